/*
 * Covers where the game keeps its files and how it refuses a folder it cannot use.
 * GameFolders.Resolve is tested directly with a made-up environment lookup, while creation
 * failures and the instance lock are tested by running GameLauncher in this process and reading
 * its exit code and single stderr line.
 */
namespace Quillrun.Tests;

public class FolderTests
{
    [Theory]
    [InlineData("--data-dir", "data folder")]
    [InlineData("--cache-dir", "cache folder")]
    public void A_folder_under_a_regular_file_cannot_be_created(string option, string what)
    {
        using var dir = new TempFolder();
        // A regular file stands where a parent folder is needed, so creating the target below it
        // must fail.
        var blocker = dir.Write("plain-file", "not a folder");
        var target = Path.Combine(blocker, "quillrun");
        var args = new List<string> { "--headless", "--exit-after", "0", option, target };
        // The other folder gets a usable place, so only the one under test can cause the failure.
        if (option == "--cache-dir")
            args.AddRange(["--data-dir", dir["data"]]);
        else
            args.AddRange(["--cache-dir", dir["cache"]]);
        var stderr = new StringWriter();

        var code = new GameLauncher(new StringWriter(), stderr, _ => null).Run(args);

        Assert.Equal(GameLauncher.FailureExitCode, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message names both the wanted target and the file in its way.
        Assert.Equal($"quillrun: cannot create the {what} {target}: {blocker} is a file, not a folder", line);
    }

    [Fact]
    public void Default_folders_follow_the_xdg_variables_and_ignore_relative_ones()
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/pat",
            ["XDG_DATA_HOME"] = "/srv/data",
            ["XDG_CACHE_HOME"] = "relative/cache",
            ["XDG_CONFIG_HOME"] = "",
        };

        // The absolute data path is used as given, while the relative cache path is ignored in
        // favour of .cache under HOME.
        var folders = GameFolders.Resolve(new LaunchOptions(), name => env.GetValueOrDefault(name));

        Assert.Equal(new GameFolders("/srv/data/quillrun", "/home/pat/.cache/quillrun", "/home/pat/.config/quillrun/settings.json"), folders);
        Assert.Equal("/home/pat/.cache/quillrun/tiles", folders.TilesDir);
    }

    [Fact]
    public void Folders_given_on_the_command_line_win_and_are_made_absolute()
    {
        // Every variable answers /xdg, so data and cache would land there if the options did not
        // win. The settings file has no option here and still follows the variable.
        var folders = GameFolders.Resolve(new LaunchOptions { DataDir = "d", CacheDir = "/c" }, _ => "/xdg");

        Assert.Equal(Path.GetFullPath("d"), folders.DataDir);
        Assert.Equal("/c", folders.CacheDir);
        Assert.Equal("/xdg/quillrun/settings.json", folders.SettingsFile);
    }

    [Fact]
    public void A_held_data_folder_refuses_a_second_copy()
    {
        using var dir = new TempFolder();
        // The test itself holds the lock, so the launcher must be refused even though it runs in
        // the same process.
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            var stderr = new StringWriter();
            var code = new GameLauncher(new StringWriter(), stderr, _ => null).Run(["--headless", "--data-dir", dir.Path, "--cache-dir", dir["cache"]]);

            Assert.Equal(GameLauncher.FailureExitCode, code);
            Assert.Equal($"quillrun: another copy of Quillrun is already running on {dir.Path}", stderr.ToString().Trim());
        }
        // Disposing the first lock must free the folder, or this second attempt would fail.
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(dir.Path, out var again, out _));
        again!.Dispose();
    }
}
