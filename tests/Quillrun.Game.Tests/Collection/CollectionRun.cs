using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.Content;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Scenes;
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
}

/// <summary>
/// The map hub with the collection panel in place of its empty holder, on a roster given by the test:
/// the kinds owned (caught, with their level and copies), the team entries and the pixel dust.
/// </summary>
public sealed class CollectionRun : IDisposable
{
    public CollectionRun(string folder, IEnumerable<Owned>? owned = null, (int, int, int)? team = null, int? dust = null,
        int width = 540, int height = 960)
    {
        var roster = owned?.ToList() ?? [];
        Run = new HubRun(folder, width, height, before: d =>
        {
            foreach (var o in roster)
                o.RecordIn(d);
            // Left out, the team and the dust are what the save holds.
            if (team is var (one, two, three))
            {
                d.FightTeamOne = one;
                d.FightTeamTwo = two;
                d.FightTeamThree = three;
            }
            if (dust is { } stock)
                d.getUser().PixeldustCount = stock;
            d.SaveData();
        });
        var content = GameContent.Shared();
        if (!Host.Templates.Has(UINimbitsController.ModelTemplatePath + "1"))
            ContentTemplates.Register(Host, content);
        Root = Run.Hub.NimbitPanel;
        Panel = Root.GetComponent<UINimbitsController>()!;
    }

    public HubRun Run { get; }

    public SceneObject Root { get; }

    public UINimbitsController Panel { get; }

    public EngineHost Host => Run.Host;

    public Quillrun.Engine.Backends.Headless.TestHost Test => Run.Test;

    public GameDataManager Data => Run.Data;

    /// <summary>Opens the panel the way the map does.</summary>
    public CollectionRun Open()
    {
        Run.Hub.ShowNimbits();
        Test.Frame();
        return this;
    }

    public void Click(string name) => Run.Click(name);

    public bool IsActive(string name) => Run.IsActive(name);

    public string? Text(string name) => Test.LabelText(name);

    public FightNimbitState Slot(int slot) => Panel.NimbitState[slot]!;

    /// <summary>Scrolls the list so a kind's cell is at the top, then taps it.</summary>
    public void TapCell(int kind)
    {
        Host.Find("Scroll View")!.GetComponent<ScrollList>()!.ScrollTo(kind);
        Test.Frame();
        Click("Animals" + kind);
    }

    /// <summary>Click voices sounding now.</summary>
    public int ClickVoices => Run.ClickVoices;

    /// <summary>Lets the sounds so far die away, runs the action and counts the clicks it played.</summary>
    public int ClicksOf(Action action) => Run.ClicksOf(action);

    public void Dispose() => Run.Dispose();
}
