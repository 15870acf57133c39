/*
 * Runs the catch view inside a whole hub: entering and leaving it, switching the live camera view,
 * the ball count, the success panel and the camera permission. Most tests go in through GoCatch,
 * let a frame pass, click controls by name and then read which objects are active or what a label
 * says. The live view is judged by several signs together, since the IsARModel flag, the toggle's
 * two sprites and the camera picture plane must agree. The ball label is tied to the shop, whose
 * closing refreshes it.
 */
using System.Numerics;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Catching;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>
/// The shared collection keeps this class from running beside other rig tests; GameRig throws when
/// a second rig starts while one is still running.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class CatchUiTests : HubFolder
{
    [Fact]
    public void Tapping_a_Nimbit_opens_the_catch_view_and_its_back_control_returns_to_the_map()
    {
        using var run = new HubRig(Folder);
        // Leaves a notice and the live-view flag behind on purpose, so the checks below prove that
        // entering the catch view clears both.
        run.Hub.ShowTryLater();
        run.Data.IsARModel = true;
        run.Hub.GoCatch();
        run.Test.Frame();
        Assert.Equal(MapState.OnCatch, run.Hub.CurrentMapState);
        Assert.False(run.Data.IsARModel);
        Confirm.Hidden(run, "ShowPrompt", "CommonPanel", "VROpen");
        Confirm.Shown(run, "CameraParent", "Catch_AnimalsPos", "CatchCircle", "CatchCommonPanel", "VRClose");
        // Being active is not enough: the catch camera must also have the highest depth, or
        // another camera would draw over it.
        Assert.Same(run.Host.Find("CatchCamera")!.GetComponent<Camera>(), TopCamera(run));

        // Puts up two short-lived labels just before leaving, so the checks at the end show that
        // going back clears them too.
        run.Catch.ShowMissLabel();
        run.Catch.ShowRelease();
        run.Click("CatchBack");
        Confirm.OnMap(run);
        Confirm.Hidden(run, "CameraParent", "Catch_AnimalsPos", "CatchCommonPanel", "MissLabel", "ReleaseLabel", "CatchLabel", "CatchSuccessPanel");
    }

    [Fact]
    public void The_AR_toggle_tapped_twice_is_back_where_it_started_having_switched_the_live_view_on_and_off()
    {
        using var run = new HubRig(Folder);
        run.Hub.GoCatch();
        run.Test.Frame();
        var plane = run.Host.Find("CamTexture")!;
        var camera = run.Host.Find("CatchCamera")!.Transform;
        var steering = camera.SceneObject.GetComponent<AnimalCameraController>()!;
        Assert.False(plane.ActiveSelf);

        run.Click("ARToggle");
        Assert.True(run.Data.IsARModel);
        Assert.True(run.IsActive("VROpen"));
        Assert.False(run.IsActive("VRClose"));
        Assert.True(plane.ActiveSelf);
        Assert.True(steering.Enabled);
        Assert.False(run.IsActive("CatchMeadow"));
        // Turns the camera by hand so that it is surely away from rest; otherwise the identity
        // check after the second tap could pass without any reset.
        camera.LocalEulerAngles = new Vector3(10f, 20f, 0f);

        run.Click("ARToggle");
        Assert.False(run.Data.IsARModel);
        Assert.False(run.IsActive("VROpen"));
        Assert.True(run.IsActive("VRClose"));
        Assert.False(plane.ActiveSelf);
        Assert.False(steering.Enabled);
        Assert.Equal(Quaternion.Identity, camera.LocalRotation);
        // The meadow is checked only after one more frame, while the flag, the sprites and the
        // plane are expected to change within the click itself.
        run.Test.Frame();
        Assert.True(run.IsActive("CatchMeadow"));
    }

    [Fact]
    public void Closing_the_live_view_when_it_is_already_off_changes_nothing()
    {
        using var run = new HubRig(Folder);
        run.Hub.GoCatch();
        run.Test.Frame();
        var camera = run.Host.Find("CatchCamera")!.Transform;
        // This turn is a marker. Switching the live view off puts the camera back at rest, so a
        // rotation that survives shows the call did nothing.
        camera.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var before = camera.LocalRotation;

        run.Catch.CloseARModel();

        Assert.False(run.Data.IsARModel);
        Assert.True(run.IsActive("VRClose"));
        Assert.False(run.IsActive("VROpen"));
        // Had the live view been told to switch off, it would have put the camera back at rest.
        Assert.Equal(before, camera.LocalRotation);
        Assert.False(run.IsActive("CamTexture"));
    }

    /// <summary>
    /// The counterpart of the test above: here the live view really is on, so the same call has to
    /// switch it off.
    /// </summary>
    [Fact]
    public void Closing_the_live_view_after_a_catch_switches_it_off()
    {
        using var run = new HubRig(Folder);
        run.Hub.GoCatch();
        run.Test.Frame();
        run.Click("ARToggle");
        run.Catch.CloseARModel();
        Assert.False(run.Data.IsARModel);
        Assert.True(run.IsActive("VRClose"));
        Assert.False(run.IsActive("CamTexture"));
    }

    [Fact]
    public void The_ball_count_reads_zero_after_the_last_ball_and_the_new_count_once_the_shop_closes()
    {
        // Adds whatever leaves exactly one ball, which may be a negative amount: a player starting
        // with 20 would get 1 - 20 = -19.
        using var run = new HubRig(Folder, before: d => d.addNimbitBall(1 - d.getUser().User_nimbitball));
        run.Hub.GoCatch();
        run.Catch.SetCatchBallCount();
        Assert.Equal("1", run.Test.LabelText("CatchBallCount"));

        // The last throw: the ball controller takes the ball, saves, hides the Nimbit and asks for the shop.
        run.Data.getUser().User_nimbitball -= 1;
        run.Data.SaveData();
        run.Catch.SetCatchBallCount();
        Assert.Equal("0", run.Test.LabelText("CatchBallCount"));
        // Hides what the last throw hides, so that closing the shop has something to bring back.
        run.Catch.Animals.SetActive(false);
        run.Catch.CatchCircle.SetActive(false);
        run.Hub.ShowShop();

        // Nothing here asks the catch view to update its label, so reading 10 (0 + 10) proves that
        // closing the shop did it.
        run.Data.addNimbitBall(10);
        run.Click("ShopPanelClose");
        Assert.Equal("10", run.Test.LabelText("CatchBallCount"));
        Assert.True(run.IsActive("Animals"));
        Assert.True(run.IsActive("CatchCircle"));
    }

    [Fact]
    public void The_catch_view_stops_listening_to_the_shop_while_it_is_disabled()
    {
        using var run = new HubRig(Folder);
        run.Catch.SetCatchBallCount();
        var shown = run.Test.LabelText("CatchBallCount");
        run.Catch.SceneObject.SetActive(false);
        // Three more balls make the shown count out of date. The first CloseShop must leave it
        // that way while the view is disabled; the second, after it is enabled again, must bring
        // it up to date, which shows that the view starts listening again.
        run.Data.addNimbitBall(3);
        run.Hub.CloseShop();
        Assert.Equal(shown, run.Test.LabelText("CatchBallCount"));
        run.Catch.SceneObject.SetActive(true);
        run.Hub.CloseShop();
        Assert.NotEqual(shown, run.Test.LabelText("CatchBallCount"));
    }

    [Fact]
    public void The_success_panel_presents_the_Nimbit_just_caught_makes_it_the_outdoor_one_and_its_button_returns_to_the_map()
    {
        using var run = new HubRig(Folder);
        run.Hub.GoCatch();
        var holder = run.Test.NewObject("Caught");
        var info = holder.AddComponent<NimbitInfo>();
        info.ID = 3;
        info.nameNimbit = "Splash";
        info.infoContent = "Loves cold water and warm fish.";
        // The catch controls are hidden before the panel comes up, so the return to the map is
        // tested from that state.
        run.Catch.HideUI();
        run.Catch.ShowCatchSuccessPanel(info);

        Assert.True(run.IsActive("CatchSuccessPanel"));
        Assert.Equal(info.GetName(), run.Test.LabelText("AnimalName"));
        Assert.Equal(info.GetInfoContent(), run.Test.LabelText("AnimalInfo"));
        // The picture is chosen by number: the 3 given above shows as Animals3, and the same 3 is
        // stored as the outdoor Nimbit.
        Assert.Equal("Animals3", run.Host.Find("AnimalPicture")!.GetComponent<Sprite>()!.SpriteName);
        Assert.Equal(3, run.Data.OutDoorNimbit);

        run.Click("CatchSuccessOk");
        Confirm.OnMap(run);
        // The catch music must have given way to another clip by the time the map is back.
        Assert.NotSame(run.Hub.BGMCatch, run.Hub.AudioMusic.Clip);
        Confirm.Hidden(run, "CatchSuccessPanel", "CameraParent", "Catch_AnimalsPos", "CatchCommonPanel");
    }

    /// <summary>
    /// The two rows separate the causes: permission refused, and permission granted with no camera
    /// to use. Each must show its own text.
    /// </summary>
    [Theory]
    [InlineData(false, ARCameraController.NotAllowedText)]
    [InlineData(true, ARCameraController.NoCameraText)]
    public void The_live_view_without_a_picture_says_why_and_its_button_goes_back_to_the_plain_view(bool allowed, string reason)
    {
        using var run = new HubRig(Folder);
        var permissions = new MemoryPermissions();
        permissions.Answer(UISplash.CameraPermission, allowed);
        run.Host.Device.Permissions = permissions;
        run.Hub.GoCatch();
        run.Test.StepFrames(3);
        // Even with permission refused, the plain view says nothing; the notice belongs to the
        // live view alone.
        Assert.False(run.IsActive("ARNoCamera"));

        run.Click("ARToggle");
        run.Test.StepFrames(2);
        Assert.True(run.IsActive("ARNoCamera"));
        Assert.Equal(reason, run.Test.LabelText("ARNoCameraText"));

        run.Click("ARPlainView");
        run.Test.StepFrames(2);
        Assert.False(run.Data.IsARModel);
        Confirm.Hidden(run, "ARNoCamera", "CamTexture");
        Confirm.Shown(run, "VRClose");

        // Not over the map: leaving the view with the live view on takes the notice with it.
        run.Click("ARToggle");
        run.Test.StepFrames(2);
        run.Click("CatchBack");
        run.Test.StepFrames(2);
        Assert.False(run.IsActive("ARNoCamera"));
    }

    /// <summary>
    /// The button works as a switch on the stored permission answer: refused, granted, then refused
    /// again. The crossed-out sprite must follow each time, as it is shown only while the answer is
    /// no.
    /// </summary>
    [Fact]
    public void The_settings_camera_switch_changes_the_camera_answer_and_shows_it()
    {
        using var run = new HubRig(Folder);
        var permissions = new MemoryPermissions();
        permissions.Answer(UISplash.CameraPermission, false);
        run.Host.Device.Permissions = permissions;
        run.Click("SettingButton");
        Assert.True(run.IsActive("CameraCloseSprite"));
        run.Click("CameraButton");
        Assert.True(permissions.IsGranted(UISplash.CameraPermission));
        Assert.False(run.IsActive("CameraCloseSprite"));
        run.Click("CameraButton");
        Assert.False(permissions.IsGranted(UISplash.CameraPermission));
        Assert.True(run.IsActive("CameraCloseSprite"));
    }

    /// <summary>
    /// Picks the active, enabled camera with the greatest depth, the one drawn last and so on top.
    /// With no such camera First throws and the test fails.
    /// </summary>
    private static Camera TopCamera(HubRig run) =>
        run.Host.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth).First();
}
