/*
 * Runs the map hub as a player meets it and checks its counters, rewards, notices and buttons.
 * Each test builds a HubRig on the folder that HubFolder supplies, which lays out the hub and runs
 * one frame, then acts through a click or a direct call on the hub and reads back label texts,
 * active objects and playing clips. The table in Controls feeds one theory with a row per control.
 * Open brings up the screen a control lives on, and both the theory and the pointer test go
 * through it. The rig is disposed at the end of each test, before the folder it wrote to is
 * removed.
 */
using System.Numerics;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>
/// Tests that share a collection do not run in parallel. HubRig writes static values such as
/// PrefsKey.SafeArea and PrefsKey.BannerHeight, so two rigs alive at once would overwrite each
/// other.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class HubControlTests : HubFolder
{
    [Fact]
    public void The_counters_show_the_data_managers_values_from_the_start()
    {
        // The callback runs before the hub is built, so the first labels must come from these
        // values and not from a later change.
        using var run = new HubRig(Folder, before: d =>
        {
            // Adding the difference lands on an exact balance whatever a new save starts with:
            // from 100 coins this adds 23 and gives 123.
            d.addCoin(123 - d.getCoin());
            d.addLure(4 - d.getLure());
            d.addBoots(2 - d.getBoots());
            d.addRewardedCup(7 - d.getRewardedCup());
            d.addNimbitBall(15 - d.getUser().User_nimbitball);
        });
        Confirm.Coins(run, 123);
        Assert.Equal("4", run.Test.LabelText("LureNumberLabel"));
        Assert.Equal("2", run.Test.LabelText("MagicBootsNumberLabel"));
        Assert.Equal("7", run.Test.LabelText("CupNumberLabel"));
        Assert.Equal("15", run.Test.LabelText("BallNumberLabel"));

        // The ball label is read after a frame, while the lure and cup labels below are read
        // straight after InitOtherData, with no frame between.
        run.Data.addNimbitBall(2);
        run.Test.Frame();
        Assert.Equal("17", run.Test.LabelText("BallNumberLabel"));
        run.Data.addLure(1);
        run.Data.addRewardedCup(1);
        // This call has to bring the labels up to date by itself: 4 + 1 lures and 7 + 1 cups.
        run.Hub.InitOtherData();
        Assert.Equal("5", run.Test.LabelText("LureNumberLabel"));
        Assert.Equal("8", run.Test.LabelText("CupNumberLabel"));
    }

    [Fact]
    public void A_coin_reward_with_the_shop_open_reaches_both_coin_labels()
    {
        using var run = new HubRig(Folder);
        var coins = run.Data.getCoin();
        run.Click("ShopButton");
        Assert.True(run.IsActive("ShopPanel"));
        // The shop is open before the coins arrive, so the labels have to follow a change and not
        // just be filled in when the panel opens.
        run.Data.addCoin(5);
        Confirm.Coins(run, coins + 5);
    }

    [Fact]
    public void A_disabled_hub_no_longer_follows_the_coins_and_follows_them_again_when_enabled()
    {
        using var run = new HubRig(Folder);
        // The text is kept from before the hub is disabled. The 9 coins still enter the data but
        // must not reach the label.
        var shown = run.Test.LabelText("CoinNumberLabel");
        run.Hub.Enabled = false;
        run.Data.addCoin(9);
        Assert.Equal(shown, run.Test.LabelText("CoinNumberLabel"));
        run.Hub.Enabled = true;
        // One more coin after enabling makes the label show the full balance, so it ends 10 above
        // the start, with the 9 missed coins included.
        run.Data.addCoin(1);
        Confirm.Reads(run, "CoinNumberLabel", run.Data.getCoin());
    }

    [Fact]
    public void A_reward_box_advert_gives_two_coins_or_two_lures_and_both_happen()
    {
        using var run = new HubRig(Folder);
        var coins = run.Data.getCoin();
        var lures = run.Data.getLure();
        var coinRewards = 0;
        var lureRewards = 0;
        // Which reward comes is read from the notice and not forced, so the loop repeats until
        // both kinds have had twelve chances to turn up. The last assertion fails if either never
        // did.
        for (var i = 0; i < 12; i++)
        {
            run.Hub.VideoRewardEnd();
            var coinNotice = run.IsActive("CoinAdsRes");
            var lureNotice = run.IsActive("LureAdsRes");
            // The inequality fails when both notices show and also when neither does.
            Assert.True(coinNotice != lureNotice, "one notice, for the reward given");
            Assert.Contains(SoundLibrary.Reward, run.Test.PlayingClipNames);
            if (coinNotice)
                coinRewards++;
            else
                lureRewards++;
            // Both balances are checked each round against running totals, so a reward paid into
            // the wrong one is caught. After three coin rewards and one lure reward they stand 6
            // and 2 above the start.
            Assert.Equal(coins + 2 * coinRewards, run.Data.getCoin());
            Assert.Equal(lures + 2 * lureRewards, run.Data.getLure());
            Confirm.Reads(run, "CoinNumberLabel2", run.Data.getCoin());
            Confirm.Reads(run, "LureNumberLabel", run.Data.getLure());
            // Just past the three seconds of the notice. It also clears the screen for the next
            // round, which would otherwise find the old notice still active.
            run.Test.Step(3.05f);
            Assert.False(run.IsActive("CoinAdsRes") || run.IsActive("LureAdsRes"), "the notice went after three seconds");
        }
        Assert.True(coinRewards > 0 && lureRewards > 0, $"{coinRewards} coin and {lureRewards} lure rewards");
    }

    [Fact]
    public void A_ready_supply_point_gives_two_balls_with_a_notice_for_two_seconds()
    {
        using var run = new HubRig(Folder);
        // The balance is read first so that the check is on the gain of two, not on what a new
        // save holds.
        var balls = run.Data.getUser().User_nimbitball;
        run.Hub.GiveBallReward();
        Assert.Equal(balls + 2, run.Data.getUser().User_nimbitball);
        Confirm.NoticeFor(run, "BallAdsRes", 2f);
        Confirm.Reads(run, "BallNumberLabel", balls + 2);
    }

    /// <summary>
    /// Every control a player can reach: what opens it, its name, the clip it plays and what it shows or
    /// hides afterwards.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> Controls() => new()
    {
        { "", "SettingButton", SoundLibrary.Click, "SettingPanel", null },
        { "", "MainSelectButton", SoundLibrary.Click, "MainSelectPanel", "CommonPanel" },
        { "", "CoinShopButton", SoundLibrary.PanelShow, "CoinShopPanel", null },
        { "", "ShopButton", SoundLibrary.PanelShow, "ShopPanel", null },
        { "MainSelectButton", "MainSelectClose", SoundLibrary.Click, "CommonPanel", "MainSelectPanel" },
        { "MainSelectButton", "MenuShop", SoundLibrary.PanelShow, "ShopPanel", null },
        { "MainSelectButton", "MenuCoinShop", SoundLibrary.PanelShow, "CoinShopPanel", null },
        { "MainSelectButton", "MenuSetting", SoundLibrary.Click, "SettingPanel", null },
        { "ShopButton", "ShopPanelClose", SoundLibrary.Click, null, "ShopPanel" },
        { "CoinShopButton", "CoinShopPanelClose", SoundLibrary.PanelShow, null, "CoinShopPanel" },
        { "SettingButton", "SettingPanelClose", SoundLibrary.Click, null, "SettingPanel" },
        { "SettingButton", "MusicButton", SoundLibrary.Click, "MusicCloseSprite", null },
        { "SettingButton", "SoundButton", SoundLibrary.Click, null, null },
        { "SettingButton", "ClearCacheButton", SoundLibrary.Click, null, "MusicCloseSprite" },
        { "ShowTryLater", "ShowPromptButton", SoundLibrary.Click, null, "ShowPrompt" },
        { "ShowNoGPS", "ShowNoGpsPromptButton", SoundLibrary.PanelShow, null, "ShowNoGpsPrompt" },
        { "ShowNoAds", "NoAdsPanelButton", SoundLibrary.Click, null, "NoAdsPanel" },
        { "ShowNoFight", "NoEnoughFightButton", SoundLibrary.Click, null, "NoEnoughFight" },
        { "ShowNoCoin", "NoEnoughCoinButton", SoundLibrary.Click, null, "NoEnoughCoin" },
        { "GoCatch", "ARToggle", SoundLibrary.Click, "VROpen", "VRClose" },
        { "GoCatch", "CatchBack", SoundLibrary.Click, "CommonPanel", "CameraParent" },
        { "GoOutDoor", "OutDoorBack", SoundLibrary.PanelShow, "CommonPanel", "OutDoorPanel" },
    };

    /// <summary>
    /// Each row gets its own rig, so no row depends on what another left open or switched off. A
    /// null in shown or hidden skips that check: the SoundButton row has null for both and tests
    /// only the click count and the clip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void Every_control_answers_a_real_click_with_its_sound_and_its_effect(string opener, string control, string clip, string? shown, string? hidden)
    {
        using var run = new HubRig(Folder);
        Open(run, opener);
        run.Test.StepFrames(40); // let the opening sound end
        // The opener may play the same clip as the control, as SettingButton and SettingPanelClose
        // do. Without this check, a leftover from the opener could satisfy the Contains below.
        Assert.DoesNotContain(clip, run.Test.PlayingClipNames);

        var button = run.Host.Find(control)!.GetComponent<Button>()!;
        // The count is taken before the click, so a rise of exactly one shows that the press
        // reached this button, and reached it once.
        var clicks = button.ClickCount;
        run.Click(control);

        Assert.Equal(clicks + 1, button.ClickCount);
        Assert.Contains(clip, run.Test.PlayingClipNames);
        if (shown is not null)
            Assert.True(run.IsActive(shown), shown + " shown");
        if (hidden is not null)
            Assert.False(run.IsActive(hidden), hidden + " hidden");
    }

    [Fact]
    public void A_control_plays_one_sound_not_the_toolkit_click_as_well()
    {
        using var run = new HubRig(Folder);
        run.Test.StepFrames(40);
        run.Click("SettingButton");
        // Assert.Single fails on no click as well as on two. The frames before the click keep an
        // earlier sound out of the count.
        Assert.Single(run.Test.PlayingClipNames, n => n == SoundLibrary.Click);
    }

    [Fact]
    public void Every_control_looks_different_under_the_pointer_and_again_when_pressed()
    {
        using var run = new HubRig(Folder);
        // One rig serves all four openers and nothing is closed between them, so each opener acts
        // on the screen the one before it left.
        foreach (var opener in new[] { "", "MainSelectButton", "ShowTryLater", "GoCatch" })
        {
            Open(run, opener);
            run.Host.Ui.Refresh();
            // The list is copied because the loop moves the pointer and runs frames, which must
            // not disturb the sequence being walked.
            var buttons = run.Host.Ui.VisibleWidgets.OfType<Button>().ToList();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                // Only neighbouring states are compared: normal with hover, then hover with
                // pressed.
                Assert.NotEqual(b.NormalColor, b.HoverColor);
                Assert.NotEqual(b.HoverColor, b.PressedColor);
                var centre = b.ScreenRect.Center;
                run.Test.MoveMouse(centre);
                // A frame follows each pointer input before the state is read, so the button has
                // had its chance to react.
                run.Test.Frame();
                Assert.True(ButtonState.Hover == b.State, $"{b.Name} under the pointer is {b.State}");
                run.Test.Press(centre);
                run.Test.Frame();
                Assert.True(ButtonState.Pressed == b.State, $"{b.Name} pressed is {b.State}");
                // Let go off the control, so this check clicks nothing.
                run.Test.MoveMouse(new Vector2(2, run.Host.Screen.Height / 2f));
                // The move away gets a frame of its own before the release. Letting go over the
                // button would count as a click and could change the screen while buttons from the
                // list are still to be checked. In the default window of 960 pixels the point is
                // (2, 480).
                run.Test.Frame();
                run.Test.Release();
                run.Test.Frame();
            }
        }
    }

    /// <summary>
    /// Brings up the screen that a table row or the pointer test starts from. An empty opener stays
    /// on the map as started, the named cases call the hub directly, and any other name is taken as
    /// a control and clicked, so a new row whose opener is a button needs no case here.
    /// </summary>
    private static void Open(HubRig run, string opener)
    {
        switch (opener)
        {
            case "":
                break;
            case "ShowTryLater":
                run.Hub.ShowTryLater();
                break;
            case "ShowNoGPS":
                run.Hub.ShowNoGPS();
                break;
            case "ShowNoAds":
                run.Hub.ShowNoAds();
                break;
            case "ShowNoFight":
                run.Hub.ShowNoFight();
                break;
            case "ShowNoCoin":
                run.Hub.ShowNoCoin();
                break;
            case "GoCatch":
                run.Hub.GoCatch();
                break;
            case "GoOutDoor":
                // Marks the first-visit hint as seen before entering. With the hint up, the view's
                // own controls would not take the click that follows.
                run.GoOutDoorHintSeen();
                break;
            default:
                run.Click(opener);
                break;
        }
        // Runs for every opener, the empty one included, so callers find the new screen after at
        // least one frame.
        run.Test.Frame();
    }
}
