using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Scenes;

/// <summary>The loading scene: a progress bar the map scene loads behind.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(EngineHost host)
    {
        var (_, bar) = Screen(host, "LoadingCanvas", 0);
        var loader = new SceneObject(host, "Loader");
        var load = loader.AddComponent<BootstrapAsyncLoad>();
        load.progressbar = bar;
    }

    /// <summary>
    /// The loading screen's look: the title, the hint and the progress bar on the sunrise orange. The
    /// map scene puts up the same screen over itself until the city round the avatar is drawn, so the
    /// bar carries on where the loading scene left it.
    /// </summary>
    public static (UiCanvas Canvas, FilledImage Bar) Screen(EngineHost host, string canvasName, int order)
    {
        var canvas = UiFactory.Canvas(host, canvasName, order, ScenePalette.Loading);
        var title = UiFactory.Label(host, canvas.Transform, "Title", "Quillrun", 56, ScenePalette.DarkText, bold: true);
        title.Place(UiAnchor.Center, 440, 80);
        title.AnchoredPosition = new Vector2(0, 80);
        var hint = UiFactory.Label(host, canvas.Transform, "Hint", "Getting the map ready…", 22, ScenePalette.DarkText);
        hint.Place(UiAnchor.Center, 440, 36);
        hint.AnchoredPosition = new Vector2(0, 10);

        var track = UiFactory.Add<Sprite>(host, canvas.Transform, "ProgressTrack", s =>
        {
            s.Color = ScenePalette.LoadingTrack;
            s.CornerRadius = 14;
        });
        track.Place(UiAnchor.Center, 360, 28);
        track.AnchoredPosition = new Vector2(0, -60);
        var bar = UiFactory.Add<FilledImage>(host, track.Transform, "ProgressBar", f =>
        {
            f.Color = ScenePalette.LoadingFill;
            f.Method = FillMethod.Horizontal;
            f.CornerRadius = 14;
            f.FillAmount = 0;
        });
        bar.Stretch();
        return (canvas, bar);
    }
}
