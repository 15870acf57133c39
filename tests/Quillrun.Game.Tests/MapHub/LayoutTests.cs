using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using static Quillrun.Game.Tests.MapHub.ScreenChecks;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>The hub's screens at window sizes from the smallest the game lays out for to a 4K monitor, portrait and landscape.</summary>
[Collection(ClassWideCollection.Name)]
public class LayoutTests : HubFolder
{
    /// <summary>The smallest window, phone-shaped portrait ones, and the desktop's landscape ones.</summary>
    public static readonly (int W, int H)[] WindowSizes =
        [(360, 600), (480, 800), (540, 960), (1080, 1920), (800, 600), (1280, 720), (1920, 1080), (3840, 2160)];

    /// <summary><see cref="WindowSizes"/> as theory data, for a test run once at every size.</summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in WindowSizes)
            data.Add(w, h);
        return data;
    }

    /// <summary>What can be on screen together, by how it is opened.</summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in WindowSizes)
            foreach (var screen in new[] { "map", "menu+shop", "menu+coins", "menu+settings", "menu+settings+website", "menu+moregames", "notices", "catch", "menu+catch", "catch+success", "catch+shop", "outdoor", "trainer", "profile", "menu+rate", "thanks" })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_leaves_the_screen_and_no_two_panels_or_controls_overlap(int width, int height, string screen)
    {
        using var run = new HubRig(Folder, width, height,
            settings: screen.EndsWith("+website", StringComparison.Ordinal) ? new Dictionary<string, string> { ["links.website"] = "https://quillrun.example/" } : null);
        Show(run, screen);
        run.Host.Ui.Refresh();
        // Rows a scroll list has scrolled out of its view are not drawn; those half in view are cut at its edge.
        var visible = run.Host.Ui.VisibleWidgets.Where(w => w is not UiCanvas && w.ScreenRect.Width > 0 && InView(w)).ToList();
        var bounds = new RectF(0, 0, width, height);

        foreach (var w in visible)
            Assert.True(Inside(Drawn(w), bounds), $"{w.Name} at {Drawn(w)} leaves the {width}x{height} screen");

        // Panels: the cards, sheets and notices (a modal's full-screen dimmer is not a card).
        var panels = visible.OfType<Panel>().Where(p => !p.Modal).ToList();
        AssertApart(panels.Cast<Widget>().ToList(), "panel");

        // Controls and counters of the screen: none may sit on another.
        var controls = visible.Where(w => w is Button || (w is Sprite s && s.Name.EndsWith("Pill", StringComparison.Ordinal))).ToList();
        AssertApart(controls, "control");

        // And no control of one panel pokes into another panel.
        foreach (var c in controls)
            foreach (var p in panels)
                if (!Under(c.SceneObject, p.SceneObject) && Overlap(c.ScreenRect, p.ScreenRect))
                    Assert.Fail($"{c.Name} at {c.ScreenRect} lies on {p.Name} at {p.ScreenRect}");

        // Text that does not fit even when shrunk is a layout fault too.
        foreach (var l in visible.OfType<Label>())
            Assert.False(l.IsOverflowing, $"'{l.Text}' ({l.Name}) does not fit");

        AssertReadableAndTappable(visible, $"{width}x{height}");

        // No control hides more than a quarter of the map behind it.
        foreach (var c in controls)
            Assert.True(c.ScreenRect.Width * c.ScreenRect.Height <= 0.25f * width * height, $"{c.Name} at {c.ScreenRect} covers more than a quarter of the {width}x{height} window");
    }

    [Fact]
    public void Every_text_reads_at_four_and_a_half_to_one_on_what_it_is_drawn_on()
    {
        using var run = new HubRig(Folder);
        foreach (var screen in new[] { "map", "menu+shop", "menu+coins", "menu+settings", "menu+settings+website", "menu+moregames", "notices", "catch", "menu+catch", "catch+success", "catch+shop", "outdoor", "trainer", "profile", "menu+rate", "thanks" })
        {
            Show(run, screen);
            run.Host.Ui.Refresh();
            foreach (var w in run.Host.Ui.VisibleWidgets)
            {
                var (text, color) = TextOf(w);
                if (text.Length == 0)
                    continue;
                foreach (var background in Backgrounds(w))
                {
                    // A translucent pill over the map: judged over white, the worst case for light text.
                    var contrast = UiTheme.Contrast(color, background, Color.White);
                    Assert.True(contrast >= UiTheme.MinimumContrast, $"'{text}' ({w.Name}) at {contrast:0.00}:1 on {background}");
                }
            }
            Hide(run);
        }
    }

    /// <summary>The colours a widget's text can be drawn on: its own (a button in each of its states) or the nearest filled one beneath it.</summary>

    /// <summary>What of a widget is drawn: its rectangle cut to the scroll lists it lies in.</summary>
    private static RectF Drawn(Widget w)
    {
        var rect = w.ScreenRect;
        for (var t = w.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollList>() is { } list)
                rect = rect.Intersect(list.ScreenRect);
        return rect;
    }

    private static bool InView(Widget w) => Drawn(w) is { Width: > 0, Height: > 0 };

    private static void Show(HubRig run, string screen)
    {
        Hide(run);
        switch (screen)
        {
            case "menu+shop":
                run.Hub.ShowMainSelect();
                run.Hub.ShowShop();
                break;
            case "menu+coins":
                run.Hub.ShowMainSelect();
                run.Hub.ShowCoinShop();
                break;
            case "menu+settings":
            case "menu+settings+website":
                run.Hub.ShowMainSelect();
                run.Hub.ShowSetting();
                run.Hub.MusciSet();
                break;
            case "menu+moregames":
                MoreGamesPageTests.Fill(run, 12);
                run.Hub.ShowMainSelect();
                run.Hub.ShowMoreGames();
                break;
            case "notices":
                run.Hub.ShowTryLater();
                break;
            case "catch":
                run.Hub.GoCatch();
                run.Catch.ShowMissLabel();
                break;
            case "menu+catch":
                run.Hub.ShowMainSelect();
                run.Hub.GoCatch();
                break;
            case "catch+shop":
                run.Hub.GoCatch();
                run.Hub.ShowShop();
                break;
            case "catch+success":
                run.Hub.GoCatch();
                run.Catch.HideUI();
                var info = run.Test.NewObject("Caught").AddComponent<NimbitInfo>();
                info.ID = 0;
                info.nameNimbit = "A very long Nimbit name";
                info.infoContent = string.Join(' ', Enumerable.Repeat("Tall, kind and always curious about the treetops.", 3));
                run.Catch.ShowCatchSuccessPanel(info);
                break;
            case "outdoor":
                run.Hub.GoOutDoor();
                break;
            case "trainer":
                run.Data.TrainerCardShown = false;
                run.Host.FindComponent<Quillrun.Game.Trainer.TrainerCard>()!.Show();
                break;
            case "profile":
                run.Data.submitUserData("Wolfeschlegel Ann", 1, "2019-12-05");
                run.Data.addRewardedCup(12);
                run.Hub.ShowMainSelect();
                run.Hub.ShowUserInfo();
                break;
            case "menu+rate":
                run.Hub.ShowMainSelect();
                run.Hub.ShowSetting();
                run.Hub.ShowRatePanel();
                break;
            case "thanks":
                run.Hub.ShowRatePanel();
                run.Hub.RateAndThank();
                run.Data.addUserXP(600);
                break;
        }
        run.Test.Frame();
    }

    private static void Hide(HubRig run)
    {
        foreach (var name in new[] { "ShopPanel", "SettingPanel", "MoreAppsPanel", "MainSelectPanel", "CoinShopPanel", "ShowPrompt", "CatchSuccessPanel", "MissLabel", "TrainerCard", "UserInfoPanel", "RatePanel", "ThanksNotice", "XpNotice" })
            run.Host.Find(name)!.SetActive(false);
        if (run.Hub.CurrentMapState == MapState.OnCatch)
        {
            run.Catch.BackMap();
            run.Hub.ExitCatch();
        }
        if (run.Hub.CurrentMapState == MapState.OnOutDoor)
            run.Hub.ExitOutDoor();
        run.Host.Find("CommonPanel")!.SetActive(true);
        run.Hub.CurrentMapState = MapState.OnMap;
        run.Test.Frame();
    }




}
