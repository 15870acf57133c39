/*
 * Exercises the collection panel's buttons, its link button and its layout through a CollectionRig
 * opened on the hub. The link tests fetch the info panel's controller from the host and feed it
 * addresses directly or through a settings object. The layout test runs once for each pair of
 * window size and screen, brings the panel into that state by taps, then measures the visible
 * widgets. The helpers that judge position and nesting come from ScreenChecks.
 */
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using static Quillrun.Game.Tests.MapHub.ScreenChecks;

namespace Quillrun.Game.Tests.Collection;

/// <summary>The panel's controls as a player meets them: one click sound a tap, the link button, and the fit on every window.</summary>
[Collection(ClassWideCollection.Name)]
public class CollectionControlsTests : HubFolder
{
    /// <summary>
    /// Runs one long session in which each tap needs the state left by the one before: the use
    /// button exists only after the cell's menu opens, and cancel only during the exchange.
    /// Reordering the table breaks the later clicks.
    /// </summary>
    [Fact]
    public void Every_control_of_the_panel_plays_one_click()
    {
        // Kind 4 has one copy at level 1, where two are needed, so the train tap brings up the
        // not-enough prompt whose OK button comes next. Kind 2 stays outside the team so that its
        // use button shows.
        using var run = new CollectionRig(Folder, [new Owned(4, 1, 1), new Owned(2)], team: (4, -1, -1), dust: 0).Open();
        // Without a link the button stays hidden and the "app link" tap would have nothing to
        // click.
        Links(run).SetLinks(["https://example.org/apps/one"]);
        var taps = new (string Control, Action Tap)[]
        {
            ("cell", () => run.TapCell(2)),
            ("use", () => run.Click("Animals2Use")),
            ("cancel", () => run.Click("ExchangeCancel")),
            ("slot", () => run.Click("TeamSlot0")),
            ("slot info", () => run.Click("TeamSlot0Info")),
            ("train", () => run.Click("NimbitTrainButton")),
            ("not-enough OK", () => run.Click("NimbitNoEnoughOk")),
            ("app link", () => run.Click("NimbitGetApp")),
            ("info close", () => run.Click("NimbitInfoClose")),
            ("cell again", () => run.TapCell(4)),
            ("cell info", () => run.Click("Animals4Info")),
        };
        // Exactly one is required, so both a silent control and one that sounds twice fail, and
        // the message names the control.
        foreach (var (control, tap) in taps)
            Assert.True(run.ClicksOf(tap) == 1, $"the {control} tap did not play exactly one click");
    }

    /// <summary>
    /// Compares object identity: the panel and the slot card must hold the very audio object the
    /// hub holds, not an equal one.
    /// </summary>
    [Fact]
    public void Clicks_go_through_the_interface_sound_switch()
    {
        using var run = new CollectionRig(Folder, [new Owned(4)], team: (4, -1, -1)).Open();
        Assert.Same(run.Hub.AudioSound, run.Panel.AudioSound);
        Assert.Same(run.Hub.AudioSound, run.Slot(0).AudioSound);
    }

    /// <summary>
    /// Takes the same button through three situations in turn: no opener set by the test, one that
    /// records the address, and one that throws.
    /// </summary>
    [Fact]
    public void The_link_button_opens_the_first_store_page_or_logs_it_without_an_opener()
    {
        using var run = new CollectionRig(Folder, [new Owned(4)], team: (4, -1, -1)).Open();
        const string first = "https://example.org/apps/one";
        Links(run).SetLinks([first, "https://example.org/apps/two"]);
        run.Panel.ShowNimbitInfo(4);
        run.Test.Frame();
        run.Click("NimbitGetApp");
        Assert.True(run.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Information, first));

        // The list must hold the first address exactly once, which shows that the earlier click
        // without an opener was not kept and replayed.
        var opened = new List<string>();
        run.Host.Device.OpenUrl = opened.Add;
        run.Click("NimbitGetApp");
        Assert.Equal([first], opened);

        // The exception must not escape the click. It ends as a warning in the log, and the info
        // panel stays open.
        run.Host.Device.OpenUrl = _ => throw new InvalidOperationException("no browser");
        run.Click("NimbitGetApp");
        Assert.True(run.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "could not open " + first));
        Assert.True(run.IsActive("NimbitInfoPanel"));
    }

    [Fact]
    public void Without_companion_apps_in_the_settings_there_is_no_link_button_and_bad_links_are_left_out()
    {
        // No links are set in this run before the first check, so the button must start hidden
        // even with the info panel open.
        using var run = new CollectionRig(Folder, [new Owned(4)], team: (4, -1, -1)).Open();
        run.Panel.ShowNimbitInfo(4);
        run.Test.Frame();
        Assert.False(run.IsActive("NimbitGetApp"));

        var links = Links(run);
        // Splits at commas into two entries with other schemes and a blank one after the last
        // comma. Nothing is left, so the button stays hidden.
        links.SetLinks(UINimbitInfoPanelController.FromSettings(Settings("file:///etc/passwd, javascript:alert(1) ,")));
        Assert.Empty(links.StoreLinks);
        Assert.False(run.IsActive("NimbitGetApp"));
        Assert.True(run.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "'file:///etc/passwd' is not an http(s) address"));

        // Mixes good and bad entries: the spaces around the first and third are trimmed, the
        // second is dropped, and the two kept stay in order. The button must appear without
        // another frame being stepped.
        links.SetLinks(UINimbitInfoPanelController.FromSettings(Settings(" https://example.org/a ,ftp://x, https://example.org/b")));
        Assert.Equal(["https://example.org/a", "https://example.org/b"], links.StoreLinks);
        Assert.True(run.IsActive("NimbitGetApp"));
    }

    /// <summary>
    /// Searches inactive objects too, because the info panel is hidden until a Nimbit's details are
    /// asked for.
    /// </summary>
    private static UINimbitInfoPanelController Links(CollectionRig run) =>
        run.Host.FindComponent<UINimbitInfoPanelController>(includeInactive: true)!;

    private static Quillrun.Engine.Core.Settings Settings(string links)
    {
        var s = new Quillrun.Engine.Core.Settings();
        s.Set(UINimbitInfoPanelController.LinksKey, links);
        return s;
    }

    /// <summary>
    /// Crosses every window size with seven screen names, so each pair is reported as a test of its
    /// own. A name added here also needs a case in the switch below, or it measures the plain list.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in LayoutTests.WindowSizes)
            foreach (var screen in new[] { "list", "list+menu", "list end", "exchange", "info", "not enough", "shop" })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_panel_fits_the_window_and_no_two_controls_overlap(int width, int height, string screen)
    {
        // Owns all ten kinds with wide numbers, so that labels are tried with long text, such as
        // 123 copies against a four-digit attack.
        Owned[] roster = [.. Enumerable.Range(0, 10).Select(k => new Owned(k, Level: 12, Copies: 123, Attack: 1234))];
        using var run = new CollectionRig(Folder, roster, team: (0, 1, 2), dust: 99999, width: width, height: height).Open();
        // "list" has no case and keeps the panel as it opened. The two training screens differ in
        // what is lacking: copies set to 0 give the not-enough prompt, while 123 copies with no
        // dust lead to the shop.
        switch (screen)
        {
            case "list+menu": run.TapCell(5); break;
            case "list end": run.TapCell(9); break;
            case "exchange": run.TapCell(6); run.Click("Animals6Use"); break;
            case "info": run.TapCell(3); run.Click("Animals3Info"); break;
            case "not enough": run.Data.SetNimbitCatchNumber(3, 0); run.Panel.ShowNimbitInfo(3); run.Click("NimbitTrainButton"); break;
            case "shop": run.Data.getUser().PixeldustCount = 0; run.Panel.ShowNimbitInfo(3); run.Click("NimbitTrainButton"); break;
        }
        // Steps a frame and refreshes the interface before measuring, so the rectangles belong to
        // the state just reached.
        run.Test.Frame();
        run.Host.Ui.Refresh();
        var ui = run.Host.Ui;
        var bounds = new RectF(0, 0, width, height);
        var card = run.Host.Find("NimbitCard")!.GetComponent<Panel>()!.ScreenRect;
        // Dividing by the interface scale turns screen pixels into layout units, so one range
        // holds for every window size.
        Assert.InRange(card.Height / ui.Scale, 470f, 540f);
        // The list clips its rows: a row scrolled off shows only its part inside the list.
        var list = run.Host.Find("Scroll View")!;
        var listRect = list.GetComponent<ScrollList>()!.ScreenRect;
        // Cuts a widget inside the list to the list's own rectangle and leaves the list itself and
        // everything outside it whole.
        RectF Shown(Widget w) => Under(w.SceneObject, list) && w.SceneObject != list ? w.ScreenRect.Intersect(listRect) : w.ScreenRect;
        // Drops widgets with no visible area, and also modal panels and the canvas, which are not
        // held to the card's bounds.
        var widgets = ui.VisibleWidgets.Where(w => Shown(w).Width > 0 && Shown(w).Height > 0 && !(w is Panel { Modal: true }) && w is not UiCanvas).ToList();
        // Only widgets under the panel's root must stay inside the card; the shop's are judged by
        // the later checks alone.
        var mine = widgets.Where(w => Under(w.SceneObject, run.Root)).ToList();
        foreach (var w in mine)
        {
            Assert.True(Inside(Shown(w), bounds), $"{w.Name} at {Shown(w)} leaves the {width}x{height} screen");
            Assert.True(Inside(Shown(w), card), $"{w.Name} at {Shown(w)} leaves the card {card}");
            if (w is Label l)
                Assert.False(l.IsOverflowing, $"'{l.Text}' does not fit {l.Name}");
        }
        // What a tap would reach: the controls on top, each of them whole and apart from the others.
        var top = widgets.Where(w => w is Button && w.Visible && ui.WidgetAt(Centre(w.ScreenRect)) == w).ToList();
        // Without this the loops below would pass on an empty list.
        Assert.NotEmpty(top);
        // Starting j at i + 1 visits each pair once. Nested buttons are excused because one lies
        // within the other by design.
        for (var i = 0; i < top.Count; i++)
            for (var j = i + 1; j < top.Count; j++)
                if (!Nested(top[i], top[j]))
                    Assert.False(Shown(top[i]).Overlaps(Shown(top[j])), $"{top[i].Name} overlaps {top[j].Name}");
        // A row cut by the list's edge is left out, since the size rule of 36 layout units is
        // meant for buttons shown whole.
        foreach (var b in top.Where(b => Under(b.SceneObject, run.Root) && Shown(b) == b.ScreenRect))
            Assert.True(b.ScreenRect.Height / ui.Scale >= 36f, $"{b.Name} is too small to tap");
        AssertReadableAndTappable(widgets, $"{width}x{height}");
        // Proves the shop really opened and that its close button is on top where a tap can reach
        // it.
        if (screen == "shop")
            Assert.Contains(top, b => b.Name == "ShopPanelClose");
        if (screen == "list end")
            Assert.True(run.IsActive("Animals9Operate"));
    }




}
