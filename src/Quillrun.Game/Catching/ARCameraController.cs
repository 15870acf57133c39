using System.Collections;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Services;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Catching;

/// <summary>
/// The catch view's live camera: opens the back camera once the player has allowed it, shows its
/// picture on a plane behind the Nimbit while the AR mode is on, pauses it while the mode is off,
/// releases it when the catch view's camera group goes off, and takes the screen-grab photo.
/// </summary>
public sealed class ARCameraController : Behaviour
{
    /// <summary>How far behind the catch camera's near plane the picture stands: behind any Nimbit.</summary>
    public const float PlaneDistance = 40f;

    /// <summary>What the plane shows while there is no picture yet (or none at all).</summary>
    public static readonly Color NoImageColor = Color.FromHex("#2E3440");

    private LiveCameraTexture? backWebCamTexture;
    private List<CameraDeviceInfo> camDevices = [];
    private Texture? tempTexture;
    public LiveCameraTexture? currentCam;
    public MeshRenderer? camTexture;
    public AnimalCameraController? CameraControl;
    public Transform? CameraSet;

    /// <summary>The camera whose view the plane fills; its field of view sizes the plane.</summary>
    public Camera? CatchCamera;

    private float _planeAspect;
    private float _viewAspect;

    /// <summary>Why the live view has no picture, in the player's words.</summary>
    public const string NoCameraText = "No camera found";
    public const string NotAllowedText = "Camera not allowed: change it in Settings";

    /// <summary>Why the live view has no picture (null while there is one, or while the question is still open).</summary>
    public string? NoPictureReason { get; private set; }

    private bool _started;
    private bool _starting;

    /// <summary>The devices the start-up routine found.</summary>
    internal IReadOnlyList<CameraDeviceInfo> CamDevices => camDevices;

    internal LiveCameraTexture? BackWebCamTexture => backWebCamTexture;

    /// <summary>The last photo.</summary>
    internal Texture? TempTexture => tempTexture;

    /// <summary>
    /// Adds the live-camera view to a catch view: this controller on the camera group (so it is enabled
    /// and released with it), the gyroscope steering on the catch camera (which is also the rig reset when
    /// the mode goes off), and the picture plane as the catch camera's child, filling its view.
    /// </summary>
    public static ARCameraController Build(EngineHost host, SceneObject cameraParent, Camera catchCamera)
    {
        var plane = new SceneObject(host, "CamTexture", catchCamera.Transform);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.Mesh = PlaneMesh();
        renderer.Material = new Material("live camera") { Unlit = true, Color = NoImageColor };
        plane.SetActive(false);

        var control = catchCamera.SceneObject.AddComponent<AnimalCameraController>();
        control.Enabled = false;

        var ar = cameraParent.AddComponent<ARCameraController>();
        ar.camTexture = renderer;
        ar.CameraControl = control;
        ar.CameraSet = catchCamera.Transform;
        ar.CatchCamera = catchCamera;
        ar.FitPlane(4f / 3f);
        return ar;
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        // Back in the view with no camera yet: the last look was cut off when the view closed, or the
        // camera has been allowed since (the settings' Camera switch). Look again.
        var allowedSince = NoPictureReason == NotAllowedText && Host.Device.Permissions.IsGranted(UISplash.CameraPermission);
        if (_started && currentCam is null && !_starting && (NoPictureReason is null || allowedSince))
            StartRoutine(StartCamera());
        ChangeARState();
    }

    protected override void OnStart()
    {
        _started = true;
        StartRoutine(StartCamera());
        camTexture?.SceneObject.SetActive(IsARModel);
    }

    protected override void OnUpdate()
    {
        if (!IsARModel || camTexture is null || currentCam is null)
            return;
        currentCam.Update();
        var picture = currentCam.Texture;
        camTexture.Material.Texture = picture;
        camTexture.Material.Color = picture is null ? NoImageColor : Color.White;
        FitPlane(picture is null ? _planeAspect : picture.Width / (float)picture.Height);
    }

    protected override void OnDisable()
    {
        // The object's routines stop with it, the look for a camera among them.
        _starting = false;
        currentCam?.Stop();
        backWebCamTexture?.Stop();
    }

    protected override void OnDestroy() => backWebCamTexture?.Dispose();

    // ----- operations -----

    /// <summary>Applies the AR flag: picture, plane and gyroscope steering on, or all off with the rig at rest.</summary>
    public void ChangeARState()
    {
        if (IsARModel)
        {
            PlayCamera();
            camTexture?.SceneObject.SetActive(true);
            if (CameraControl is not null)
                CameraControl.Enabled = true;
        }
        else
        {
            PauseCamera();
            camTexture?.SceneObject.SetActive(false);
            if (CameraControl is not null)
                CameraControl.Enabled = false;
            if (CameraSet is not null)
            {
                CameraSet.LocalPosition = Vector3.Zero;
                CameraSet.LocalRotation = Quaternion.Identity;
            }
        }
    }

    public void PlayCamera() => currentCam?.Play();

    public void PauseCamera() => currentCam?.Pause();

    /// <summary>Freezes the picture and shows a grab of the whole screen, UI included, in the photo panel.</summary>
    public void savePhoto(SceneObject? photo, Sprite? photoTexture)
    {
        PauseCamera();
        StartRoutine(TakePhoto(photo, photoTexture));
    }

    // ----- routines -----

    private IEnumerator StartCamera()
    {
        _starting = true;
        NoPictureReason = null;
        var permissions = Host.Device.Permissions;
        permissions.Request(UISplash.CameraPermission);
        yield return Wait.Until(() => IsAnswered(permissions));
        if (!permissions.IsGranted(UISplash.CameraPermission))
        {
            Log.Info("camera permission refused: the live-camera view shows no image");
            NoPictureReason = NotAllowedText;
            _starting = false;
            yield break;
        }

        var service = Host.Device.Get<ICameraService>();
        camDevices = service is null ? [] : [.. service.Devices];
        foreach (var device in camDevices)
        {
            if (device.IsFrontFacing)
                continue;
            // The last back-facing camera in the list wins; one replaced is released, not left running.
            backWebCamTexture?.Dispose();
            backWebCamTexture = service!.CreateTexture(device.Name);
        }
        _starting = false;
        if (backWebCamTexture is null)
        {
            Log.Info("no back-facing camera: the live-camera view shows no image");
            NoPictureReason = NoCameraText;
            yield break;
        }
        backWebCamTexture.Stop();
        currentCam = backWebCamTexture;
        if (IsARModel)
            PlayCamera();
    }

    private IEnumerator TakePhoto(SceneObject? photo, Sprite? photoTexture)
    {
        yield return Wait.EndOfFrame;
        var width = Math.Max(1, Host.Screen.Width);
        var height = Math.Max(1, Host.Screen.Height);
        tempTexture = new Texture("photo", width, height);
        // Opaque black where nothing was drawn (a headless run), as a grab of an empty screen would be.
        for (var i = 3; i < tempTexture.Pixels.Length; i += 4)
            tempTexture.Pixels[i] = 255;
        if (Host.Backend.CaptureScreen() is { } screen)
            CopyInto(screen, tempTexture);
        tempTexture.MarkDirty();
        photo?.SetActive(true);
        if (photoTexture is not null)
            photoTexture.Texture = tempTexture;
    }

    // ----- helpers -----

    private static bool IsARModel => GameDataManager.Instance?.IsARModel ?? false;

    /// <summary>
    /// Whether the player has answered the camera question. Platforms that cannot tell an unanswered
    /// request from a refusal count as answered, so the routine never waits for ever.
    /// </summary>
    private static bool IsAnswered(IPermissions permissions) =>
        permissions.IsGranted(UISplash.CameraPermission)
        || permissions is not DesktopPermissions desktop
        || desktop.IsAnswered(UISplash.CameraPermission);

    private static void CopyInto(Texture screen, Texture photo)
    {
        var rowBytes = Math.Min(screen.Width, photo.Width) * 4;
        for (var y = 0; y < Math.Min(screen.Height, photo.Height); y++)
            screen.Pixels.AsSpan(y * screen.Width * 4, rowBytes).CopyTo(photo.Pixels.AsSpan(y * photo.Width * 4));
    }

    /// <summary>Sizes the plane so the picture covers the catch camera's view without stretching.</summary>
    private void FitPlane(float pictureAspect)
    {
        if (camTexture is null || CatchCamera is null)
            return;
        if (MathF.Abs(pictureAspect - _planeAspect) < 1e-4f && MathF.Abs(CatchCamera.Aspect - _viewAspect) < 1e-4f)
            return;
        _planeAspect = pictureAspect;
        _viewAspect = CatchCamera.Aspect;
        var distance = CatchCamera.NearClip + PlaneDistance;
        var viewHeight = 2f * distance * MathF.Tan(CatchCamera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var viewWidth = viewHeight * CatchCamera.Aspect;
        // Cover, not fit: a landscape picture on a portrait screen fills the height and crops the sides.
        var height = MathF.Max(viewHeight, viewWidth / pictureAspect);
        var plane = camTexture.Transform;
        plane.LocalPosition = new Vector3(0, 0, distance);
        plane.LocalRotation = Quaternion.Identity;
        plane.LocalScale = new Vector3(height * pictureAspect, height, 1);
    }

    /// <summary>A unit quad facing the camera (normal −z), the picture's top row at the top, not mirrored.</summary>
    private static Mesh PlaneMesh()
    {
        Vector3[] vertices = [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Color[] colors = [Color.White, Color.White, Color.White, Color.White];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Wound as the model builder winds: (b − a) × (c − a) points out of the face, towards the camera.
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        return new Mesh("live camera plane", vertices, normals, colors, indices, uvs);
    }
}
