/*
 * Proves that saved data survives a killed process by driving a helper program through its
 * standard streams. ChangeAndKill lets the helper change one folder and returns the UID it
 * printed, then Read starts the helper again and turns its key=value lines into a dictionary. A
 * second, untouched folder supplies the values of a fresh game for comparison. The game runs in
 * child processes, so no class-wide values of the test process are involved.
 */
using System.Diagnostics;

namespace Quillrun.Game.Tests.GameData;

/// <summary>
/// A real second process: one run of the game changes every kind of saved field and is killed without a
/// chance to save on the way out; the next run on the same folder reads everything back.
/// </summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// The helper is looked up beside the test assembly, so it must be copied to the same output
    /// folder.
    /// </summary>
    private static readonly string Child = Path.Combine(AppContext.BaseDirectory, "Quillrun.Game.DataChild.dll");
    private readonly TempFolder _folder = new("quillrun-game-");
    private readonly TempFolder _untouched = new("quillrun-game-");

    public void Dispose()
    {
        _folder.Dispose();
        _untouched.Dispose();
    }

    [Fact]
    public void Everything_changed_in_one_run_reads_back_in_the_next()
    {
        // The order matters: ChangeAndKill returns after the child has exited, so the reader never
        // shares the folder with a live writer.
        var uid = ChangeAndKill(_folder.Path);
        var restarted = Read(_folder.Path);
        var fresh = Read(_untouched.Path);

        // The UID differs from run to run, so it is filled in from the child's output; it must
        // appear both as the carried nimbit and in the owned entry. The two stamps count seconds
        // from the day of the month: 5 * 86400 + 10 * 3600 = 468000, the 5th at 10:00.
        var expected = new Dictionary<string, string>
        {
            ["balls"] = "37",
            ["coins"] = "-50",
            ["baits"] = "7",
            ["lures"] = "3",
            ["boots"] = "4",
            ["pixeldust"] = "400",
            ["cups"] = "5",
            ["name"] = "Robin",
            ["gender"] = "1",
            ["startdate"] = "12/5/2019",
            ["registered"] = "True",
            ["profilesound"] = "0",
            ["profilemusic"] = "0",
            ["avatar"] = "1,2,3,4,5,6",
            ["carried"] = uid,
            ["music"] = "False",
            ["sound"] = "False",
            ["team"] = "4,2,7",
            ["kinds"] = "1",
            ["luretime"] = "468000",
            ["bootstime"] = "468000",
            ["moreapp"] = "3",
            ["lion"] = "1,3,61,333,Lion,True",
            ["owned"] = $"Lion/12/5/2019/{uid}",
            ["timers"] = "place-a@10,place-b@20",
            ["markers"] = "markerInfo/m-17/Fountain/place-a/MARKER/1.5;-2.25/0",
        };
        Assert.Equal(expected, restarted);
        // Every line is a real change, not a shipped value that happens to match.
        Assert.Equal(expected.Keys.Order(), fresh.Keys.Order());
        // The key comparison comes first because the indexer throws on a missing key.
        Assert.All(expected.Keys, key => Assert.NotEqual(fresh[key], restarted[key]));
    }

    /// <summary>Runs the changing child until it reports it is done, then SIGKILLs it; returns the caught UID.</summary>
    private static string ChangeAndKill(string folder)
    {
        using var process = Start("change", folder, redirectInput: true);
        string? uid = null;
        // Reading stops at "ready" or at the end of the output, which is null when the child
        // closes it early.
        while (process.StandardOutput.ReadLine() is { } line && line != "ready")
        {
            if (line.StartsWith("uid=", StringComparison.Ordinal))
                uid = line["uid=".Length..];
        }
        // A child that ended by itself could have saved on its way out, which would defeat the
        // test, so this is a failure that shows its error output.
        if (process.HasExited)
            Assert.Fail("the child ended before it was killed: " + process.StandardError.ReadToEnd());
        process.Kill();
        // Kill returns before the process is gone; waiting makes sure its file handles are
        // released before the next child opens the folder.
        process.WaitForExit();
        Assert.False(string.IsNullOrEmpty(uid), "the child printed no UID");
        return uid;
    }

    private static Dictionary<string, string> Read(string folder)
    {
        using var process = Start("read", folder, redirectInput: false);
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the reading child hung");
        Assert.True(process.ExitCode == 0, $"the reading child failed ({process.ExitCode}): {errors}");
        // Splitting into at most two parts keeps any further '=' inside the value. A repeated key
        // makes ToDictionary throw, so the child must print each key once.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(parts => parts[0], parts => parts[1]);
    }

    private static Process Start(string mode, string folder, bool redirectInput)
    {
        Assert.True(File.Exists(Child), $"{Child} is missing: the data child is built with this project");
        // Redirecting streams requires UseShellExecute to be false, and ArgumentList passes a
        // folder path with spaces as one argument.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Child);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }
}
