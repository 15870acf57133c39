using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Scenes;
using Quillrun.Location;
using Quillrun.Store;

namespace Quillrun;

/// <summary>
/// Runs the game from a command line: checks it, prepares the player's folders, takes the data folder's
/// lock, opens the log, gathers the settings (file, then environment, then command line), opens the
/// window or the headless backend, installs the game and runs it until it quits; then writes the
/// screenshot and frame report that were asked for.
/// </summary>
public sealed class GameLauncher
{
    /// <summary>Exit code for a run that could not start or finish its work.</summary>
    public const int FailureExitCode = 1;

    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<string, string?> _environment;
    private readonly LaunchCommand _command = new();

    public GameLauncher(TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        _stdout = stdout;
        _stderr = stderr;
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _command.Root.SetAction(Launch);
    }

    /// <summary>The keys the command line sets, which also may come from the settings file or environment.</summary>
    public static class Keys
    {
        public const string Location = "location";
        public const string Map = "map";
        public const string Tiles = "tiles";
        public const string TilesUserAgent = "tiles.user_agent";
        public const string Window = "window";
        public const string Fullscreen = "fullscreen";
        public const string Seed = "seed";
        public const string PropPictures = "render.prop_pictures";
    }

    /// <summary>Runs the whole command line and returns the process's exit code.</summary>
    public int Run(IReadOnlyList<string> args)
    {
        // Made while the command line is read; disposed unused when the run needs no log.
        _consoleLoggers = GameLog.StartConsole();
        _ = Task.Run(SaveWarmUp.Run);
        try
        {
            return RunParsed(args);
        }
        finally
        {
            if (_consoleLoggers is { } unused)
                _ = unused.ContinueWith(t => t.Result.Factory.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            _consoleLoggers = null;
        }
    }

    private Task<GameLog.Loggers>? _consoleLoggers;

    private int RunParsed(IReadOnlyList<string> args)
    {
        var result = _command.Parse(args);
        if (LaunchCommand.UsageError(result) is { } usage)
        {
            _stderr.WriteLine(usage);
            return LaunchCommand.UsageExitCode;
        }
        // --help and --version run their own actions; anything else runs Launch.
        return result.Invoke(new InvocationConfiguration
        {
            Output = _stdout,
            Error = _stderr,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>Writes the game's icon; touches no player folder, so packaging can run it anywhere.</summary>
    private int WriteIcon(string path)
    {
        try
        {
            PngFile.Write(path, GameIcon.Render());
            _stdout.WriteLine($"wrote the icon to {path}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"quillrun: cannot write the icon to '{path}': {e.Message}");
            return FailureExitCode;
        }
    }

    /// <summary>Gathers the settings in force: file, then environment, then what the command line gave.</summary>
    public static Settings LoadSettings(GameFolders folders, LaunchOptions options, System.Collections.IDictionary? environment, out string? fileProblem)
    {
        var settings = new Settings();
        fileProblem = settings.LoadFile(folders.SettingsFile);
        settings.LoadEnvironment(environment);
        void FromCommandLine(string key, string? value)
        {
            if (value is not null)
                settings.Set(key, value, SettingSource.CommandLine, "command line");
        }
        FromCommandLine(Keys.Location, options.Location);
        FromCommandLine(Keys.Map, options.Map);
        FromCommandLine(Keys.Tiles, options.Tiles);
        FromCommandLine(Keys.Window, options.Window?.ToString());
        FromCommandLine(Keys.Fullscreen, options.Fullscreen ? "true" : null);
        FromCommandLine(Keys.Seed, options.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return settings;
    }

    /// <summary>
    /// Checks the settings the executable itself acts on; a bad value from the file or environment is
    /// logged and replaced by the default, so everything downstream sees a value it can use.
    /// </summary>
    public static (WindowOptions Window, int? Seed) ApplySettings(Settings settings)
    {
        if (settings.GetString(Keys.Location) is { } location && !LocationSetting.TryParse(location, out _, out var locationError))
            Reset(settings, Keys.Location, locationError, "auto");
        if (settings.GetString(Keys.Tiles) is { } tiles && !TileSetting.IsValid(tiles, out var tilesError))
            Reset(settings, Keys.Tiles, tilesError, TileSetting.Offline);

        var defaults = new WindowOptions();
        var size = new WindowSize(defaults.Width, defaults.Height);
        if (settings.GetString(Keys.Window) is { } windowText)
        {
            if (WindowSize.TryParse(windowText, out var parsed, out var windowError))
                size = parsed;
            else
                Reset(settings, Keys.Window, windowError, size.ToString());
        }
        var fullscreen = settings.GetBool(Keys.Fullscreen, false);
        int? seed = null;
        if (settings.GetString(Keys.Seed) is { } seedText)
        {
            if (int.TryParse(seedText.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                seed = n;
            else
                Reset(settings, Keys.Seed, $"'{seedText}' is not a whole number", "(a random seed)");
        }
        return (defaults with { Width = size.Width, Height = size.Height, Fullscreen = fullscreen }, seed);
    }

    private static void Reset(Settings settings, string key, string problem, string fallback)
    {
        Log.Warning($"setting '{key}' ({settings.Origin(key)}): {problem}; using the default {fallback}");
        settings.Remove(key);
    }

    private int Launch(ParseResult result)
    {
        if (!_command.TryGetOptions(result, out var options, out var usage))
        {
            _stderr.WriteLine(usage);
            return LaunchCommand.UsageExitCode;
        }
        if (options.RenderIcon is { } iconPath)
            return WriteIcon(iconPath);

        var folders = GameFolders.Resolve(options, _environment);
        if (!GameFolders.TryCreate(folders.DataDir, "data folder", out var folderError)
            || !GameFolders.TryCreate(folders.CacheDir, "cache folder", out folderError))
        {
            return Stop(options, folderError, log: null);
        }
        if (RecordJitProfile)
            StartJitProfile(folders.CacheDir);

        var outcome = InstanceLock.TryAcquire(folders.DataDir, out var instanceLock, out var lockError);
        if (outcome == InstanceLock.Outcome.HeldByAnother)
        {
            _stderr.WriteLine($"quillrun: {lockError}");
            return FailureExitCode;
        }
        if (outcome != InstanceLock.Outcome.Acquired)
            return Stop(options, lockError, log: null);

        var loggers = _consoleLoggers ?? GameLog.StartConsole();
        _consoleLoggers = null;
        // The folder is ours now: the save opens on a worker while the log and the settings are read.
        var saveOpening = SaveOpening.Start(folders.DataDir);
        using (instanceLock)
        using (var log = GameLog.Open(folders.DataDir, _stderr, loggers))
        {
            Log.SetFallback(log.Sink);
            try
            {
                return RunGame(options, folders, log, saveOpening);
            }
            catch (Exception e)
            {
                // The player gets one line; the trace goes to the log file for the bug report.
                log.WriteFileOnly(e.ToString());
                Log.Error($"stopped by an unexpected error: {e.GetType().Name}: {e.Message} (details in {log.FilePath})");
                return FailureExitCode;
            }
            finally
            {
                saveOpening.CloseUntaken();
                Log.SetFallback(new LogSink());
            }
        }
    }

    private int RunGame(LaunchOptions options, GameFolders folders, GameLog log, SaveOpening saveOpening)
    {
        Log.Info($"Quillrun {Version} starting: data {folders.DataDir}, cache {folders.CacheDir}, settings {folders.SettingsFile}");
        var settings = LoadSettings(folders, options, environment: null, out var fileProblem);
        if (fileProblem is not null)
            Log.Warning(fileProblem);
        var (window, seed) = ApplySettings(settings);

        // The save is opened before anything of the game runs: one it may not use stops the game here, untouched.
        GameDataStore? store = null;
        try
        {
            store = saveOpening.Take();
        }
        catch (SaveUnavailableException e)
        {
            return Stop(options, e.Message, log);
        }
        catch (ShippedDataException e)
        {
            // A build fault: the data manager meets it again and the game goes on from empty records.
            log.WriteFileOnly(e.ToString());
        }
        using var openedStore = store;

        if (!options.Headless)
            window = WindowPlacement.Apply(window, settings.GetString(Keys.Window) is not null, store?.Prefs);
        IBackend backend = options.Headless ? new HeadlessBackend(window.Width, window.Height) : new RaylibBackend(propPictures: settings.GetBool(Keys.PropPictures, true));
        using var host = new EngineHost(backend, seed, log.Sink);
        host.FrameTimes.SkipFirst = FrameReport.StartupFrames;
        try
        {
            host.Open(window);
        }
        catch (Exception e) when (!options.Headless)
        {
            log.WriteFileOnly(e.ToString());
            Log.Error($"cannot open the game window: {e.Message}");
            return FailureExitCode;
        }
        Log.Info($"{backend.Name} backend, {backend.ScreenWidth}x{backend.ScreenHeight}{(window.Fullscreen ? " full screen" : "")}{(seed is { } s ? $", seed {s}" : "")}");

        // Before the game installs: its own quit handler closes the save.
        if (store is not null)
            WindowPlacement.RememberOnQuit(host, store.Prefs);
        QuillrunGame.Install(host, new GameOptions(folders.DataDir, folders.TilesDir, settings) { Store = store, MapIndexDir = folders.MapIndexDir, ContentDir = folders.ContentDir });

        using var signals = new QuitSignals(host);
        // The first frame is run here rather than inside Run so its end can be stamped for start-up benchmarks.
        host.Frame(1f / 60f);
        var firstFrameMs = SinceProcessStart().TotalMilliseconds;
        Log.Info($"first frame drawn after {firstFrameMs:0} ms");
        var opened = backend is RaylibBackend raylib ? $"the window opened in {raylib.OpenMilliseconds.Window:0} ms (its shader {raylib.OpenMilliseconds.Shader:0}; the sound device opens on a worker), " : "";
        Log.Info($"start-up: {opened}the save opened in {saveOpening.OpenMs:0} ms, of which the start waited {saveOpening.WaitedMs:0}");
        // A run asked to stop after no time at all ends with this first frame (the splash's only frame).
        if (options.ExitAfter is not { } limit || host.Time.UnscaledTimeSinceStart < limit)
            host.Run(options.ExitAfter, 60, paceFrames: !options.Headless, paceWhile: options.Headless ? new HeadlessPace(host).UntilMapReady : null);
        else
            host.RaiseQuitting();
        Log.Info($"quit after {host.FrameTimes.Count} frames, {host.Time.UnscaledTimeSinceStart:0.0} s of game time{(signals.Received is { } sig ? $" ({sig})" : "")}");

        var exitCode = 0;
        if (options.Screenshot is { } shot)
        {
            if (backend.IsHeadless)
            {
                Log.Warning($"no screenshot written to {shot}: the headless backend draws no picture");
            }
            else if (!TrySaveScreenshot(backend, shot))
            {
                Log.Error($"could not write the screenshot {shot}");
                exitCode = FailureExitCode;
            }
            else
            {
                Log.Info($"screenshot written to {Path.GetFullPath(shot)}");
            }
        }
        if (options.FrameReport is { } reportPath)
        {
            try
            {
                var report = FrameReport.From(host, firstFrameMs);
                report.Write(reportPath);
                Log.Info($"frame report written to {Path.GetFullPath(reportPath)}: median {report.Median:0.00} ms, p99 {report.P99:0.00} ms over {report.Count} frames");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not write the frame report {reportPath}: {e.Message}");
                exitCode = FailureExitCode;
            }
        }
        return exitCode;
    }

    /// <summary>
    /// Ends a start that cannot go on: one line on standard error (and in the log file when there is one)
    /// and, when there is a display, the stop screen until the player quits it. Always the failure exit code.
    /// </summary>
    private int Stop(LaunchOptions options, string reason, GameLog? log)
    {
        _stderr.WriteLine($"quillrun: {reason}");
        log?.WriteFileOnly($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} error {reason}");
        if (options.Headless)
            return FailureExitCode;

        var size = options.Window ?? new WindowSize(new WindowOptions().Width, new WindowOptions().Height);
        try
        {
            using var host = new EngineHost(new RaylibBackend(), log: log?.Sink);
            host.Open(new WindowOptions(size.Width, size.Height, options.Fullscreen));
            StopSceneBuilder.Show(host, char.ToUpperInvariant(reason[0]) + reason[1..] + ".");
            // The settings file may be what cannot be reached; the environment always can, and a tool
            // driving the game finds the Quit button through the UI report as on every other screen.
            var fromEnvironment = new Settings();
            fromEnvironment.LoadEnvironment();
            if (fromEnvironment.GetString(QuillrunGame.UiReportSetting) is { Length: > 0 } uiReport)
                UiReportWriter.Install(host, uiReport);
            using var signals = new QuitSignals(host);
            host.Run(options.ExitAfter, 60);
            if (options.Screenshot is { } shot && TrySaveScreenshot(host.Backend, shot))
                Log.Info($"screenshot written to {Path.GetFullPath(shot)}");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // No display after all: the line above is all there is.
            log?.WriteFileOnly(e.ToString());
        }
        return FailureExitCode;
    }

    /// <summary>
    /// The save being opened on a worker. What the store logs meanwhile is kept and written to the game's
    /// log when the save is taken, in order, so nothing goes to a log not yet open.
    /// </summary>
    private sealed class SaveOpening
    {
        private readonly LogSink _held = new();
        private Task<GameDataStore>? _opening;
        private bool _taken;

        /// <summary>How long opening the save took, and how long the start waited for it at <see cref="Take"/>.</summary>
        public double OpenMs { get; private set; }
        public double WaitedMs { get; private set; }

        public static SaveOpening Start(string dataDir)
        {
            var s = new SaveOpening();
            s._opening = Task.Run(() =>
            {
                var clock = Stopwatch.StartNew();
                try
                {
                    using (Log.Use(s._held))
                        return GameDataStore.Open(dataDir, options: new GameDataStoreOptions());
                }
                finally
                {
                    s.OpenMs = clock.Elapsed.TotalMilliseconds;
                }
            });
            return s;
        }

        /// <summary>The opened save; throws what opening it threw (a save it may not use, a build fault).</summary>
        public GameDataStore Take()
        {
            _taken = true;
            var clock = Stopwatch.StartNew();
            try
            {
                return _opening!.GetAwaiter().GetResult();
            }
            finally
            {
                WaitedMs = clock.Elapsed.TotalMilliseconds;
                foreach (var e in _held.Entries)
                    Log.Sink.Write(e.Level, e.Message);
            }
        }

        /// <summary>Closes the save if the run ended before it was taken.</summary>
        public void CloseUntaken()
        {
            if (_taken || _opening is null)
                return;
            try
            {
                _opening.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is SaveUnavailableException or ShippedDataException)
            {
                // Never opened: nothing to close.
            }
        }
    }

    /// <summary>Whether this run records which methods start-up compiles (the executable's own run; not tests).</summary>
    public bool RecordJitProfile { get; init; }

    /// <summary>
    /// Records which methods start-up compiles, so the next start compiles them on spare cores while the
    /// window opens. The profile lives in the cache folder; start-up only gets faster with it, never slower
    /// without it.
    /// </summary>
    private static void StartJitProfile(string cacheDir)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(cacheDir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile: start-up just compiles as it goes.
        }
    }

    /// <summary>The start-up profile's file name in the cache folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    private static bool TrySaveScreenshot(IBackend backend, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            return backend.SaveScreenshot(full) && File.Exists(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    private static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.UtcNow - self.StartTime.ToUniversalTime();
    }

    private static string Version =>
        typeof(GameLauncher).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion.Split('+')[0] : "dev";

    /// <summary>Ctrl+C and SIGTERM ask the game to quit at the end of the frame, so it saves on the way out;
    /// a second one ends the process at once, for a game that does not get there.</summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        private int _count;

        public QuitSignals(EngineHost host)
        {
            void Handle(PosixSignalContext context)
            {
                Received ??= context.Signal.ToString();
                if (Interlocked.Increment(ref _count) > 1)
                    return;
                context.Cancel = true;
                Log.Info($"{context.Signal} received: quitting");
                host.Quit();
            }
            _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
        }

        public string? Received { get; private set; }

        public void Dispose()
        {
            foreach (var r in _registrations)
                r.Dispose();
        }
    }
}
