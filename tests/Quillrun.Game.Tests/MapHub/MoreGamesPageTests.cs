/*
 * Drives the hub's page of further games through a simulated host, from filling its list to
 * opening, scrolling and closing it, and checks the website button on the settings card. Tests of
 * the page first push items in with Fill, which the layout tests call too, then open the main menu
 * and the page over it. Input and state changes are followed by stepped frames before the result
 * is read.
 */
using System.Numerics;
using Quillrun.Engine.UserInput;
using Quillrun.Game.GameData;
using Quillrun.Game.Services.MoreApps;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>The "More games" page on the hub: its button in the menu, its list, closing it.</summary>
[Collection(ClassWideCollection.Name)]
public class MoreGamesPageTests : HubFolder
{
    /// <summary>Hands the page <paramref name="count"/> games the way the list's handler does, and lets a frame put them on screen.</summary>
    internal static void Fill(HubRig run, int count)
    {
        IMoreAppsView view = run.Hub.MoreGames!;
        // Names count from 1 but links from 0, so i = 1 gives "Game number 2" with com.g1. The
        // colour byte stays distinct up to i = 12 (240); at 13 the product 260 no longer fits a
        // byte.
        for (var i = 0; i < count; i++)
            view.Add(new ItemContainer($"Game number {i + 1}", $"https://store.example/app?id=com.g{i}", TestPng.Solid(16, (byte)(20 * i), 120, 200)));
        view.ShowButton(true);
        run.Test.Frame();
    }

    [Fact]
    public void The_menu_button_shows_only_once_the_list_has_games_and_opens_the_page()
    {
        using var run = new HubRig(Folder);
        run.Hub.ShowMainSelect();
        run.Test.Frame();
        // The menu is already open here, so the button is inactive by itself and not because a
        // closed parent hides it.
        Assert.False(run.Host.Find("MenuMoreGames")!.ActiveInHierarchy);

        Fill(run, 3);
        Assert.True(run.Host.Find("MenuMoreGames")!.ActiveInHierarchy);
        run.Test.ClickWidget("MenuMoreGames");
        run.Test.Frame();
        Assert.True(run.Host.Find("MoreAppsPanel")!.ActiveInHierarchy);
        Assert.Equal(3, run.Hub.MoreGames!.List!.ItemCount);
    }

    [Fact]
    public void The_open_button_of_a_game_hands_its_page_to_the_link_opener()
    {
        using var run = new HubRig(Folder);
        var opened = new List<string>();
        // Collects the links in a list in place of opening them; it has to be set before the
        // click.
        run.Host.Device.OpenUrl = opened.Add;
        run.Hub.MoreGames!.Config = new MoreAppsConfig();
        Fill(run, 3);
        run.Hub.ShowMainSelect();
        run.Hub.ShowMoreGames();
        run.Test.Frame();

        // Widget numbers start at 0, so this is the second game, whose link ends in com.g1.
        run.Test.ClickWidget("MoreApp1Open");
        run.Test.Frame();
        Assert.Equal(["https://store.example/app?id=com.g1"], opened);
    }

    [Fact]
    public void Escape_closes_the_page_and_the_pointer_counts_as_over_the_ui_for_half_a_second_after()
    {
        using var run = new HubRig(Folder);
        Fill(run, 2);
        run.Hub.ShowMainSelect();
        run.Hub.ShowMoreGames();
        run.Test.StepFrames(40);

        run.Test.TapKey(Key.Escape);
        run.Test.Frame();
        Assert.False(run.Host.Find("MoreAppsPanel")!.ActiveInHierarchy);
        var closed = PrefsKey.MoreCloseTime;
        Assert.InRange(run.Host.Time.Seconds - closed, 0f, 0.1f);
        // With no widget under the pointer, only the recent closing can make IsMouseOverCanvas
        // true below.
        Assert.False(run.Host.Ui.IsPointerOverWidget(), "the pointer rests on the map");
        Assert.True(PrefsKey.IsMouseOverCanvas);
        // Checking at 0.45 s and 0.55 s leaves a margin on both sides of the half second, as
        // StepUntil stops on a whole frame at or past the time asked for.
        run.StepUntil(() => run.Host.Time.Seconds - closed >= 0.45f);
        Assert.True(PrefsKey.IsMouseOverCanvas);
        run.StepUntil(() => run.Host.Time.Seconds - closed >= 0.55f);
        Assert.False(PrefsKey.IsMouseOverCanvas);
    }

    [Fact]
    public void A_long_list_scrolls_by_wheel_and_by_drag_in_the_smallest_window()
    {
        using var run = new HubRig(Folder, 360, 600);
        Fill(run, 12);
        run.Hub.ShowMainSelect();
        run.Hub.ShowMoreGames();
        run.Test.Frame();
        var list = run.Hub.MoreGames!.List!;
        Assert.True(list.MaxScroll > 0f, "twelve games fill more than the page");
        var centre = new Vector2(list.ScreenRect.X + (list.ScreenRect.Width / 2), list.ScreenRect.Y + (list.ScreenRect.Height / 2));

        // Puts the pointer on the list before the wheel turns.
        run.Test.Press(centre);
        run.Test.Wheel(-3);
        run.Test.StepFrames(5);
        var wheeled = list.ScrollOffset;
        Assert.True(wheeled > 0f, "the wheel scrolled the list");

        // Screen y grows downwards, so subtracting 150 drags upwards and raises the offset.
        run.Test.Drag(centre, centre - new Vector2(0, 150));
        run.Test.StepFrames(30);
        Assert.True(list.ScrollOffset > wheeled, $"a drag up scrolled further ({wheeled} -> {list.ScrollOffset})");
        Assert.InRange(list.ScrollOffset, 0f, list.MaxScroll);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://quillrun.example/\nrm -rf", false)]
    [InlineData("https://quillrun.example/about", true)]
    public void The_settings_card_shows_a_website_button_only_for_a_web_page(string? website, bool shown)
    {
        // Null leaves the key out of the settings, while an empty string stores it with no text;
        // both must hide the button.
        var settings = website is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["links.website"] = website };
        using var run = new HubRig(Folder, settings: settings);
        var opened = new List<string>();
        run.Host.Device.OpenUrl = opened.Add;
        run.Hub.ShowMainSelect();
        run.Hub.ShowSetting();
        run.Test.Frame();

        Assert.Equal(shown, run.Host.Find("WebsiteButton")!.ActiveInHierarchy);
        // Shows that the card itself is open, so a missing website button is not just a closed
        // card.
        Assert.True(run.Host.Find("ClearCacheButton")!.ActiveInHierarchy);
        if (shown)
        {
            run.Test.ClickWidget("WebsiteButton");
            run.Test.Frame();
            Assert.Equal([website!], opened);
        }
    }
}
