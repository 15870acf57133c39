using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.World;

/// <summary>
/// The five procedural skies: a dome around the eye whose unlit material carries a vertical gradient
/// (zenith to horizon, with stars at night), and the veil in front of the camera that darkens the map.
/// </summary>
public static class SkyDome
{
    public const float Radius = 800f;

    /// <summary>Zenith and horizon of each phase, night (0) to midday (4).</summary>
    public static readonly (Color Zenith, Color Horizon, int Stars)[] Phases =
    [
        (Color.FromBytes(3, 4, 18), Color.FromBytes(20, 28, 62), 260),
        (Color.FromBytes(24, 28, 82), Color.FromBytes(118, 84, 138), 90),
        (Color.FromBytes(72, 112, 196), Color.FromBytes(250, 172, 112), 0),
        (Color.FromBytes(58, 128, 222), Color.FromBytes(176, 214, 244), 0),
        (Color.FromBytes(36, 118, 232), Color.FromBytes(156, 208, 252), 0),
    ];

    /// <summary>The veil's tint per phase: its alpha is how much the map is darkened.</summary>
    public static readonly Color[] VeilTints =
    [
        new(0.02f, 0.03f, 0.14f, 0.5f),
        new(0.06f, 0.03f, 0.16f, 0.3f),
        new(0.3f, 0.12f, 0.02f, 0.1f),
        new(0, 0, 0, 0),
        new(0, 0, 0, 0),
    ];

    public static IReadOnlyList<Color> FogColors => [.. Phases.Select(p => p.Horizon)];

    /// <summary>A sky material per phase; made once, they are shared by every map scene.</summary>
    public static IReadOnlyList<Material> Materials => LazyMaterials.Value;

    private static readonly Lazy<Material[]> LazyMaterials = new(() => [.. Phases.Select((p, i) => SkyMaterial(i, p.Zenith, p.Horizon, p.Stars))]);

    private static readonly Lazy<Mesh> LazyDome = new(BuildDome);

    /// <summary>The dome: the upper hemisphere and a skirt below the horizon in the horizon's colour.</summary>
    public static Mesh Dome => LazyDome.Value;

    private static Material SkyMaterial(int phase, Color zenith, Color horizon, int stars)
    {
        const int w = 256, h = 64;
        var tex = new Texture("Sky" + phase, w, h) { Smooth = true };
        for (var y = 0; y < h; y++)
        {
            // Row 0 is the zenith; the horizon colour holds from the horizon down.
            var t = Math.Clamp(y / (h * 0.8f), 0f, 1f);
            var c = Color.Lerp(zenith, horizon, t * t);
            for (var x = 0; x < w; x++)
                Put(tex, x, y, c);
        }
        // Fixed stars: the same night sky every night.
        var hash = 0x2545F491u + (uint)phase;
        for (var i = 0; i < stars; i++)
        {
            hash = hash * 1664525u + 1013904223u;
            var x = (int)(hash >> 8) % w;
            hash = hash * 1664525u + 1013904223u;
            var y = (int)((hash >> 8) % (uint)(h * 0.7f));
            var glow = 0.7f + (hash & 0xFF) / 850f;
            Put(tex, x, y, new Color(glow, glow, glow * 0.95f + 0.05f));
        }
        tex.MarkDirty();
        // The sky is the fog's own horizon: distance does not fade it. Behind everything, it is drawn after
        // the rest of the opaque scene, only where nothing else is.
        return new Material("Sky" + phase) { Texture = tex, Unlit = true, Fogless = true, Backdrop = 3 };
    }

    private static void Put(Texture tex, int x, int y, Color c)
    {
        var i = (y * tex.Width + x) * 4;
        tex.Pixels[i] = c.R8;
        tex.Pixels[i + 1] = c.G8;
        tex.Pixels[i + 2] = c.B8;
        tex.Pixels[i + 3] = 255;
    }

    private static Mesh BuildDome()
    {
        const int around = 32;
        // Elevations in degrees from just below the horizon up to the zenith, finer near the horizon. PERF: the
        // software renderer pays per covered pixel, and below the horizon the ground hides the dome anyway.
        float[] elevations = [-3, 0, 4, 9, 15, 23, 33, 46, 62, 90];
        var up = elevations.Length - 1;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var k = 0; k <= up; k++)
        {
            var elevation = MathF.Min(elevations[k], 90f);
            var e = elevation * MathF.PI / 180;
            // Row 0 of the gradient is the zenith, 80 % down is the horizon, the rest the skirt.
            var v = elevation >= 0 ? (90 - elevation) / 90 * 0.8f : 0.8f + -elevation / 3 * 0.19f;
            for (var a = 0; a <= around; a++)
            {
                var az = a * 2 * MathF.PI / around;
                verts.Add(new Vector3(MathF.Cos(e) * MathF.Sin(az), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(az)) * Radius);
                uvs.Add(new Vector2(a / (float)around, v));
            }
        }
        var idx = new List<ushort>();
        for (var k = 0; k < up; k++)
        {
            for (var a = 0; a < around; a++)
            {
                var i0 = (ushort)(k * (around + 1) + a);
                var i1 = (ushort)(i0 + 1);
                var i2 = (ushort)(i0 + around + 1);
                var i3 = (ushort)(i2 + 1);
                // Wound to face inwards: the eye is always inside the dome, and the far side's faces would only
                // be culled after the software renderer had shaded their corners.
                idx.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        }
        var normals = verts.Select(p => -Vector3.Normalize(p)).ToArray();
        var colors = Enumerable.Repeat(Color.White, verts.Count).ToArray();
        return new Mesh("SkyDome", [.. verts], normals, colors, [.. idx], [.. uvs]);
    }

    /// <summary>A quad that fills the view just past the near plane of a camera with this field of view.</summary>
    public static Mesh Veil(float distance, float fieldOfView, float aspect)
    {
        var h = MathF.Tan(fieldOfView * MathF.PI / 360) * distance * 1.2f;
        var w = h * aspect * 1.2f;
        Vector3[] v = [new(-w, -h, distance), new(w, -h, distance), new(w, h, distance), new(-w, h, distance)];
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        var c = Enumerable.Repeat(Color.White, 4).ToArray();
        return new Mesh("Veil", v, n, c, [0, 1, 2, 0, 2, 1, 0, 2, 3, 0, 3, 2]);
    }
}
