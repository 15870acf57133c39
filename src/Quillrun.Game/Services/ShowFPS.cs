using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Services;

/// <summary>
/// The frame rate in a label, refreshed every half second: the mean of the frames' own rates in the
/// interval, scaled by the game's time scale, green at 30 and over, yellow under 30, red under 10.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    /// <summary>Setting: show the frame rate in the corner of the screen.</summary>
    public const string SettingKey = "debug.fps";

    public float updateInterval = 0.5f;
    public Label? FPSLabel;
    public float accum;
    public int frames;
    public float timeleft;
    public Color yellow = new(1f, 1f, 0f);
    public Color red = new(1f, 0f, 0f);
    public Color green = new(0f, 1f, 0f);
    public float fps;
    public string format = "";

    protected override void OnStart() => timeleft = updateInterval;

    protected override void OnUpdate()
    {
        // The frame's real length: with the game paused (time scale 0) the label still turns over, and shows 0.
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
            return;
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0f)
            return;
        fps = accum / frames;
        format = fps.ToString(CultureInfo.InvariantCulture);
        if (FPSLabel is not null)
        {
            FPSLabel.Text = format;
            var colour = fps < 10f ? red : fps < 30f ? yellow : green;
            if (FPSLabel.Color != colour)
                FPSLabel.Color = colour;
        }
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>A small label in the top-left corner over every screen, kept across scene loads.</summary>
    public static ShowFPS Create(EngineHost host)
    {
        var canvas = UiFactory.Canvas(host, "FpsCanvas", 1000);
        var back = UiFactory.Add<Sprite>(host, canvas.Transform, "FpsBack", s =>
        {
            s.Color = Color.Black.WithAlpha(0.6f);
            s.CornerRadius = 6f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopLeft, 96f, 22f, 6f, 58f);
        });
        var label = UiFactory.Label(host, back.Transform, "FPSLabel", "", 14f, Color.White, bold: true);
        label.Stretch();
        label.RaycastTarget = false;
        var fps = canvas.SceneObject.AddComponent<ShowFPS>();
        fps.FPSLabel = label;
        canvas.SceneObject.KeepAcrossScenes();
        return fps;
    }
}
