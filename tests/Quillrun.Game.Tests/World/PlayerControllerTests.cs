/*
 * Drives PlayerController through a PlayerRig, which sets up the map hub, an avatar, a camera and
 * the tappable ground, with the save in the inherited Folder. Each test builds its own rig, places
 * props near or far from the avatar and taps them through the map camera, then reads the outcome
 * from the hub's state, the saved data, the adverts and the log. Place runs two frames so that the
 * avatar's reach can find the prop before a tap. Tests that need an advert must step until it is
 * ready before tapping, because the handler chooses its path by what is loaded at that moment.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.World;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.World;

/// <summary>Taps on the map reaching the props around the avatar, and the tap handler's other duties.</summary>
[Collection(ClassWideCollection.Name)]
public class PlayerControllerTests : HubFolder
{
    /// <summary>
    /// One ball is enough to open the catch view and five change nothing more; zero is the only row
    /// that leads to the shop.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void A_nimbit_in_reach_opens_the_catch_view_when_there_is_a_ball_and_the_shop_when_there_is_none(int balls, bool catches)
    {
        using var rig = new PlayerRig(Folder, before: d => d.getUser().User_nimbitball = balls);
        // The number that ends the template path is the one the data later reports as the current
        // Nimbit's ID, here 4.
        var nimbit = rig.Place(MapPropsBuilder.NimbitPath + 4, inReach: true);
        Assert.True(nimbit.GetComponent<TouchRange>()!.clickAble, "the avatar's reach found the Nimbit");

        rig.Tap(nimbit);

        Assert.Equal(catches ? MapState.OnCatch : MapState.OnMap, rig.Hub.CurrentMapState);
        Assert.Equal(catches, nimbit.IsDestroyed);
        Assert.Equal(!catches, rig.Hub.ShopPanel.ActiveSelf);
        Assert.Equal(catches, rig.IsCatchViewOpen());
        if (catches)
            Assert.Equal(4, rig.Data.getCurrentNimbitInfo()!.ID);
        // Opening the catch view spends no ball, so the count stays what the row set.
        Assert.Equal(balls, rig.Data.getUser().User_nimbitball);
    }

    [Theory]
    [InlineData("MapProps/Nimbit_2")]
    [InlineData("MapProps/SupplyPoint")]
    [InlineData("MapProps/RewardBox")]
    public void A_prop_out_of_reach_shows_the_try_later_notice_and_nothing_else(string path)
    {
        // A video is loaded beforehand so that, for the reward box, VideoAdShow staying false is
        // owed to the distance and not to a missing advert.
        using var rig = new PlayerRig(Folder, GameRig.InstantAds(videoSeconds: 1));
        Assert.True(rig.StepUntil(() => rig.Ads!.IsRewardVideoReady, 2));
        var balls = rig.Data.getUser().User_nimbitball;
        // Out of reach means x = 40, z = 10, about 41 m from the avatar at the origin.
        var prop = rig.Place(path, inReach: false);

        rig.Tap(prop);

        Assert.True(rig.Hub.ShowPrompt.ActiveSelf);
        Assert.False(prop.IsDestroyed);
        Assert.Equal(MapState.OnMap, rig.Hub.CurrentMapState);
        Assert.Equal(balls, rig.Data.getUser().User_nimbitball);
        Assert.False(rig.Controller.VideoAdShow);
    }

    [Fact]
    public void A_ready_supply_point_gives_two_balls_once_and_then_rests_without_a_notice()
    {
        using var rig = new PlayerRig(Folder);
        // Place hands the name to the marker's timer as well, so "spot-12" is the key under which
        // the rest time is looked up below.
        var point = rig.Place(MapPropsBuilder.SupplyPointPath, inReach: true, name: "spot-12");
        var timer = point.GetComponentInChildren<MarkerTimer>()!;
        Assert.True(timer.isAcive);
        var balls = rig.Data.getUser().User_nimbitball;

        rig.Tap(point);
        Assert.Equal(balls + 2, rig.Data.getUser().User_nimbitball);
        Assert.True(rig.Hub.BallAdsRes.ActiveSelf);
        Assert.False(timer.isAcive);
        // Zero would mean that no rest was recorded for this name.
        Assert.NotEqual(0, rig.Data.getInactiveTime("spot-12"));

        // The point is still in reach but now resting, so this tap must neither pay again nor take
        // the out-of-reach path with its notice.
        rig.Tap(point);
        Assert.Equal(balls + 2, rig.Data.getUser().User_nimbitball);
        Assert.False(rig.Hub.ShowPrompt.ActiveSelf, "a resting point in reach says nothing");
    }

    [Fact]
    public void Taps_on_a_control_or_while_a_panel_holds_the_map_do_not_reach_the_props()
    {
        using var rig = new PlayerRig(Folder);
        var nimbit = rig.Place(MapPropsBuilder.NimbitPath + 1, inReach: true);
        var screen = rig.Camera.WorldToScreenPoint(nimbit.Transform.Children[0].Position + new Vector3(0, 2.5f, 0));

        // A button laid over the Nimbit takes the tap.
        var canvas = new SceneObject(rig.Host, "Overlay");
        canvas.AddComponent(new UiCanvas { SortOrder = 90 });
        var clicks = 0;
        var button = new SceneObject(rig.Host, "OverButton", canvas.Transform).AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        var ui = rig.Host.Ui;
        var units = ui.ToUnits(new Vector2(screen.X, screen.Y));
        // Screen Y is flipped because the button is placed from the bottom left: with a height of
        // 1000 and units.Y = 100, at.Y is 900.
        var at = new Vector2(units.X, ui.Height - units.Y);
        // Taking off 40, half of the 80 by 80 size, centres the button on the point, which leaves
        // room for Tap aiming at a slightly different height on the Nimbit.
        button.Place(UiAnchor.BottomLeft, 80, 80, at.X - 40, at.Y - 40);
        rig.Test.Frame();
        rig.Tap(nimbit);
        // The click proves that the tap landed on the button; without it, the checks below would
        // also pass for a tap that missed everything.
        Assert.Equal(1, clicks);
        Assert.False(nimbit.IsDestroyed);
        Assert.Equal(MapState.OnMap, rig.Hub.CurrentMapState);
        // With the overlay hidden, only the hub's state can hold back the next tap.
        canvas.SetActive(false);

        // With the hub in any state but the map, taps on the map are let be.
        rig.Hub.CurrentMapState = MapState.OnPanelShow;
        rig.Tap(nimbit);
        Assert.False(nimbit.IsDestroyed);
        Assert.Equal(MapState.OnPanelShow, rig.Hub.CurrentMapState);

        // The same tap now takes the Nimbit, so the two refusals came from the button and the
        // state, not from aim or reach. This needs at least one ball in the starting save, since
        // with none the shop would open and the Nimbit stay.
        rig.Hub.CurrentMapState = MapState.OnMap;
        rig.Tap(nimbit);
        Assert.True(nimbit.IsDestroyed);
    }

    [Fact]
    public void Only_the_props_layer_is_tapped_and_open_ground_gets_the_ripple_at_its_own_height()
    {
        using var rig = new PlayerRig(Folder);
        var ripple = rig.Controller.clickParticle!;
        // Read before any tap, because a tap moves the ripple in X and Z but must leave its height
        // alone.
        var height = ripple.Transform.Position.Y;

        // Tagged like a Nimbit but on another layer: the ray passes it and meets the ground behind.
        var stray = rig.Host.Templates.Instantiate(rig.Host.Templates.Load(MapPropsBuilder.NimbitPath + 0)!, new Vector3(10, 0, 10));
        // The first child is the part that Tap aims at, so it is the one moved off the props
        // layer.
        stray.Transform.Children[0].SceneObject.Layer = 0;
        rig.Test.Frame();
        rig.Test.Frame();
        // Reach does not depend on that child's layer: the stray counts as tappable, which leaves
        // the layer as the only reason for the tap to pass it.
        Assert.True(stray.GetComponent<TouchRange>()!.clickAble);

        rig.Tap(stray);
        Assert.False(stray.IsDestroyed);
        Assert.Equal(MapState.OnMap, rig.Hub.CurrentMapState);
        Assert.True(ripple.IsAlive, "the ripple plays");
        Assert.Equal(height, ripple.Transform.Position.Y);
        // The ray starts at the camera's x = 0 and passes the stray at x = 10, so it meets the
        // ground farther out still and X cannot be 0.
        Assert.NotEqual(0f, ripple.Transform.Position.X);

        // A bare world point is tapped without the height offset used for props, so the ripple
        // should land on that very point, give or take half a metre.
        rig.Tap(new Vector3(-12, 0, 20));
        Assert.Equal(-12f, ripple.Transform.Position.X, 0.5f);
        Assert.Equal(20f, ripple.Transform.Position.Z, 0.5f);
        Assert.Equal(height, ripple.Transform.Position.Y);
    }

    [Fact]
    public void A_reward_box_video_pays_once_when_finished_and_the_box_is_gone()
    {
        using var rig = new PlayerRig(Folder, GameRig.InstantAds(videoSeconds: 1));
        // Without this wait the tap could find no video and fall back to the interstitial, which
        // leaves the box standing.
        Assert.True(rig.StepUntil(() => rig.Ads!.IsRewardVideoReady, 2));
        var box = rig.Place(MapPropsBuilder.RewardBoxPath, inReach: true);
        // Coins and lures are added together, so the test holds whichever of them the reward is
        // paid in.
        var before = rig.Data.getCoin() + rig.Data.getLure();

        rig.Tap(box);
        // The box goes as soon as the video starts, before anything has been paid.
        Assert.True(box.IsDestroyed);
        Assert.True(rig.Controller.VideoAdShow);
        Assert.Equal(MobileAdsManager.RewardPlacement, rig.House.VideoAds.Playing);

        // VideoAdShow falls back to false once the video is over; five seconds leave ample room
        // for a video of one second.
        Assert.True(rig.StepUntil(() => !rig.Controller.VideoAdShow, 5), "the video finished");
        Assert.Equal(before + 2, rig.Data.getCoin() + rig.Data.getLure());
        // Another second gives a second payment time to show itself.
        rig.Test.Step(1);
        Assert.Equal(before + 2, rig.Data.getCoin() + rig.Data.getLure());
    }

    /// <summary>
    /// Neither result pays, but only a failure is logged as a warning; a skip must stay quiet.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, true)]
    public void A_reward_box_video_that_does_not_finish_gives_nothing(ShowResult result, bool warns)
    {
        using var rig = new PlayerRig(Folder, GameRig.InstantAds(videoSeconds: 1));
        Assert.True(rig.StepUntil(() => rig.Ads!.IsRewardVideoReady, 2));
        var box = rig.Place(MapPropsBuilder.RewardBoxPath, inReach: true);
        var before = rig.Data.getCoin() + rig.Data.getLure();
        rig.Tap(box);
        Assert.True(rig.Controller.VideoAdShow);

        // Ends the running video at once with the row's result, so that it cannot finish by itself
        // and pay.
        Assert.True(rig.House.VideoAds.EndPlaying(result));
        Assert.True(rig.StepUntil(() => !rig.Controller.VideoAdShow, 2));
        // The extra second would reveal a reward that came late.
        rig.Test.Step(1);
        Assert.Equal(before, rig.Data.getCoin() + rig.Data.getLure());
        Assert.Equal(warns, rig.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "The ad did not finish due to an error."));
    }

    [Fact]
    public void Without_a_video_the_box_stays_and_an_interstitial_pays_once_when_it_closes()
    {
        // A videoFill of 0 keeps videos from loading while interstitials still do, which forces
        // the fallback path.
        using var rig = new PlayerRig(Folder, GameRig.InstantAds(videoSeconds: 1, videoFill: 0));
        Assert.True(rig.StepUntil(() => rig.Ads!.IsInterstitialReady, 2));
        var box = rig.Place(MapPropsBuilder.RewardBoxPath, inReach: true);
        var before = rig.Data.getCoin() + rig.Data.getLure();

        rig.Tap(box);
        // Unlike on the video path, the box survives the tap.
        Assert.False(box.IsDestroyed);
        Assert.False(rig.Controller.VideoAdShow);
        Assert.True(rig.Test.IsActive("HouseInterstitial"));

        rig.Test.ClickWidget("HouseInterstitialClose");
        // The wait ends at the first change of the total, whatever its size; the next check pins
        // the amount to 2.
        Assert.True(rig.StepUntil(() => rig.Data.getCoin() + rig.Data.getLure() != before, 3), "the reward came");
        Assert.Equal(before + 2, rig.Data.getCoin() + rig.Data.getLure());

        // The handler let go of the event: the next interstitial closing pays nothing.
        Assert.True(rig.StepUntil(() => rig.Ads!.IsInterstitialReady, 3));
        // Shown directly, with no box tapped. A handler still subscribed would pay again on
        // closing and bring the total to before + 4.
        rig.Ads!.ShowInterstitialAds("");
        rig.Test.ClickWidget("HouseInterstitialClose");
        // The condition is never met, so this simply lets one second run; its result is of no
        // interest.
        rig.StepUntil(() => false, 1);
        Assert.Equal(before + 2, rig.Data.getCoin() + rig.Data.getLure());
    }

    [Fact]
    public void With_no_advert_ready_a_reward_box_does_nothing()
    {
        // With both fills at 0, neither a video nor an interstitial ever becomes ready.
        using var rig = new PlayerRig(Folder, GameRig.InstantAds(videoSeconds: 1, fill: 0, videoFill: 0));
        // Half a second passes so that the adverts have had time to load if they were going to.
        rig.StepUntil(() => false, 0.5);
        var box = rig.Place(MapPropsBuilder.RewardBoxPath, inReach: true);
        rig.Tap(box);
        Assert.False(box.IsDestroyed);
        Assert.False(rig.Controller.VideoAdShow);
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
        // The box is in reach, so the try-later notice, which is about distance, must stay hidden
        // too.
        Assert.False(rig.Hub.ShowPrompt.ActiveSelf);
    }

    [Fact]
    public void Magic_boots_leave_a_start_marker_where_the_avatar_stood_until_they_stop()
    {
        using var rig = new PlayerRig(Folder);
        // Moved away from the origin first, so that a marker left at a default position would be
        // noticed.
        rig.Avatar.Transform.Position = new Vector3(30, 0, -8);
        rig.Controller.StartMagicBoots();
        var marker = rig.Controller.ClonePlayer!;
        Assert.Equal(PlayerController.PlayerMoveTemplate, marker.Name);
        Assert.Equal(new Vector3(30, 0, -8), rig.Controller.GetStartPos());

        rig.Avatar.Transform.Position = new Vector3(90, 0, 40);
        rig.Test.Frame();
        // GetPlayerPos still gives the place where the boots were started, although the avatar now
        // stands at (90, 0, 40).
        Assert.Equal(new Vector3(30, 0, -8), rig.Controller.GetPlayerPos());
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);

        rig.Controller.StopMagicBoots();
        rig.Test.Frame();
        Assert.True(marker.IsDestroyed);
        // Stopping again with no marker left must not throw.
        rig.Controller.StopMagicBoots();
    }

    [Fact]
    public void The_close_up_camera_flies_to_a_supply_shows_its_close_control_and_flies_back()
    {
        using var rig = new PlayerRig(Folder);
        var point = rig.Place(MapPropsBuilder.SupplyPointPath, inReach: true);
        var range = point.GetComponent<TouchRange>()!;
        var close = new SceneObject(rig.Host, "CloseUp");
        // Hidden at the start, so that finding it active after the flight shows that the
        // controller opened it.
        close.SetActive(false);
        range.closeButton = close;
        var eye = new SceneObject(rig.Host, "Eye");
        eye.Transform.Position = new Vector3(10, 6, 2);
        var main = rig.Controller.MainCam!;
        var supply = rig.Controller.SupplyCam!;

        rig.Controller.changeCamera(eye, point, range);
        Assert.False(main.ActiveSelf);
        Assert.True(supply.ActiveSelf);
        // The supply camera starts from the main camera's place, so the switch makes no visible
        // jump.
        Assert.Equal(main.Transform.Position, supply.Transform.Position);
        // The flight has to be over within 1.1 seconds, and the close control shows by then.
        rig.Test.Step(1.1f);
        Assert.Equal(eye.Transform.Position, supply.Transform.Position);
        Assert.True(close.ActiveSelf);

        rig.Controller.changeCameraBack();
        // The supply camera's own controller is switched off as soon as the way back begins.
        Assert.False(rig.Controller.cameraController!.Enabled);
        rig.Test.Step(1.1f);
        Assert.True(main.ActiveSelf);
        Assert.False(supply.ActiveSelf);
        // The return is compared with a small tolerance, whereas the arrival at the eye is exact.
        Assert.True(Vector3.Distance(main.Transform.Position, supply.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_avatars_trigger_list_and_hiding_the_other_supplies()
    {
        using var rig = new PlayerRig(Folder);
        var a = rig.Place(MapPropsBuilder.SupplyPointPath, inReach: true, name: "spot-a");
        var b = rig.Place(MapPropsBuilder.RewardBoxPath, inReach: true, name: "spot-b");
        Assert.Contains(a, rig.Controller.supplyTrans);
        Assert.Contains(b, rig.Controller.supplyTrans);
        // A prop must be listed once only, even if the avatar's trigger meets it more than once.
        Assert.Equal(rig.Controller.supplyTrans.Count, rig.Controller.supplyTrans.Distinct().Count());
        Assert.DoesNotContain(rig.Controller.supplyTrans, o => o.Name == "Land");

        // The argument is the supply to keep; the others in the list are hidden until showSupplys.
        rig.Controller.hideSupplys(a);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        rig.Controller.showSupplys();
        Assert.True(b.ActiveSelf);

        // At 400 m the point is far out of reach, and the two frames let the trigger notice that
        // it has left.
        a.Transform.Position = new Vector3(400, 0, 0);
        rig.Test.Frame();
        rig.Test.Frame();
        Assert.DoesNotContain(a, rig.Controller.supplyTrans);
    }

    [Fact]
    public void Collecting_every_supply_empties_the_list_and_pays_each_ball()
    {
        using var rig = new PlayerRig(Folder);
        var balls = rig.Data.getUser().User_nimbitball;
        // Two balls and one candy: the ball count must rise by 2, so the candy adds nothing to it.
        foreach (var type in new[] { SupplyType.BALL, SupplyType.CANDY, SupplyType.BALL })
        {
            var o = new SceneObject(rig.Host, "Supply");
            o.AddComponent<SupplyDestroy>().supplyType = type;
            rig.Data.supplyList.Add(o);
        }
        // An object without SupplyDestroy is taken off the list and logged, but not destroyed, and
        // it must not stop the others from being collected.
        var bare = new SceneObject(rig.Host, "NotASupply");
        rig.Data.supplyList.Add(bare);

        rig.Controller.addallSupply();
        Assert.Empty(rig.Data.supplyList);
        Assert.Equal(balls + 2, rig.Data.getUser().User_nimbitball);
        Assert.False(bare.IsDestroyed);
        Assert.True(rig.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Information, "supplyDestroy == null"));
    }
}
