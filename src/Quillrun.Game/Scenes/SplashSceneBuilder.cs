/*
 * Builds the opening screen: a canvas with a centred column of two labels, plus a separate object
 * carrying the splash and analytics components. The analytics component looks up its service on
 * the host's device, so that service must be set before this scene is loaded.
 */
using System.Numerics;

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
        var column = Flows.Column(host, canvas.Transform, "SplashColumn", Theme.SplashGap);
        // The column is placed with height 0 below, so its height has to come from its labels and
        // the gap between them.
        column.Flow!.FitHeight = true;
        column.Place(UiAnchor.Center, Theme.StartWidth, 0f);
        column.AnchoredPosition = new Vector2(0f, Theme.SplashLift);
        UiFactory.Label(host, column.Transform, "Title", "Quillrun", Theme.SplashTitleSize, ScenePalette.Title, bold: true).Sized(0f, Theme.SplashTitle);
        UiFactory.Label(host, column.Transform, "Tagline", "Catch Nimbits on your walk", Theme.SplashTaglineSize, ScenePalette.Title).Sized(0f, Theme.SplashTagline);

        var splash = new SceneObject(host, "Splash");
        splash.AddComponent<UISplash>();
        splash.AddComponent<AnalyticsManager>();
    }
}
