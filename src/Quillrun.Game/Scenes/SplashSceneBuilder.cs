
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;

namespace Quillrun.Game.Scenes;

/// <summary>The first scene: the game's name on a calm background, and the splash component.</summary>
public static class SplashSceneBuilder
{
    public static void Build(EngineHost host)
    {
        var canvas = UiFactory.Canvas(host, "SplashCanvas", 0, ScenePalette.Splash);
        var title = UiFactory.Label(host, canvas.Transform, "Title", "Quillrun", 64, ScenePalette.Title, bold: true);
        title.Place(UiAnchor.Center, 440, 90, 0, 0);
        title.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        var tagline = UiFactory.Label(host, canvas.Transform, "Tagline", "Catch Nimbits on your walk", 24, ScenePalette.Title);
        tagline.Place(UiAnchor.Center, 440, 40);
        tagline.AnchoredPosition = new System.Numerics.Vector2(0, -30);

        var splash = new SceneObject(host, "Splash");
        splash.AddComponent<UISplash>();
        splash.AddComponent<AnalyticsManager>();
    }
}
