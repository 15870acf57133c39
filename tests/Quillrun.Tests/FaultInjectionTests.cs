using System.Diagnostics;

namespace Quillrun.Tests;

/// <summary>
/// The real game under real faults, injected into its system calls by strace: a player's save whose
/// first open the kernel refuses (the game must stop with one line and leave every byte), a save of a
/// newer game, a disk that is full under the log file (the game must play on).
/// </summary>
public sealed class FaultInjectionTests
{
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Quillrun.Game.DataChild.dll");

    /// <summary>strace failing the first open of <paramref name="file"/> with EACCES, its trace in <paramref name="trace"/>.</summary>
    private static string[] RefuseFirstOpen(string file, string trace) =>
        ["strace", "-f", "-o", trace, "-e", "trace=openat", "-e", "inject=openat:error=EACCES:when=1", "-P", file];

    [Fact]
    public void A_save_whose_open_is_refused_stops_the_game_and_keeps_every_byte_and_value()
    {
        using var home = new TempFolder();
        var data = home["data"];
        var save = Path.Combine(data, "save.db");
        ChangeAndKill(data, under: null);
        var values = Read(data);
        var bytes = SaveBytes(save);

        // The game itself: one line naming the file and the reason, exit code 1.
        var trace = home["game.trace"];
        using var game = GameProcess.RunToEnd(["--headless", "--data-dir", data, "--exit-after", "5"], TimeSpan.FromSeconds(60), GameProcess.HomeAt(home.Path), under: RefuseFirstOpen(save, trace));
        Assert.Contains("(INJECTED)", File.ReadAllText(trace));
        Assert.True(game.ExitCode == 1, game.Stdout + game.Stderr);
        Assert.Equal($"quillrun: the save {save} cannot be used: permission denied; it is left as it is", game.Stderr.Trim());
        Assert.Equal(bytes, SaveBytes(save));

        // The data manager on its own (as the game's tests run it) plays the same changes over again and saves none of them.
        var childTrace = home["child.trace"];
        ChangeAndKill(data, under: RefuseFirstOpen(save, childTrace));
        Assert.Contains("(INJECTED)", File.ReadAllText(childTrace));
        Assert.Equal(bytes, SaveBytes(save));

        Assert.Equal(values, Read(data));
        Assert.Equal("37", values["balls"]);
        Assert.Equal("-50", values["coins"]);
        Assert.Equal("4", values["boots"]);
    }

    [Fact]
    public void A_save_of_a_newer_game_stops_the_game_and_stays_where_it_is()
    {
        using var home = new TempFolder();
        var data = home["data"];
        var save = Path.Combine(data, "save.db");
        ChangeAndKill(data, under: null);
        // What a later version of the game would have written: a save of format 2.
        Sqlite(save, "UPDATE schema_version SET version = 2;");
        var bytes = SaveBytes(save);

        using var game = GameProcess.RunToEnd(["--headless", "--data-dir", data, "--exit-after", "5"], TimeSpan.FromSeconds(60), GameProcess.HomeAt(home.Path));

        Assert.True(game.ExitCode == 1, game.Stdout + game.Stderr);
        Assert.Equal($"quillrun: the save {save} was written by a newer Quillrun (save format 2, this build reads up to 1); it is left as it is: play it with that version",
            game.Stderr.Trim());
        Assert.Equal(bytes, SaveBytes(save));
        Assert.Empty(Directory.GetFiles(data, "save.db.broken-*"));
    }

    [Fact]
    public void A_full_disk_under_the_log_file_is_reported_once_and_the_game_plays_to_its_end()
    {
        using var home = new TempFolder();
        var data = home["data"];
        var trace = home["log.trace"];
        string[] fullDisk = ["strace", "-f", "-o", trace, "-e", "trace=write,pwrite64", "-e", "inject=write,pwrite64:error=ENOSPC",
            "-P", Path.Combine(data, "quillrun.log")];

        using var game = GameProcess.RunToEnd(["--headless", "--data-dir", data, "--exit-after", "3"], TimeSpan.FromSeconds(60), GameProcess.HomeAt(home.Path), under: fullDisk);

        Assert.Contains("ENOSPC (No space left on device) (INJECTED)", File.ReadAllText(trace));
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Contains("quit after", game.Stdout);
        var line = Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quillrun: the log file cannot be written (No space left on device", line);
    }

    /// <summary>The save with its write-ahead log, as one run of bytes.</summary>
    private static byte[] SaveBytes(string save) =>
        [.. File.ReadAllBytes(save), .. File.Exists(save + "-wal") ? File.ReadAllBytes(save + "-wal") : []];

    /// <summary>Runs the data child's change run (optionally under a fault) until it is done, then SIGKILLs it.</summary>
    private static void ChangeAndKill(string folder, IReadOnlyList<string>? under)
    {
        using var process = StartChild("change", folder, under);
        while (process.StandardOutput.ReadLine() is { } line && line != "ready")
        {
        }
        if (process.HasExited)
            Assert.Fail("the data child ended before it was killed: " + process.StandardError.ReadToEnd());
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static Dictionary<string, string> Read(string folder)
    {
        using var process = StartChild("read", folder, under: null);
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the reading child hung");
        Assert.True(process.ExitCode == 0, $"the reading child failed ({process.ExitCode}): {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(parts => parts[0], parts => parts[1]);
    }

    private static Process StartChild(string mode, string folder, IReadOnlyList<string>? under)
    {
        Assert.True(File.Exists(Child), $"{Child} is missing: the data child is built with this project");
        var start = new ProcessStartInfo(under is [var wrapper, ..] ? wrapper : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in under?.Skip(1) ?? [])
            start.ArgumentList.Add(a);
        if (under is not null)
            start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Child);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    private static void Sqlite(string path, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
