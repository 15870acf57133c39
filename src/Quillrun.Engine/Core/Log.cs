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
/// Where log lines go: an optional Microsoft.Extensions.Logging logger (console and file) and a bounded
/// in-memory tail that tests and the diagnostics label read.
/// </summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _tail = new();
    private readonly ILogger? _logger;
    private readonly TextWriter? _file;

    public LogSink(ILogger? logger = null, TextWriter? file = null, int tailCapacity = 2000)
    {
        _logger = logger;
        _file = file;
        TailCapacity = tailCapacity;
    }

    public int TailCapacity { get; }

    /// <summary>Lower levels are dropped (the console stays quiet in tests).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        lock (_gate)
        {
            _tail.Enqueue(entry);
            while (_tail.Count > TailCapacity)
                _tail.Dequeue();
            if (_file is not null)
            {
                _file.WriteLine($"{entry.UtcTime:yyyy-MM-ddTHH:mm:ss.fffZ} {LevelName(level)} {message}");
                _file.Flush();
            }
        }
        _logger?.Log(level, "{Message}", message);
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
