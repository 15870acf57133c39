
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Scenes;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;

namespace Quillrun.Game.Scenes;

/// <summary>Installs the game into a host: devices, content and the three scenes, then opens the splash.</summary>
public static class QuillrunGame
{
    public const string SplashScene = "SplashScene";

    /// <summary>Setting: a file kept up to date with where the controls on screen are (for tools and tests that drive the game).</summary>
    public const string UiReportSetting = "debug.ui_report";

    /// <summary>Registers everything and loads the splash scene.</summary>
    public static void Install(EngineHost host, GameOptions options)
    {
        ClassWideValues.ResetAll();
        GameDataManager.DataFolder = options.DataDir;
        GameDataManager.HandedStore = options.Store;
        host.Device.Set(options);
        var permissions = new DesktopPermissions(options.DataDir);
        host.Device.Permissions = permissions;

        host.Scenes.Register(SplashScene, _ => SplashSceneBuilder.Build(host));
        host.Scenes.Register(UISplash.LoadingSceneName, _ => LoadingSceneBuilder.Build(host));
        host.Scenes.Register(new SceneDefinition(BootstrapAsyncLoad.MapSceneName, (_, data) => MapSceneBuilder.Build(host, data),
            (progress, cancel) => MapSceneBuilder.Prepare(options, progress, cancel)));

        ConsentPanel.Create(host, permissions);
        MobileAdsManager.Install(host, options.Settings);
        Quillrun.Services.Camera.CameraServices.Install(host, options.Settings);
        Quillrun.Services.Links.LinkOpener.Install(host);
        host.Device.Set(new Quillrun.Services.Analytics.AnalyticsSink(options.DataDir, () => host.Clock.UtcNow));
        if (options.Settings.GetBool(ShowFPS.SettingKey, false))
            ShowFPS.Create(host);
        if (options.Settings.GetString(UiReportSetting) is { Length: > 0 } report)
            UiReportWriter.Install(host, report);
        host.Scenes.LoadSceneImmediate(SplashScene);
    }
}
