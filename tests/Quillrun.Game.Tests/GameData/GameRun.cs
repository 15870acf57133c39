using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Tests.GameData;

/// <summary>
/// One run of the game on a data folder: a fresh set of class-wide values, a headless host with its clock
/// set, and the data manager created by its first request. Disposing quits the game as a player would.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>The clock most tests run at: 5 December 2019, 10:00 UTC.</summary>
    public static readonly DateTime DefaultUtc = new(2019, 12, 5, 10, 0, 0, DateTimeKind.Utc);

    public GameRun(string folder, DateTime? utc = null, TimeZoneInfo? zone = null)
    {
        ClassWideValues.ResetAll();
        GameDataManager.DataFolder = folder;
        Test = new TestHost();
        Test.Host.Clock.SetUtc(utc ?? DefaultUtc, zone);
        Data = GameDataManager.Instance ?? throw new InvalidOperationException("the data manager was not created");
    }

    public TestHost Test { get; }

    public GameDataManager Data { get; }

    public Quillrun.Engine.Core.EngineHost Host => Test.Host;

    /// <summary>Whether every change so far is in the save file.</summary>
    public bool AllSaved => !Data.Store!.HasPendingChanges;

    public int UnixNow => (int)Host.Clock.UnixSeconds;

    public void Quit() => Host.RaiseQuitting();

    public void Dispose()
    {
        Quit();
        Test.Dispose();
    }
}
