/*
 * Copies the four 8-bit colour channels and the rectangle's position and size straight across,
 * with no scaling, rounding or clamping here.
 */
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Color = Quillrun.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>Our colours and rectangles as Raylib's.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
