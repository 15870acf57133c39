using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content.Models;

namespace Quillrun.Game.Content;

/// <summary>
/// The game's icon for a desktop's menus and docks: a Nimbit in front of a catch ball on a rounded
/// square of sky over grass. Drawn on the CPU from the game's own models, so packaging needs no window.
/// </summary>
public static class GameIcon
{
    /// <summary>The size desktops ask an application icon for.</summary>
    public const int DefaultSize = 256;

    private static readonly Color SkyTop = new(0.33f, 0.66f, 0.96f);
    private static readonly Color SkyLow = new(0.62f, 0.85f, 1f);
    private static readonly Color Grass = new(0.36f, 0.74f, 0.33f);
    private static readonly Color GrassEdge = new(0.25f, 0.58f, 0.25f);

    public static Texture Render(int size = DefaultSize)
    {
        if (size < 16 || size > 1024)
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 1024 pixels");
        var icon = new Texture("icon", size, size);
        var radius = size * 0.18f;
        var horizon = size * 0.68f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cover = RoundedCover(x + 0.5f, y + 0.5f, size, radius);
                if (cover <= 0f)
                    continue;
                var back = y < horizon
                    ? Mix(SkyTop, SkyLow, y / horizon)
                    : Mix(Grass, GrassEdge, (y - horizon) / (size - horizon));
                icon.SetPixel(x, y, back with { A = cover });
            }
        }

        // The ball behind and to the right, the Nimbit in front: the two things the game is about.
        var ball = ModelSnapshot.Render(CatchBallModels.Closed(), size / 2, size / 2, 205f, 18f, supersample: 3);
        Over(icon, ball, (int)(size * 0.46f), (int)(size * 0.44f));
        var nimbit = ModelSnapshot.Render(ModelLibrary.Kind(2), (int)(size * 0.72f), (int)(size * 0.72f), -28f, 10f, supersample: 3);
        Over(icon, nimbit, (int)(size * 0.06f), (int)(size * 0.18f));
        return icon;
    }

    /// <summary>How much of the pixel at (<paramref name="x"/>, <paramref name="y"/>) lies inside the rounded square (0..1).</summary>
    private static float RoundedCover(float x, float y, int size, float radius)
    {
        var cx = Math.Clamp(x, radius, size - radius);
        var cy = Math.Clamp(y, radius, size - radius);
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="icon"/> at the given corner, keeping the icon's own outline.</summary>
    private static void Over(Texture icon, Texture top, int left, int upper)
    {
        for (var y = 0; y < top.Height; y++)
        {
            for (var x = 0; x < top.Width; x++)
            {
                int ix = left + x, iy = upper + y;
                if (ix < 0 || iy < 0 || ix >= icon.Width || iy >= icon.Height)
                    continue;
                var t = top.GetPixel(x, y);
                var b = icon.GetPixel(ix, iy);
                if (t.A <= 0f || b.A <= 0f)
                    continue;
                var k = t.A;
                icon.SetPixel(ix, iy, new Color(b.R + (t.R - b.R) * k, b.G + (t.G - b.G) * k, b.B + (t.B - b.B) * k, b.A));
            }
        }
    }
}
