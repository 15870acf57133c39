
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.GameData;

namespace Quillrun.Game.MapHub;

/// <summary>
/// The first scene's component: asks for the location and camera permissions (without waiting for the
/// answers), records the safe area and the height a bottom banner will take, then loads the loading scene.
/// </summary>
public sealed class UISplash : Behaviour
{
    public const string LocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    public const string CameraPermission = "android.permission.CAMERA";
    public const string LoadingSceneName = "LodingScene";

    protected override void OnCreate()
    {
        PrefsKey.SafeArea = Host.Screen.SafeArea;
        var permissions = Host.Device.Permissions;
        if (!permissions.IsGranted(LocationPermission))
            permissions.Request(LocationPermission);
    }

    protected override void OnStart()
    {
        var permissions = Host.Device.Permissions;
        if (!permissions.IsGranted(CameraPermission))
            permissions.Request(CameraPermission);
        PrefsKey.BannerHeight = BannerHeightFor(Host.Screen.Width, Host.Screen.Height, Host.Screen.Dpi);
        Host.Scenes.LoadScene(LoadingSceneName);
    }

    /// <summary>
    /// The height of a bottom banner in the units of a UI 480 units wide: the banner is 90, 50 or 30
    /// density-independent units tall depending on how tall the screen is in those units.
    /// </summary>
    public static float BannerHeightFor(int widthPixels, int heightPixels, float dpi)
    {
        var scale = dpi / 160f;
        var h = heightPixels / scale;
        float bannerBase = h > 720 ? 90 : h > 400 ? 50 : 30;
        return scale * bannerBase * (heightPixels / (widthPixels / 480f)) / heightPixels;
    }
}
