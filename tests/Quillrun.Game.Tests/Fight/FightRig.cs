using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.Collection;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Fight;

/// <summary>
/// The map hub with the fight screen in its fight-screen place, on a roster and a team given by the test,
/// with the cups the player holds. Opened the way the hub opens it.
/// </summary>
public sealed class FightRig : HubRig
{
    public FightRig(string? folder = null, IEnumerable<Owned>? owned = null, (int, int, int)? team = null, int cups = 0,
        int width = 540, int height = 960, IReadOnlyDictionary<string, string>? ads = null)
        : base(folder, width, height, before: d => Record(d, owned, team, cups), ads: ads)
    {
        MapMusic = Hub.AudioMusic.Clip!.Name;
        Root = Hub.FightPanel;
        Fight = Root.GetComponent<UIFightController>()!;
    }

    /// <summary>The music the map played before the fight (the festive one in December).</summary>
    public string MapMusic { get; }

    public SceneObject Root { get; }

    public UIFightController Fight { get; }

    public int Cups => Data.getRewardedCup();

    public int EnemySum => Fight.EnemyTeam.Sum(e => e.Attack + e.Health);

    public int PlayerSum => Fight.PlayerTeam.Sum(p => p.Attack + p.Health);

    /// <summary>Opens the screen straight away, as the hub's direct way in does.</summary>
    public FightRig Open()
    {
        Hub.StartFightDirect();
        Test.Frame();
        return this;
    }

    /// <summary>Closes the screen the way its close controls do, and opens it again.</summary>
    public FightRig Reopen()
    {
        Hub.CloseFight();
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

    /// <summary>A roster of three by default (the team in their order), the cups held, saved.</summary>
    private static void Record(GameDataManager d, IEnumerable<Owned>? owned, (int, int, int)? team, int cups)
    {
        var roster = owned?.ToList() ?? [new Owned(0, Attack: 40, Health: 200), new Owned(1, Attack: 50, Health: 210), new Owned(2, Attack: 60, Health: 220)];
        d.getUser().RewardedCup = cups;
        Owned.Record(d, roster, team ?? (roster[0].Kind, roster[Math.Min(1, roster.Count - 1)].Kind, roster[Math.Min(2, roster.Count - 1)].Kind));
    }
}
