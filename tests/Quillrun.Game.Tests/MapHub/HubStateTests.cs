/*
 * Checks how the hub's operations move its map state and which screens go with that. A table of
 * named operations is crossed with every MapState value to make the rows of one theory, and each
 * row sets the state by hand, runs one operation on a new rig and compares the result. The other
 * tests walk through single paths, such as going outdoors and back or closing the shop, and check
 * panels, music and listeners along the way.
 */
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

[Collection(ClassWideCollection.Name)]
public class HubStateTests : HubFolder
{
    /// <summary>
    /// Rows carry only the name, and the theory looks the action up here. Each action takes the hub
    /// as an argument because every row builds its own. An operation added here gets a row for each
    /// state, and is expected to leave the state alone unless Transitions says otherwise.
    /// </summary>
    private static readonly Dictionary<string, Action<UIMapController>> Operations = new()
    {
        ["GoCatch"] = h => h.GoCatch(),
        ["ExitCatch"] = h => h.ExitCatch(),
        ["GoGoldBar"] = h => h.GoGoldBar(),
        ["ExitGoldBar"] = h => h.ExitGoldBar(),
        ["GoOutDoor"] = h => h.GoOutDoor(),
        ["ExitOutDoor"] = h => h.ExitOutDoor(),
        ["ShowNimbits"] = h => h.ShowNimbits(),
        ["CloseNimbits"] = h => h.CloseNimbits(),
        ["ShowNoFight"] = h => h.ShowNoFight(),
        ["CloseNoFight"] = h => h.CloseNoFight(),
        ["ShowNoCoin"] = h => h.ShowNoCoin(),
        ["CloseNoCoin"] = h => h.CloseNoCoin(),
        ["ShowNoGPS"] = h => h.ShowNoGPS(),
        ["CloseNoGPS"] = h => h.CloseNoGPS(),
        ["ShowNoAds"] = h => h.ShowNoAds(),
        ["CloseNoAds"] = h => h.CloseNoAds(),
        ["ShowTryLater"] = h => h.ShowTryLater(),
        ["HideTryLater"] = h => h.HideTryLater(),
        ["ShowNoMoreNimbitBall"] = h => h.ShowNoMoreNimbitBall(),
        ["ShowShop"] = h => h.ShowShop(),
        ["CloseShop"] = h => h.CloseShop(),
        ["ShowMainSelect"] = h => h.ShowMainSelect(),
        ["CloseMainSelect"] = h => h.CloseMainSelect(),
        ["ShowSetting"] = h => h.ShowSetting(),
        ["CloseSetting"] = h => h.CloseSetting(),
        ["ShowCoinShop"] = h => h.ShowCoinShop(),
        ["CloseCoinShop"] = h => h.CloseCoinShop(),
        ["MusciSet"] = h => h.MusciSet(),
        ["SoundSet"] = h => h.SoundSet(),
        ["ClearCache"] = h => h.ClearCache(),
    };

    /// <summary>
    /// Read from the enum, so a new state joins the table without an edit here.
    /// </summary>
    private static readonly MapState[] AllStates = Enum.GetValues<MapState>();

    /// <summary>Every operation from every state: where the table names a target it is reached, otherwise the state stays.</summary>
    public static TheoryData<string, MapState, MapState> Transitions()
    {
        // These operations reach their target from any state, even one they would not normally be
        // called in: ExitCatch ends in OnMap from OnGoldBar too.
        var to = new Dictionary<string, MapState>
        {
            ["GoCatch"] = MapState.OnCatch,
            ["GoGoldBar"] = MapState.OnGoldBar,
            ["GoOutDoor"] = MapState.OnOutDoor,
            ["ShowNimbits"] = MapState.OnPanelShow,
            ["ShowNoFight"] = MapState.OnPanelShow,
            ["ShowNoCoin"] = MapState.OnPanelShow,
            ["ShowNoGPS"] = MapState.OnPanelShow,
            ["ExitCatch"] = MapState.OnMap,
            ["ExitGoldBar"] = MapState.OnMap,
            ["ExitOutDoor"] = MapState.OnMap,
            ["CloseNimbits"] = MapState.OnMap,
            ["CloseNoFight"] = MapState.OnMap,
            ["CloseNoCoin"] = MapState.OnMap,
        };
        var data = new TheoryData<string, MapState, MapState>();
        foreach (var op in Operations.Keys)
        {
            foreach (var from in AllStates)
            {
                // The lookup comes first, then the two closings that return to the map only from
                // an open panel, then no change. CloseNoGPS gives OnMap from OnPanelShow but stays
                // in OnCatch from OnCatch, and ShowShop stays wherever it was.
                var expected = to.TryGetValue(op, out var target) ? target
                    : (op is "CloseNoGPS" or "CloseNoAds") && from == MapState.OnPanelShow ? MapState.OnMap
                    : from;
                data.Add(op, from, expected);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_operation_moves_the_map_state_as_the_table_says(string operation, MapState from, MapState expected)
    {
        using var run = new HubRig(Folder);
        // Only the state is set, the matching screen is not opened, so each operation must also
        // run when the panels it closes were never shown.
        run.Hub.CurrentMapState = from;
        Operations[operation](run.Hub);
        Assert.Equal(expected, run.Hub.CurrentMapState);
    }

    [Fact]
    public void The_hub_starts_on_the_map_with_its_screen_shown_and_every_panel_hidden()
    {
        using var run = new HubRig(Folder);
        Confirm.OnMap(run);
        Confirm.Hidden(run, "ShopPanel", "SettingPanel", "MainSelectPanel", "CoinShopPanel", "NimbitPanel", "ShowPrompt", "ShowNoGpsPrompt", "NoAdsPanel", "NoEnoughFight", "NoEnoughCoin", "CoinAdsRes", "LureAdsRes", "BallAdsRes", "GoldBarUI", "OutDoorPanel", "CameraParent", "Catch_AnimalsPos", "CatchCommonPanel");
    }

    /// <summary>
    /// The second ask must not set OnPanelShow either: with no notice on screen there would be no
    /// button to bring the state back to OnMap. The table's ShowNoGPS rows expect OnPanelShow
    /// because each makes the first ask of its run.
    /// </summary>
    [Fact]
    public void The_no_location_notice_shows_once_a_run_and_a_second_ask_leaves_the_state_alone()
    {
        using var run = new HubRig(Folder);
        run.Hub.ShowNoGPS();
        Assert.True(run.IsActive("ShowNoGpsPrompt"));
        run.Click("ShowNoGpsPromptButton");
        Assert.False(run.IsActive("ShowNoGpsPrompt"));
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);

        run.Hub.ShowNoGPS();
        Assert.False(run.IsActive("ShowNoGpsPrompt"));
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
    }

    [Fact]
    public void Going_outdoors_with_the_menu_open_hides_it_at_once_and_coming_back_plays_the_map_music_at_full_volume()
    {
        // A July date keeps the festive clip out, so the map clip expected at the end is the plain
        // one.
        using var run = new HubRig(Folder, utc: new DateTime(2019, 7, 20, 12, 0, 0, DateTimeKind.Utc));
        run.Click("MainSelectButton");
        Assert.True(run.IsActive("MainSelectPanel"));
        run.GoOutDoorHintSeen();
        // No frame has run since the call, so the menu has to be gone at once and not after a
        // closing animation.
        Confirm.Hidden(run, "MainSelectPanel", "CommonPanel");
        Confirm.Shown(run, "OutDoorPanel");
        Assert.Equal(MapState.OnOutDoor, run.Hub.CurrentMapState);
        Assert.Equal(SoundLibrary.OutdoorMusic, run.Hub.AudioMusic.Clip!.Name);
        Assert.Equal(0.2f, run.Hub.AudioMusic.Volume);

        run.Click("OutDoorBack");
        Confirm.OnMap(run);
        Confirm.Hidden(run, "OutDoorPanel", "OutDoorEvent");
        Assert.Equal(SoundLibrary.MapMusic, run.Hub.AudioMusic.Clip!.Name);
        Assert.Equal(1f, run.Hub.AudioMusic.Volume);
        Assert.True(run.Hub.AudioMusic.IsPlaying);
    }

    [Fact]
    public void The_gold_bar_mode_shows_its_screen_over_the_map_and_its_back_control_returns()
    {
        using var run = new HubRig(Folder);
        // The prompt is opened and IsARModel set to true first, so that GoGoldBar has something to
        // hide and something to reset.
        run.Hub.ShowTryLater();
        run.Data.IsARModel = true;
        run.Hub.GoGoldBar();
        Confirm.Hidden(run, "ShowPrompt", "CommonPanel");
        Assert.False(run.Data.IsARModel);
        Confirm.Shown(run, "GoldBarUI", "GoldBarControl");
        run.Click("GoldBarBack");
        Confirm.OnMap(run);
        Confirm.Hidden(run, "GoldBarUI", "GoldBarControl");
    }

    [Fact]
    public void Closing_the_shop_tells_its_listeners_and_closes_without_any()
    {
        using var run = new HubRig(Folder);
        var told = 0;
        run.Catch.SceneObject.SetActive(false); // the catch view listens while enabled; this test counts alone
        // A local function gives += and -= equal delegates, so the removal below finds the one
        // that was added. Two separate lambdas would not match.
        void Listener() => told++;
        run.Hub.OnCloseShop += Listener;
        run.Click("ShopButton");
        run.Click("ShopPanelClose");
        Assert.Equal(1, told);
        Assert.False(run.IsActive("ShopPanel"));

        run.Hub.OnCloseShop -= Listener;
        run.Hub.ShowShop();
        // With the catch view inactive and the listener removed, the event has no subscriber.
        // Closing must neither throw nor raise the count, and the panel must still go.
        run.Hub.CloseShop();
        Assert.Equal(1, told);
        Assert.False(run.IsActive("ShopPanel"));
    }
}
