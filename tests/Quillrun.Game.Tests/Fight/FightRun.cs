using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.Content;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.Collection;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Fight;

/// <summary>
/// The map hub with the fight screen in its fight-screen place, on a roster and a team given by the test,
/// with the cups the player holds. Opened the way the hub opens it.
/// </summary>
public sealed class FightRun : IDisposable
{
    public FightRun(string folder, IEnumerable<Owned>? owned = null, (int, int, int)? team = null, int cups = 0,
        int width = 540, int height = 960, IReadOnlyDictionary<string, string>? ads = null)
    {
        var roster = owned?.ToList() ?? [new Owned(0, Attack: 40, Health: 200), new Owned(1, Attack: 50, Health: 210), new Owned(2, Attack: 60, Health: 220)];
        Run = new HubRun(folder, width, height, before: d =>
        {
            foreach (var o in roster)
                o.RecordIn(d);
            var (one, two, three) = team ?? (roster[0].Kind, roster[Math.Min(1, roster.Count - 1)].Kind, roster[Math.Min(2, roster.Count - 1)].Kind);
            d.FightTeamOne = one;
            d.FightTeamTwo = two;
            d.FightTeamThree = three;
            d.getUser().RewardedCup = cups;
            d.SaveData();
        }, ads: ads);
        MapMusic = Run.Hub.AudioMusic.Clip!.Name;
        Root = Run.Hub.FightPanel;
        Fight = Root.GetComponent<UIFightController>()!;
    }

    public HubRun Run { get; }

    /// <summary>The music the map played before the fight (the festive one in December).</summary>
    public string MapMusic { get; }

    public SceneObject Root { get; }

    public UIFightController Fight { get; }

    public EngineHost Host => Run.Host;

    public TestHost Test => Run.Test;

    public GameDataManager Data => Run.Data;

    public int Cups => Data.getRewardedCup();

    public int EnemySum => Fight.EnemyTeam.Sum(e => e.Attack + e.Health);

    public int PlayerSum => Fight.PlayerTeam.Sum(p => p.Attack + p.Health);

    /// <summary>Opens the screen straight away, as the hub's direct way in does.</summary>
    public FightRun Open()
    {
        Run.Hub.StartFightDirect();
        Test.Frame();
        return this;
    }

    /// <summary>Closes the screen the way its close controls do, and opens it again.</summary>
    public FightRun Reopen()
    {
        Run.Hub.CloseFight();
        Test.Frame();
        return Open();
    }

    /// <summary>Gives the enemies numbers that add up to <paramref name="sum"/>, whatever their draws were.</summary>
    public void EnemiesAddUpTo(int sum)
    {
        foreach (var e in Fight.EnemyTeam)
            (e.Attack, e.Health) = (0, 0);
        Fight.EnemyTeam[0].Attack = sum;
    }

    /// <summary>Taps Fight and lets the whole show run to the result.</summary>
    public void FightToTheEnd(float dt = TestHost.DefaultStep)
    {
        Click("FightStartButton");
        // Each step waits for a frame after the one before it fell due, so a coarse step loses up to a frame each.
        Test.Step(UIFightController.StartFightDelay + UIFightController.FightEffectDelay + UIFightController.FightResultDelay + 3 * dt + 0.1f, dt);
    }

    public bool Won => IsActive("FightWinPanel");

    public bool Lost => IsActive("FightLosePanel");

    public void Click(string name) => Run.Click(name);

    public bool IsActive(string name) => Run.IsActive(name);

    public string? Text(string name) => Test.LabelText(name);

    public int ClickVoices => Run.ClickVoices;

    /// <summary>Lets the sounds so far die away, runs the action and counts the clicks it played.</summary>
    public int ClicksOf(Action action) => Run.ClicksOf(action);

    public void Dispose() => Run.Dispose();
}
