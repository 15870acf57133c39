using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Trainer;

/// <summary>
/// A small round compass whose needle points the way its object's z angle says (the turntable sets it to
/// the figure's heading): at 0 the needle points up, and it turns clockwise as the angle grows.
/// </summary>
public sealed class CompassDial : Widget
{
    public Color FaceColor { get; set; } = Color.White;
    public Color RimColor { get; set; } = Color.FromHex("#4A5263");
    public Color NeedleColor { get; set; } = Color.FromHex("#C92A2A");
    public Color TailColor { get; set; } = Color.FromHex("#4A5263");

    /// <summary>The heading the needle shows, in degrees.</summary>
    public float Heading => Transform.EulerAngles.Z;

    protected override void Draw(UiDrawContext ctx)
    {
        var b = ctx.Bounds;
        var s = MathF.Min(b.Width, b.Height);
        var square = new RectF(b.X + (b.Width - s) / 2, b.Y + (b.Height - s) / 2, s, s);
        ctx.Rect(square, FaceColor, 1000f);
        ctx.Outline(square, RimColor, 1000f, 2f);
        if (ctx.List is null)
            return;
        var centre = new Vector2(square.X + s / 2, square.Y + s / 2);
        var a = Heading * MathF.PI / 180f;
        var up = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-up.Y, up.X) * (s * 0.12f);
        Triangle(ctx, centre + up * (s * 0.4f), centre + side, centre - side, NeedleColor);
        Triangle(ctx, centre - up * (s * 0.4f), centre - side, centre + side, TailColor);
    }

    private static void Triangle(UiDrawContext ctx, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var faded = ctx.Fade(color);
        if (ctx.List is null || faded.A <= 0f)
            return;
        // The window library drops triangles wound clockwise on screen.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        ctx.List.Triangles(cross < 0 ? [a, b, c] : [a, c, b], faded);
    }
}
