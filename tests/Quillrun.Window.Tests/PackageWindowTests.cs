using System.Diagnostics;
using Quillrun.Testing;
using StbImageSharp;

namespace Quillrun.Window.Tests;

/// <summary>
/// The release a player installs (made by tools/package.sh, which CI runs before the tests): unpacked,
/// installed into a home folder of its own, started with no .NET on its PATH, and taken away again.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-package-").FullName;

    public PackageWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_release_installs_starts_on_the_map_without_dotnet_and_uninstalls()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var tarball = FindPackage();
        Skip.If(tarball is null, "no release package: run tools/package.sh first (or set QUILLRUN_PACKAGE)");

        Run("/bin/tar", $"-xzf \"{tarball}\" -C \"{_dir}\"", _dir, ToolPath);
        var unpacked = Directory.GetDirectories(_dir, "quillrun-*-linux-x64").Single();
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var installed = Run("/bin/sh", "install.sh", unpacked, ToolPath, home);
        Assert.Contains("Quillrun is installed", installed);

        var local = Path.Combine(home, ".local");
        var launcher = Path.Combine(local, "bin", "quillrun");
        var desktop = Path.Combine(local, "share", "applications", "quillrun.desktop");
        var icon = Path.Combine(local, "share", "icons", "hicolor", "256x256", "apps", "quillrun.png");
        Assert.True(File.Exists(launcher), "the quillrun command is in ~/.local/bin");
        Assert.True((File.GetUnixFileMode(launcher) & UnixFileMode.UserExecute) != 0, "the command is executable");
        var entry = File.ReadAllLines(desktop);
        Assert.Contains($"Exec=\"{launcher}\"", entry);
        Assert.Contains("Icon=quillrun", entry);
        Assert.Contains("Type=Application", entry);
        using (var png = File.OpenRead(icon))
        {
            var info = ImageInfo.FromStream(png);
            Assert.NotNull(info);
            Assert.Equal((256, 256), (info!.Value.Width, info.Value.Height));
        }

        // Self-contained: the runtime travels with the game, so a machine without .NET can run it.
        var runtimeConfig = File.ReadAllText(Path.Combine(local, "lib", "quillrun", "Quillrun.runtimeconfig.json"));
        Assert.Contains("includedFrameworks", runtimeConfig);
        Assert.True(File.Exists(Path.Combine(local, "lib", "quillrun", "libcoreclr.so")), "the runtime is installed with the game");

        // The first start's questions answered already, as on any start after the first: the map waits
        // for the answers, and this run is about the installed game reaching it.
        var data = Directory.CreateDirectory(Path.Combine(local, "share", "quillrun")).FullName;
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");

        // A desktop launcher's environment: no dotnet anywhere on the PATH, no .NET variables.
        var emptyBin = Directory.CreateDirectory(Path.Combine(_dir, "no-tools")).FullName;
        var shot = Path.Combine(_dir, "map.png");
        // It quits as the desktop asks a program to (SIGTERM) once the map is up, rather than after a fixed
        // time: a busy machine may take longer to reach the map, and the picture is the map's either way.
        var psi = new ProcessStartInfo(launcher, $"--location none --exit-after 90 --screenshot \"{shot}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = emptyBin;
        psi.Environment["DISPLAY"] = _display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using (var game = Process.Start(psi)!)
        {
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var ready = RealTime.WaitUntil(() => game.HasExited || lines.Any(l => l.Contains("map scene ready", StringComparison.Ordinal)), TimeSpan.FromSeconds(90));
            Assert.True(ready && !game.HasExited, "the installed game reached the map:\n" + string.Join('\n', lines));
            // A few frames of the map for the picture.
            Thread.Sleep(1000);
            using (var kill = Process.Start("/bin/kill", $"-TERM {game.Id}"))
                kill.WaitForExit(5000);
            if (!game.WaitForExit(30_000))
            {
                game.Kill(true);
                Assert.Fail("the installed game did not quit within 30 s of being asked");
            }
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the installed game exited with {game.ExitCode}:\n" + string.Join('\n', lines));
        }
        var map = Picture.Load(shot);
        Assert.True(map.DistinctColours() > 60, $"the installed game's map shows {map.DistinctColours()} colours");
        var save = Path.Combine(local, "share", "quillrun", "save.db");
        Assert.True(File.Exists(save), "the installed game keeps its save in ~/.local/share/quillrun");

        var removed = Run("/bin/sh", "uninstall.sh", unpacked, ToolPath, home);
        Assert.Contains("uninstalled", removed);
        foreach (var path in new[] { launcher, desktop, icon })
            Assert.False(File.Exists(path), $"{path} is removed");
        Assert.False(Directory.Exists(Path.Combine(local, "lib", "quillrun")), "the game's folder is removed");
        Assert.True(File.Exists(save), "uninstalling keeps the player's save");
    }

    // What install.sh and uninstall.sh may use: the system's own tools, nothing of the developer's.
    private const string ToolPath = "/usr/bin:/bin";

    private static string? FindPackage()
    {
        if (Environment.GetEnvironmentVariable("QUILLRUN_PACKAGE") is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        var artifacts = dir is null ? null : Path.Combine(dir.FullName, "artifacts");
        if (artifacts is null || !Directory.Exists(artifacts))
            return null;
        return new DirectoryInfo(artifacts).GetFiles("quillrun-*-linux-x64.tar.gz")
            .OrderByDescending(f => f.LastWriteTimeUtc).Select(f => f.FullName).FirstOrDefault();
    }

    private static string Run(string program, string arguments, string workingDir, string path, string? home = null)
    {
        var psi = new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = workingDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Clear();
        psi.Environment["PATH"] = path;
        psi.Environment["HOME"] = home ?? workingDir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} {arguments} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"{program} {arguments} failed ({p.ExitCode}):\n{output.Result}\n{error.Result}");
        return output.Result;
    }
}
