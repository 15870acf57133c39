using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Collection;

/// <summary>One owned kind of a test's roster: its training state and the player's numbers for it.</summary>
public sealed record Owned(int Kind, int Level = 1, int Copies = 1, int? Attack = null, int? Health = null)
{
    /// <summary>Records a catch of the kind the way the catch flow does, then sets its training and numbers.</summary>
    public void RecordIn(GameDataManager d)
    {
        var seed = new SceneObject(d.Host, "Seed" + Kind);
        var info = seed.AddComponent<NimbitInfo>();
        info.ID = Kind;
        info.GetName();
        info.catchDate = "12/5/2019";
        d.addNewNimbitToDataBase(info);
        d.SetNimbitLevel(Kind, Level);
        d.SetNimbitCatchNumber(Kind, Copies);
        if (Attack is { } a)
            d.SetNimbitDamage(Kind, a);
        if (Health is { } h)
            d.SetNimbitHealth(Kind, h);
        seed.Host.DestroyImmediate(seed);
    }

    /// <summary>
    /// Records a roster, sets the team's slots and the pixel dust and saves; a team or dust left out is
    /// what the save holds.
    /// </summary>
    public static void Record(GameDataManager d, IEnumerable<Owned>? owned, (int, int, int)? team = null, int? dust = null)
    {
        foreach (var o in owned ?? [])
            o.RecordIn(d);
        if (team is var (one, two, three))
        {
            d.FightTeamOne = one;
            d.FightTeamTwo = two;
            d.FightTeamThree = three;
        }
        if (dust is { } stock)
            d.getUser().PixeldustCount = stock;
        d.SaveData();
    }
}

/// <summary>
/// The map hub with the collection panel in place of its empty holder, on a roster given by the test:
/// the kinds owned (caught, with their level and copies), the team entries and the pixel dust.
/// </summary>
public sealed class CollectionRig : HubRig
{
    public CollectionRig(string? folder = null, IEnumerable<Owned>? owned = null, (int, int, int)? team = null, int? dust = null,
        int width = 540, int height = 960)
        : base(folder, width, height, before: d => Owned.Record(d, owned, team, dust))
    {
        RegisterModels();
        Root = Hub.NimbitPanel;
        Panel = Root.GetComponent<UINimbitsController>()!;
    }

    public SceneObject Root { get; }

    public UINimbitsController Panel { get; }

    /// <summary>Opens the panel the way the map does.</summary>
    public CollectionRig Open()
    {
        Hub.ShowNimbits();
        Test.Frame();
        return this;
    }

    public FightNimbitState Slot(int slot) => Panel.NimbitState[slot]!;

    /// <summary>Scrolls the list so a kind's cell is at the top, then taps it.</summary>
    public void TapCell(int kind)
    {
        Host.Find("Scroll View")!.GetComponent<ScrollList>()!.ScrollTo(kind);
        Test.Frame();
        Click("Animals" + kind);
    }
}
