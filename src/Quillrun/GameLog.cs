using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Quillrun.Engine.Core;

namespace Quillrun;

/// <summary>
/// The game's log: one line per message on the console (warnings and errors on stderr, the rest on stdout)
/// and in <c>quillrun.log</c> in the data folder. The log of the previous run is kept as
/// <c>quillrun.log.1</c>.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "quillrun.log";

    private readonly Task<Loggers> _loggers;
    private readonly Task _attached;
    private readonly TextWriter? _file;

    private GameLog(Task<Loggers> loggers, Task attached, TextWriter? file, string path, LogSink sink)
    {
        _loggers = loggers;
        _attached = attached;
        _file = file;
        FilePath = path;
        Sink = sink;
    }

    public LogSink Sink { get; }

    public string FilePath { get; }

    /// <summary>True when the log file could be opened (the console log works regardless).</summary>
    public bool HasFile => _file is not null;

    /// <summary>Opens the log in <paramref name="dataDir"/>; call only while holding the folder's lock, since
    /// it moves the previous log aside. A log file that cannot be opened leaves the console log only.</summary>
    public static GameLog Open(string dataDir, TextWriter stderr, bool console = true) =>
        Open(dataDir, stderr, Task.FromResult(MakeLoggers(console)));

    /// <summary>
    /// Makes the console's loggers on a worker. Setting them up takes a few dozen milliseconds, which a
    /// start need not wait for; hand the task to <see cref="Open(string, TextWriter, Task{Loggers})"/>.
    /// </summary>
    public static Task<Loggers> StartConsole() => Task.Run(() => MakeLoggers(console: true));

    /// <summary>The logger factory and the game's logger from it.</summary>
    public sealed record Loggers(ILoggerFactory Factory, ILogger Logger);

    private static Loggers MakeLoggers(bool console)
    {
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            if (console)
            {
                b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Warning);
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.IncludeScopes = false;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.ColorBehavior = LoggerColorBehavior.Disabled;
                });
            }
        });
        return new Loggers(factory, factory.CreateLogger("Quillrun"));
    }

    /// <summary>
    /// Opens the log in <paramref name="dataDir"/> at once; the console joins when <paramref name="loggers"/>
    /// are made (see <see cref="StartConsole"/>), with every line written before it first, so it misses none.
    /// </summary>
    public static GameLog Open(string dataDir, TextWriter stderr, Task<Loggers> loggers)
    {
        var path = Path.Combine(dataDir, FileName);
        TextWriter? file = null;
        try
        {
            if (File.Exists(path))
                File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // Shared by the log sink and WriteFileOnly, from whatever thread logs.
            file = TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quillrun: cannot write the log file {path}: {e.Message}; logging to the console only");
        }
        var sink = new LogSink(file: file, problems: stderr);
        var attached = loggers.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                sink.AttachLogger(t.Result.Logger);
            else
                stderr.WriteLine($"quillrun: no console log: {t.Exception?.GetBaseException().Message}");
        }, TaskContinuationOptions.ExecuteSynchronously);
        return new GameLog(loggers, attached, file, path, sink);
    }

    /// <summary>Writes text to the log file only (stack traces, which would drown the console).</summary>
    public void WriteFileOnly(string text) => Sink.WriteFileOnly(text);

    public void Dispose()
    {
        // Disposing the factory drains the console logger's queue, so the last lines are not lost.
        _attached.Wait();
        if (_loggers.IsCompletedSuccessfully)
            _loggers.Result.Factory.Dispose();
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The last buffered bytes have nowhere to go on a full disk; the sink has said so already.
        }
    }
}
