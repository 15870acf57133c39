/*
 * Drives the Escape key through a running hub and checks which single thing each press closes or
 * opens. The tests go from an open panel, through the catch and outdoor views, to the bare map,
 * where the quit card appears. Each press must act on the topmost thing alone, so the state after
 * one press is the starting point for the next.
 */
using Quillrun.Engine.UserInput;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>Escape as "back": the top panel closes, the views are left by their own buttons, and on the
/// bare map a card asks whether to leave.</summary>
[Collection(ClassWideCollection.Name)]
public class BackKeyTests : HubFolder
{
    /// <summary>
    /// Each row names a UIMapController method and the scene object it brings up. The method is
    /// found by its name at run time, so renaming it breaks this test when it runs, not when it
    /// compiles.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        { "ShowMainSelect", "MainSelectPanel" },
        { "ShowSetting", "SettingPanel" },
        { "ShowShop", "ShopPanel" },
        { "ShowCoinShop", "CoinShopPanel" },
        { "ShowNimbits", "NimbitPanel" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Escape_closes_the_open_panel_as_its_close_button_does_and_the_map_takes_taps_again(string open, string panel)
    {
        using var run = new HubRig(Folder);
        // The lookup by name alone needs a public method with no overloads, and passing null as
        // the arguments needs one without parameters.
        typeof(UIMapController).GetMethod(open)!.Invoke(run.Hub, null);
        run.Test.Frame();
        Assert.True(run.IsActive(panel), $"{panel} is open");

        run.Test.TapKey(Key.Escape);

        Assert.False(run.IsActive(panel), $"Escape closed {panel}");
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
        Assert.False(run.IsActive("QuitCard"), "one Escape closes one thing: the quit card does not open too");
    }

    [Fact]
    public void Escape_leaves_the_catch_and_outdoor_views_back_to_the_map()
    {
        using var run = new HubRig(Folder);
        run.Hub.GoCatch();
        run.Test.Frame();
        Assert.Equal(MapState.OnCatch, run.Hub.CurrentMapState);
        run.Test.TapKey(Key.Escape);
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);

        run.GoOutDoorHintSeen();
        run.Test.Frame();
        Assert.Equal(MapState.OnOutDoor, run.Hub.CurrentMapState);
        run.Test.TapKey(Key.Escape);
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
        Assert.False(run.IsActive("QuitCard"));
    }

    /// <summary>
    /// The card is opened three times, because each way out of it needs a fresh one: Escape, Stay
    /// and Quit. Only the last may set QuitRequested, so it is checked after every step before
    /// that.
    /// </summary>
    [Fact]
    public void On_the_bare_map_Escape_asks_to_leave_Escape_again_stays_and_Quit_quits()
    {
        using var run = new HubRig(Folder);
        run.Test.TapKey(Key.Escape);
        Assert.True(run.IsActive("QuitCard"), "the quit card is open");
        Assert.False(run.Host.QuitRequested);

        run.Test.TapKey(Key.Escape);
        Assert.False(run.IsActive("QuitCard"), "Escape again means stay");
        Assert.False(run.Host.QuitRequested);

        run.Test.TapKey(Key.Escape);
        run.Test.ClickWidget("QuitCardStay");
        Assert.False(run.IsActive("QuitCard"));
        Assert.False(run.Host.QuitRequested);

        run.Test.TapKey(Key.Escape);
        run.Test.ClickWidget("QuitCardQuit");
        Assert.True(run.Host.QuitRequested, "Quit ends the game (its save is written as the game quits)");
    }

    [Fact]
    public void A_back_button_under_a_card_of_its_own_is_not_pressed()
    {
        using var run = new HubRig(Folder);
        run.Hub.ShowMainSelect();
        run.Test.TapKey(Key.Escape); // closes the menu: a back button on top
        run.Test.TapKey(Key.Escape); // the bare map: the quit card
        Assert.True(run.IsActive("QuitCard"));
        // With the card up, the search must find the card's own close button, not one lying
        // beneath it. Finding none gives null and fails as well.
        Assert.Equal("QuitCardClose", BackKey.TopmostBackButton(run.Host.Ui)?.Name);
    }
}
