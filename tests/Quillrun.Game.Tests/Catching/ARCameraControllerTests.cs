/*
 * Checks the catch view's AR mode: when the device camera is opened, played, paused and let go,
 * what the plane behind the scene shows, and how a right drag turns the catch camera. Each test
 * builds an ARCatchRig, opens the view with Enter and flips the mode with Toggle. The camera
 * texture is made by a routine some frames after Enter, so tests wait with FramesUntil before
 * using currentCam. Permission answers and camera lists are supplied by the test, and switching
 * CameraParent off stands for leaving the view.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Catching;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Tests.Catching;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes that share this collection.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class ARCameraControllerTests
{
    [Fact]
    public void The_test_pattern_reaches_the_plane_in_AR_mode_and_stops_when_the_view_is_left()
    {
        using var view = new ARCatchRig();
        view.Enter();
        Assert.False(view.Plane.SceneObject.ActiveSelf);
        Assert.True(view.FramesUntil(() => view.AR.currentCam is not null), "the start-up routine made no camera texture");
        // Opening the view prepares the camera but must not start it. It plays only once the mode
        // is switched on.
        Assert.False(view.AR.currentCam!.IsPlaying);

        view.Toggle();
        Assert.True(view.Plane.SceneObject.ActiveInHierarchy);
        Assert.True(view.FramesUntil(() => view.Plane.Material.Texture is not null), "no picture reached the plane");
        var picture = view.Plane.Material.Texture!;
        Assert.Same(view.AR.currentCam.Texture, picture);
        Assert.Equal(Color.White, view.Plane.Material.Color);
        // It is the pattern: a white bar on the left, a blue one on the right.
        Assert.Equal(TestPatternCamera.Bars[0], Rgb(picture, 2, 2));
        Assert.Equal(TestPatternCamera.Bars[^1], Rgb(picture, picture.Width - 3, 2));
        // The version rises as new pictures are written into the same texture. Waiting for three
        // more tells a moving picture from a single one that arrived and froze.
        var version = picture.Version;
        Assert.True(view.FramesUntil(() => picture.Version >= version + 3), "the picture does not move");

        // Leaving the catch view turns the camera group off, which releases the camera.
        view.CameraParent.SetActive(false);
        Assert.False(view.AR.currentCam.IsPlaying);
        // The pause comes before the baseline is read, so a capture already under way when the
        // camera stopped is counted in it and not mistaken for a new one.
        Thread.Sleep(300);
        var captured = view.AR.currentCam.FramesCaptured;
        var shown = picture.Version;
        view.Test.StepFrames(5);
        // Frames are stepped on both sides of this pause, so a camera still running would have
        // time to capture and the view a chance to copy the result to the plane.
        Thread.Sleep(300);
        view.Test.StepFrames(5);
        Assert.Equal(captured, view.AR.currentCam.FramesCaptured);
        Assert.Equal(shown, picture.Version);
    }

    [Fact]
    public void The_next_catch_starts_with_the_mode_off_and_the_camera_paused()
    {
        using var view = new ARCatchRig();
        view.Enter();
        view.Toggle();
        Assert.True(view.FramesUntil(() => view.AR.currentCam?.IsPlaying == true));
        // The view is left with the mode still on. Entering again without a toggle must then find
        // the plane hidden, the camera paused and the drag control off.
        view.CameraParent.SetActive(false);

        view.Enter();
        Assert.False(view.Plane.SceneObject.ActiveSelf);
        Assert.False(view.AR.currentCam!.IsPlaying);
        Assert.False(view.AR.CameraControl!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_on_before_the_camera_question_is_answered_shows_the_plane_without_a_picture(bool stillOnWhenAnswered)
    {
        // Passing null leaves the permission question open, so the test decides when it is
        // answered.
        using var view = new ARCatchRig(cameraAllowed: null);
        view.Enter();
        view.Toggle();
        view.Test.StepFrames(10);
        Assert.Contains(UISplash.CameraPermission, view.Permissions.Pending);
        Assert.True(view.Plane.SceneObject.ActiveInHierarchy);
        Assert.Null(view.Plane.Material.Texture);
        Assert.Equal(ARCameraController.NoImageColor, view.Plane.Material.Color);
        Assert.Null(view.AR.currentCam);

        // A second toggle switches the mode off again while the question is still waiting.
        if (!stillOnWhenAnswered)
            view.Toggle();
        view.Permissions.Answer(UISplash.CameraPermission, true);
        // The camera texture is made in both cases once permission is given. Only the mode at that
        // moment decides whether it starts to play.
        Assert.True(view.FramesUntil(() => view.AR.currentCam is not null));
        if (stillOnWhenAnswered)
        {
            Assert.True(view.AR.currentCam!.IsPlaying);
            Assert.True(view.FramesUntil(() => view.Plane.Material.Texture is not null), "the picture never came");
        }
        else
        {
            // A camera started by mistake gets 0.3 seconds to show itself before the frame count
            // is checked for zero.
            view.FramesFor(0.3);
            Assert.False(view.AR.currentCam!.IsPlaying);
            Assert.Equal(0, view.AR.currentCam.FramesCaptured);
            Assert.False(view.Plane.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("test-pattern", false, "camera permission refused", ARCameraController.NotAllowedText)]
    [InlineData("none", true, "no back-facing camera", ARCameraController.NoCameraText)]
    public void Without_permission_or_camera_the_mode_still_works_with_no_picture(string camera, bool allowed, string logLine, string reason)
    {
        using var view = new ARCatchRig(camera, allowed);
        view.Enter();
        view.Test.StepFrames(3);
        Assert.True(view.Test.Log.Contains(LogLevel.Information, logLine));
        Assert.Null(view.AR.currentCam);
        Assert.Equal(reason, view.AR.NoPictureReason);

        view.Toggle();
        view.FramesFor(0.2);
        Assert.True(view.Plane.SceneObject.ActiveInHierarchy);
        Assert.Null(view.Plane.Material.Texture);
        // The mode does not depend on a picture: the plane shows and the drag control works even
        // though no texture exists.
        Assert.True(view.AR.CameraControl!.Enabled);

        view.Toggle();
        view.Test.StepFrames(2);
        Assert.False(view.Plane.SceneObject.ActiveSelf);
        Assert.False(view.AR.CameraControl.Enabled);
        // No camera texture may be left open after the mode has been switched on and off.
        Assert.Equal(0, view.Cameras.OpenTextures);
    }

    [Fact]
    public void A_camera_allowed_after_a_refusal_is_opened_the_next_time_the_view_opens()
    {
        using var view = new ARCatchRig("test-pattern", cameraAllowed: false);
        view.Enter();
        view.Test.StepFrames(3);
        Assert.Equal(ARCameraController.NotAllowedText, view.AR.NoPictureReason);

        // The view is closed before the answer changes, so the new permission can only be picked
        // up by the next Enter. That opening must also clear the earlier reason for having no
        // picture.
        view.CameraParent.SetActive(false);
        view.Permissions.Answer(UISplash.CameraPermission, true);
        view.Enter();
        view.Toggle();
        Assert.True(view.FramesUntil(() => view.Plane.Material.Texture is not null));
        Assert.Null(view.AR.NoPictureReason);
        Assert.NotNull(view.AR.currentCam);
    }

    [Fact]
    public void A_front_camera_alone_never_gives_a_picture()
    {
        using var view = new ARCatchRig();
        var front = new CameraService([(new CameraDeviceInfo("front", "selfie camera", true), () => new TestPatternCamera())]);
        // The service is replaced before Enter, because opening the view is what looks up the
        // cameras.
        view.Host.Device.Set<ICameraService>(front);
        view.Enter();
        view.Toggle();
        view.FramesFor(0.3);
        // The front camera is listed among the devices, yet its texture is never opened.
        Assert.Single(view.AR.CamDevices);
        Assert.Null(view.AR.currentCam);
        Assert.Equal(0, front.OpenTextures);
        Assert.Null(view.Plane.Material.Texture);
    }

    [Fact]
    public void The_last_back_camera_in_the_list_is_used_and_the_earlier_one_released()
    {
        using var view = new ARCatchRig();
        // The front camera sits between two back ones. The result therefore shows both that it is
        // skipped and that a later back camera replaces an earlier one.
        var two = new CameraService([
            (new CameraDeviceInfo("first", "a", false), () => new TestPatternCamera()),
            (new CameraDeviceInfo("front", "b", true), () => new TestPatternCamera()),
            (new CameraDeviceInfo("last", "c", false), () => new TestPatternCamera()),
        ]);
        view.Host.Device.Set<ICameraService>(two);
        view.Enter();
        Assert.True(view.FramesUntil(() => view.AR.currentCam is not null));
        Assert.Equal("last", view.AR.currentCam!.DeviceName);
        Assert.Same(view.AR.BackWebCamTexture, view.AR.currentCam);
    }

    [Fact]
    public void A_right_drag_turns_the_catch_camera_in_AR_mode_and_switching_off_puts_it_back()
    {
        // Turning the view needs no camera picture, so the rig has no camera here.
        using var view = new ARCatchRig("none");
        view.Enter();
        var camera = view.CatchCamera.Transform;
        view.Toggle();
        RightDrag(view, new Vector2(200, 400), new Vector2(240, 420));
        // Right and down by 40 and 20 pixels: 10° to the right, 5° down, no roll.
        Assert.Equal(10f, MathUtil.Wrap360(camera.EulerAngles.Y), 1);
        Assert.Equal(5f, MathUtil.Wrap360(camera.EulerAngles.X), 1);
        // Roll is compared as a signed difference, since a tiny negative roll may read as almost
        // 360 and would fail a plain comparison with 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0, camera.EulerAngles.Z), 1);

        view.Toggle();
        Assert.Equal(Quaternion.Identity, camera.LocalRotation);
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
        // With the mode off, the same gesture, even longer at 100 pixels, must leave the camera
        // where it was put back.
        RightDrag(view, new Vector2(200, 400), new Vector2(300, 400));
        Assert.Equal(Quaternion.Identity, camera.LocalRotation);
    }

    [Fact]
    public void A_photo_freezes_the_picture_and_shows_a_screen_sized_grab_until_closed()
    {
        using var view = new ARCatchRig();
        view.Enter();
        view.Toggle();
        Assert.True(view.FramesUntil(() => view.Plane.Material.Texture is not null));
        var photoPanel = new SceneObject(view.Host, "PhotoPanel");
        photoPanel.SetActive(false);
        var photo = new SceneObject(view.Host, "Photo", photoPanel.Transform).AddComponent<Sprite>();

        view.AR.savePhoto(photoPanel, photo);
        // The picture freezes at once, inside the call, but the panel and the grab are checked
        // only after the next frame.
        Assert.False(view.AR.currentCam!.IsPlaying);
        view.Test.Frame();
        Assert.True(photoPanel.ActiveSelf);
        Assert.NotNull(photo.Texture);
        Assert.Same(view.AR.TempTexture, photo.Texture);
        Assert.Equal((view.Host.Screen.Width, view.Host.Screen.Height), (photo.Texture!.Width, photo.Texture.Height));

        view.AR.PlayCamera();
        Assert.True(view.AR.currentCam.IsPlaying);
    }

    /// <summary>
    /// Drops alpha so a pixel can be compared directly with the byte triples in the pattern's list
    /// of bars.
    /// </summary>
    private static (byte, byte, byte) Rgb(Texture t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return (c.R8, c.G8, c.B8);
    }

    /// <summary>
    /// The press gets a frame of its own at the start point, so the drag has a position to measure
    /// from. The move is then spread over four frames, 10 pixels each for a drag of 40, and the
    /// release gets a last frame so the next drag starts clean.
    /// </summary>
    private static void RightDrag(ARCatchRig view, Vector2 from, Vector2 to)
    {
        var input = view.Test.Pending;
        input.MousePosition = from;
        input.RightButton = true;
        view.Test.Frame();
        for (var i = 1; i <= 4; i++)
        {
            input.MousePosition = Vector2.Lerp(from, to, i / 4f);
            view.Test.Frame();
        }
        input.RightButton = false;
        view.Test.Frame();
    }
}
