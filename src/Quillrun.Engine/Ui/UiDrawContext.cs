using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>What a widget draws with: the frame's command list, its rectangle in pixels, the UI scale and the opacity it inherits.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(UiSystem ui) => Ui = ui;

    public UiSystem Ui { get; }

    /// <summary>Null while the UI is only being laid out (for hit testing), not drawn.</summary>
    public UiDrawList? List { get; internal set; }

    /// <summary>Pixels per UI unit.</summary>
    public float Scale { get; internal set; }

    /// <summary>The widget's rectangle in pixels.</summary>
    public RectF Bounds { get; internal set; }

    /// <summary>Opacity from the widget and its parents.</summary>
    public float Alpha { get; internal set; }

    /// <summary>The clip in force, in pixels (the screen unless a scroll list is clipping).</summary>
    public RectF Clip { get; internal set; }

    internal bool Drawing => List is not null;

    /// <summary>A colour with the inherited opacity applied.</summary>
    public Color Fade(Color c) => c.WithAlpha(c.A * Alpha);

    /// <summary>A filled rectangle, rounded by <paramref name="radiusUnits"/> UI units.</summary>
    public void Rect(RectF pixels, Color color, float radiusUnits = 0f)
    {
        var c = Fade(color);
        if (List is null || c.A <= 0f || pixels.Width <= 0f || pixels.Height <= 0f)
            return;
        List.Rect(pixels, c, MathF.Min(radiusUnits * Scale, MathF.Min(pixels.Width, pixels.Height) / 2));
    }

    /// <summary>A soft drop shadow under <paramref name="pixels"/>, offset down by <paramref name="offsetUnits"/>.</summary>
    public void Shadow(RectF pixels, Color color, float radiusUnits, float offsetUnits, float spreadUnits)
    {
        var r = pixels.Inflate(spreadUnits * Scale).Offset(new Vector2(0, offsetUnits * Scale));
        Rect(r, color, radiusUnits + spreadUnits);
    }

    public void Outline(RectF pixels, Color color, float radiusUnits, float thicknessUnits)
    {
        var c = Fade(color);
        if (List is null || c.A <= 0f)
            return;
        List.Rect(pixels, c, MathF.Min(radiusUnits * Scale, MathF.Min(pixels.Width, pixels.Height) / 2), MathF.Max(1f, thicknessUnits * Scale));
    }

    public void Image(Texture texture, RectF source, RectF pixels, Color tint)
    {
        var c = Fade(tint);
        if (List is null || c.A <= 0f)
            return;
        List.Image(texture, source, pixels, c);
    }
}
