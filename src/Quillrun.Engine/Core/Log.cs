using Microsoft.Extensions.Logging;

namespace Quillrun.Engine.Core;

/// <summary>
/// The engine's log: plain text at the levels log, warning and error, to the console and the game's log
/// file. Calls go to the running host's sink; with no host they go to the process-wide fallback sink, so
/// code outside a scene (the store, the command line) can log too.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogSink?> Scoped = new();
    private static LogSink _fallback = new();

    /// <summary>The sink calls go to right now: the scoped one (a host or a test) or the fallback.</summary>
    public static LogSink Sink => Scoped.Value ?? _fallback;

    /// <summary>Routes this execution context's log calls to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Use(LogSink sink)
    {
        var previous = Scoped.Value;
        Scoped.Value = sink;
        return new Restore(() => Scoped.Value = previous);
    }

    /// <summary>Sets the sink used when no scope has one (the executable's main sink).</summary>
    public static void SetFallback(LogSink sink) => _fallback = sink;

    public static void Info(string message) => Sink.Write(LogLevel.Information, message);

    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);

    public static void Error(string message) => Sink.Write(LogLevel.Error, message);

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>One log line as it was written.</summary>
public readonly record struct LogEntry(DateTime UtcTime, LogLevel Level, string Message);

/// <summary>
/// Where log lines go: an optional Microsoft.Extensions.Logging logger (console), an optional log file and
/// a bounded in-memory tail that tests and the diagnostics label read.
/// </summary>
/// <remarks>
/// A log file that cannot be written (a full disk, an I/O error) never stops the game: the failure is
/// reported once on <c>problems</c> (standard error), the file pauses, and it is tried again after
/// <see cref="FileRetryAfter"/>; when it works again it says how many lines it missed.
/// </remarks>
public sealed class LogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _tail = new();
    private ILogger? _logger;
    private readonly TextWriter? _file;
    private readonly TextWriter? _problems;
    private readonly TimeProvider _time;
    private bool _fileFailureReported;
    private long? _filePausedAt;
    private int _fileLinesMissed;

    public LogSink(ILogger? logger = null, TextWriter? file = null, int tailCapacity = 2000, TextWriter? problems = null, TimeProvider? time = null)
    {
        _logger = logger;
        _file = file;
        _problems = problems;
        _time = time ?? TimeProvider.System;
        TailCapacity = tailCapacity;
    }

    /// <summary>How long the log file rests after a write failed before it is tried again.</summary>
    public TimeSpan FileRetryAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>True while the log file is paused after a failed write.</summary>
    public bool IsFilePaused
    {
        get
        {
            lock (_gate)
                return _filePausedAt is not null;
        }
    }

    public int TailCapacity { get; }

    /// <summary>Lower levels are dropped (the console stays quiet in tests).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        ILogger? logger;
        lock (_gate)
        {
            _tail.Enqueue(entry);
            while (_tail.Count > TailCapacity)
                _tail.Dequeue();
            WriteFileLocked($"{entry.UtcTime:yyyy-MM-ddTHH:mm:ss.fffZ} {LevelName(level)} {message}");
            logger = _logger;
        }
        logger?.Log(level, "{Message}", message);
    }

    /// <summary>
    /// Hands the sink the logger it goes on to (the console's, which takes a moment to set up): the lines
    /// written so far (those still in the tail) are passed on first, in order, and every later one after them. A sink has one logger;
    /// a second is refused.
    /// </summary>
    public void AttachLogger(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        lock (_gate)
        {
            if (_logger is not null)
                throw new InvalidOperationException("the log already has its logger");
            foreach (var e in _tail)
                logger.Log(e.Level, "{Message}", e.Message);
            _logger = logger;
        }
    }

    /// <summary>Writes text to the log file only (stack traces, which would drown the console).</summary>
    public void WriteFileOnly(string text)
    {
        lock (_gate)
            WriteFileLocked(text);
    }

    private void WriteFileLocked(string text)
    {
        if (_file is null)
            return;
        if (_filePausedAt is { } since)
        {
            if (_time.GetElapsedTime(since) < FileRetryAfter)
            {
                _fileLinesMissed++;
                return;
            }
            _filePausedAt = null;
            if (!TryWriteFile($"({_fileLinesMissed} log lines are missing here: the log file could not be written)"))
                return;
            _fileLinesMissed = 0;
        }
        TryWriteFile(text);
    }

    private bool TryWriteFile(string text)
    {
        try
        {
            _file!.WriteLine(text);
            _file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _filePausedAt = _time.GetTimestamp();
            _fileLinesMissed++;
            if (!_fileFailureReported)
            {
                _fileFailureReported = true;
                try
                {
                    _problems?.WriteLine($"quillrun: the log file cannot be written ({e.Message}); it pauses and the game goes on");
                }
                catch (IOException)
                {
                    // Standard error is gone too: there is nobody left to tell.
                }
            }
            return false;
        }
    }

    /// <summary>A copy of the retained lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _tail.ToArray();
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error or LogLevel.Critical => "error",
        _ => "log",
    };
}
