/*
 * Kills a saving child process again and again and checks that each save it reported survives.
 * RunAndKill starts the child, kills it a random time after its first line and returns the numbers
 * it printed. The test then opens the same folder and compares coins, catch count, preference
 * counter and timers with those numbers. All runs share one folder, so each continues from the
 * last one's save.
 */
using System.Diagnostics;
using Quillrun.Engine.Core;
using Quillrun.Store.Records;

namespace Quillrun.Store.Tests;

public sealed class CrashTests
{
    private const int Kills = 30;

    [Fact]
    public void Killing_the_game_mid_save_loses_nothing_it_was_told_was_saved()
    {
        using var folder = new TempFolder();
        var child = Path.Combine(AppContext.BaseDirectory, "Quillrun.Store.CrashChild.dll");
        // The seed fixes the delays, 5 to 119 ms, but where in a save a kill lands still depends
        // on the machine.
        var random = new Random(20251205);
        int lastPrinted, startCoins;
        // Closed again before the first child starts, so that only one process has the save open.
        using (var fresh = GameDataStore.Open(folder.Path))
            lastPrinted = startCoins = fresh.Get<User>(ItemKeys.User_User1).User_coin;
        for (var kill = 0; kill < Kills; kill++)
        {
            var printed = RunAndKill(child, folder.Path, random.Next(5, 120));
            Assert.True(printed.Count > 0, $"run {kill}: the child printed nothing");
            // Each run carries on from what the last one left in the save.
            Assert.Equal(Enumerable.Range(lastPrinted + 1, printed.Count), printed);
            lastPrinted = printed[^1];

            using var store = GameDataStore.Open(folder.Path);
            Assert.True(store.IsSaveOpen);
            var coins = store.Get<User>(ItemKeys.User_User1).User_coin;
            // The last save may have committed without its line being printed, never the other way round.
            Assert.InRange(coins, lastPrinted, lastPrinted + 1);
            // Both fields went in one transaction.
            Assert.Equal(coins, store.Get<nimbitData>(ItemKeys.nimbitData_Seal).CatchNumber);
            // The child sets this after the save and before printing, so it is at least the last
            // printed number but may trail the coins by one.
            Assert.True(store.Prefs.GetInt("CrashCounter", 0) >= lastPrinted);
            var timers = store.Get<TimerList>(ItemKeys.TimerList_CDTimer).timerlist;
            // The child adds a timer at each multiple of ten. From 200 to 223 coins the range is
            // 201 to 223, which leaves 210 and 220.
            var timerTimes = Enumerable.Range(startCoins + 1, coins - startCoins).Where(n => n % 10 == 0);
            Assert.Equal(timerTimes, timers.Select(t => t.time));
            Assert.Equal(timers.Select(t => t.ItemKey), store.ItemKeys(SchemaNames.Timer));
            // If the last save went unprinted, coins is one ahead, and the next child's first line
            // is coins + 1.
            lastPrinted = coins;
        }
    }

    /// <summary>Starts the child, lets it save for a while after its first line, and SIGKILLs it.</summary>
    private static List<int> RunAndKill(string child, string folder, int millisecondsAfterFirstLine)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var printed = new List<int>();
        var firstLine = new ManualResetEventSlim();
        // Runs on another thread, hence the lock around the list. Null data marks the end of the
        // output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (printed)
                printed.Add(int.Parse(e.Data));
            firstLine.Set();
        };
        process.BeginOutputReadLine();
        if (!firstLine.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException("The crash child never saved: " + process.StandardError.ReadToEnd());
        }
        Thread.Sleep(millisecondsAfterFirstLine);
        process.Kill(); // SIGKILL on Unix: no handler, no flush, no close.
        // Without a timeout this also waits for the redirected output to be read to its end, so
        // the list is complete when it is copied.
        process.WaitForExit();
        lock (printed)
            return [.. printed];
    }
}
