using System.Numerics;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// Paints a frame's UI draw list in screen pixels through Raylib's batch: rectangles (rounded, or as
/// borders inside their bounds), text, images, triangles, and nested clip rectangles as scissors.
/// </summary>
internal sealed class RaylibUiPainter(RaylibFonts fonts, RaylibGpuResources gpu)
{
    private readonly List<RectF> _clips = new();

    public void Paint(UiDrawList ui)
    {
        if (ui.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        // UI triangles come in either winding; all of them must show.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (var cmd in ui.Commands)
        {
            switch (cmd.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRect(cmd);
                    break;
                case UiCommandKind.Text when cmd.Text is not null && cmd.Color.A > 0:
                    fonts.Draw(cmd.Text, new Vector2(cmd.Rect.X, cmd.Rect.Y), cmd.FontSize, cmd.Bold, RaylibConvert.ToRl(cmd.Color));
                    break;
                case UiCommandKind.Image when cmd.Texture is not null:
                    DrawImage(cmd);
                    break;
                case UiCommandKind.Triangles when cmd.Points is not null:
                    DrawTriangles(cmd.Points, RaylibConvert.ToRl(cmd.Color));
                    break;
                case UiCommandKind.ClipPush:
                    _clips.Add(_clips.Count > 0 ? cmd.Rect.Intersect(_clips[^1]) : cmd.Rect);
                    Scissor(_clips[^1]);
                    break;
                case UiCommandKind.ClipPop when _clips.Count > 0:
                    _clips.RemoveAt(_clips.Count - 1);
                    if (_clips.Count > 0)
                        Scissor(_clips[^1]);
                    else
                        Rl.EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0)
        {
            Rl.EndScissorMode();
            _clips.Clear();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Raylib's roundness is the corner radius as a fraction of half the shorter side.</summary>
    internal static float Roundness(RectF rect, float radius)
    {
        var half = MathF.Min(rect.Width, rect.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0, 1);
    }

    private static void DrawRect(in UiCommand cmd)
    {
        var r = cmd.Rect;
        if (r.Width <= 0 || r.Height <= 0 || cmd.Color.A <= 0)
            return;
        var color = RaylibConvert.ToRl(cmd.Color);
        var radius = Math.Clamp(cmd.Radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (cmd.Outline <= 0)
        {
            if (radius < 0.5f)
                Rl.DrawRectangleRec(RaylibConvert.ToRl(r), color);
            else
                Rl.DrawRectangleRounded(RaylibConvert.ToRl(r), Roundness(r, radius), 0, color);
            return;
        }
        // The outline lies inside the rectangle, like a border: Raylib strokes outside the shape it is
        // given, so it gets the rectangle shrunk by the thickness and the radius reduced to match.
        var t = MathF.Min(cmd.Outline, MathF.Min(r.Width, r.Height) / 2);
        var inner = r.Inflate(-t);
        var innerRadius = radius - t;
        if (innerRadius < 0.5f || inner.Width <= 0 || inner.Height <= 0)
            Rl.DrawRectangleLinesEx(RaylibConvert.ToRl(r), t, color);
        else
            Rl.DrawRectangleRoundedLinesEx(RaylibConvert.ToRl(inner), Roundness(inner, innerRadius), 0, t, color);
    }

    private void DrawImage(in UiCommand cmd)
    {
        var texture = cmd.Texture!;
        var tex = gpu.Texture(texture);
        var source = cmd.Source.Width == 0 || cmd.Source.Height == 0
            ? new Rectangle(0, 0, texture.Width, texture.Height)
            : RaylibConvert.ToRl(cmd.Source);
        Rl.DrawTexturePro(tex, source, RaylibConvert.ToRl(cmd.Rect), Vector2.Zero, 0, RaylibConvert.ToRl(cmd.Color));
    }

    private static void DrawTriangles(Vector2[] points, RlColor color)
    {
        for (var i = 0; i + 2 < points.Length; i += 3)
            Rl.DrawTriangle(points[i], points[i + 1], points[i + 2], color);
    }

    private static void Scissor(RectF clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var right = (int)MathF.Ceiling(clip.Right);
        var bottom = (int)MathF.Ceiling(clip.Bottom);
        Rl.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
