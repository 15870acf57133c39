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
        var (canvas, bar, hint) = Screen(host, "LoadingCanvas", 0);
        canvas.SceneObject.AddComponent<LoadingHint>().Hint = hint;
        var loader = new SceneObject(host, "Loader");
        var load = loader.AddComponent<BootstrapAsyncLoad>();
        load.progressbar = bar;
    }

    /// <summary>
    /// The loading screen's look: the title, the hint and the progress bar on the sunrise orange. The
    /// map scene puts up the same screen over itself until the city round the avatar is drawn, so the
    /// bar carries on where the loading scene left it.
    /// </summary>
    public static (UiCanvas Canvas, FilledImage Bar, Label Hint) Screen(EngineHost host, string canvasName, int order)
    {
        var canvas = UiFactory.Canvas(host, canvasName, order, ScenePalette.Loading);
        var column = Flows.Column(host, canvas.Transform, "LoadingColumn", Theme.LoadingGap);
        column.Flow!.FitHeight = true;
        column.Place(UiAnchor.Center, Theme.StartWidth, 0f);
        column.AnchoredPosition = new Vector2(0f, Theme.LoadingLift);
        var c = column.Transform;
        UiFactory.Label(host, c, "Title", "Quillrun", Theme.LoadingTitleSize, ScenePalette.DarkText, bold: true).Sized(0f, Theme.LoadingTitle);
        var hint = UiFactory.Label(host, c, "Hint", LoadingHint.Usual, Theme.LoadingHintSize, ScenePalette.DarkText).Sized(0f, Theme.LoadingHint);
        var track = UiFactory.Add<Sprite>(host, c, "ProgressTrack", s =>
        {
            s.Color = ScenePalette.LoadingTrack;
            s.CornerRadius = 14;
            s.Size = new Vector2(Theme.LoadingBarWidth, Theme.LoadingBarHeight);
            s.AlignSelf = FlowAlign.Center;
            s.LayoutMargin = new Insets(0f, Theme.LoadingBarGap - Theme.LoadingGap, 0f, 0f);
        });
        var bar = UiFactory.Add<FilledImage>(host, track.Transform, "ProgressBar", f =>
        {
            f.Color = ScenePalette.LoadingFill;
            f.Method = FillMethod.Horizontal;
            f.CornerRadius = 14;
            f.FillAmount = 0;
        });
        bar.Stretch();
        return (canvas, bar, hint);
    }
}
