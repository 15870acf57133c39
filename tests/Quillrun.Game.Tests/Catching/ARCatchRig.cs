using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Catching;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Services;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Tests.Catching;

/// <summary>
/// A catch view's camera group with the live-camera view built in, on a game run whose camera question
/// is answered (or not) as a test needs, and whose cameras come from the setting given.
/// </summary>
public sealed class ARCatchRig : GameRig
{
    public ARCatchRig(string camera = "test-pattern", bool? cameraAllowed = true)
    {
        Permissions = new DesktopPermissions(null);
        if (cameraAllowed is { } allowed)
            Permissions.Answer(UISplash.CameraPermission, allowed);
        Host.Device.Permissions = Permissions;
        Assert.True(CameraSetting.TryParse(camera, out var setting, out var error), error);
        Cameras = CameraServices.Create(setting, Path.Combine(Folder, "no-dev"));
        Host.Device.Set<ICameraService>(Cameras);

        CameraParent = new SceneObject(Host, "CameraParent");
        CatchCamera = new SceneObject(Host, "CatchCamera", CameraParent.Transform).AddComponent<Camera>();
        CameraParent.SetActive(false);
        AR = ARCameraController.Build(Host, CameraParent, CatchCamera);
    }

    public DesktopPermissions Permissions { get; }
    public CameraService Cameras { get; }
    public SceneObject CameraParent { get; }
    public Camera CatchCamera { get; }
    public ARCameraController AR { get; }
    public MeshRenderer Plane => AR.camTexture!;

    /// <summary>Opens the catch view as the hub does: AR off, then the camera group on.</summary>
    public void Enter()
    {
        Data.IsARModel = false;
        CameraParent.SetActive(true);
        Test.Frame();
    }

    /// <summary>The AR toggle: flip the flag, then apply it.</summary>
    public void Toggle()
    {
        Data.IsARModel = !Data.IsARModel;
        AR.ChangeARState();
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public void FramesFor(double seconds) => FramesUntil(() => false, seconds);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            Cameras.Dispose();
    }
}
