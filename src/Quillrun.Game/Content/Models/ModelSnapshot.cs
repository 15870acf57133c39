using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// Draws a model into a texture on the CPU: orthographic, z-buffered, lit by one soft directional light,
/// transparent around the model. The sprites of the kinds are rendered this way at start-up, and the
/// same picture is what the content preview shows, so they never need a window or a GPU.
/// </summary>
public static class ModelSnapshot
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.6f));
    private const float Ambient = 0.5f;
    private const float Diffuse = 0.6f;

    /// <summary>
    /// Renders <paramref name="mesh"/> turned by <paramref name="yawDegrees"/> about Y (0 = facing the viewer,
    /// 90 = seen from its left side) and tipped by <paramref name="pitchDegrees"/> (positive looks down on it),
    /// scaled uniformly to fill the picture with a margin. <paramref name="supersample"/> smooths the edges.
    /// </summary>
    public static Texture Render(Mesh mesh, int width, int height, float yawDegrees = -30f, float pitchDegrees = 12f, int supersample = 2, string? name = null)
    {
        supersample = Math.Clamp(supersample, 1, 4);
        var w = width * supersample;
        var h = height * supersample;
        var colour = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.NegativeInfinity);

        var view = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(pitchDegrees * MathF.PI / 180f);
        var points = new Vector3[mesh.Vertices.Length];
        var lit = new Vector4[mesh.Vertices.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = Vector3.Transform(mesh.Vertices[i], view);
            var n = Vector3.TransformNormal(mesh.Normals[i], view);
            var k = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(n, LightDirection));
            var c = mesh.Colors[i];
            lit[i] = new Vector4(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);
        }
        var bounds = BoundingBox.Of(points);
        var extent = MathF.Max(bounds.Size.X / w, bounds.Size.Y / h);
        var scale = extent > 0 ? 0.9f / extent : 1f;
        var centre = bounds.Center;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            points[i] = new Vector3((p.X - centre.X) * scale + w * 0.5f, h * 0.5f - (p.Y - centre.Y) * scale, p.Z);
        }

        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
            Fill(points, lit, idx[t], idx[t + 1], idx[t + 2], w, h, colour, depth);

        var texture = new Texture(name ?? mesh.Name, width, height);
        Resolve(colour, supersample, texture);
        return texture;
    }

    /// <summary>
    /// Renders <paramref name="mesh"/> placed by <paramref name="model"/> as seen through a perspective
    /// camera placed by <paramref name="camera"/> (its forward is +Z, up +Y), with a vertical field of view
    /// of <paramref name="fieldOfView"/> degrees, into <paramref name="into"/> (made when null or of another
    /// size). What lies behind the camera is left out. Returns the texture drawn into.
    /// </summary>
    public static Texture RenderFrom(Mesh mesh, Matrix4x4 model, Matrix4x4 camera, float fieldOfView, int width, int height, int supersample = 2, Texture? into = null)
    {
        supersample = Math.Clamp(supersample, 1, 4);
        var w = width * supersample;
        var h = height * supersample;
        var colour = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.NegativeInfinity);

        Matrix4x4.Invert(camera, out var toCamera);
        var full = model * toCamera;
        var focal = h * 0.5f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        // The light comes from above, a little left, from the camera's side.
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.6f));
        var points = new Vector3[mesh.Vertices.Length];
        var lit = new Vector4[mesh.Vertices.Length];
        var behind = new bool[mesh.Vertices.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var v = Vector3.Transform(mesh.Vertices[i], full);
            behind[i] = v.Z < 0.01f;
            var inverseDepth = behind[i] ? 0f : 1f / v.Z;
            // Nearer is larger, as the fill expects.
            points[i] = new Vector3(w * 0.5f + v.X * focal * inverseDepth, h * 0.5f - v.Y * focal * inverseDepth, inverseDepth);
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], full));
            var k = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(n, light));
            var c = mesh.Colors[i];
            lit[i] = new Vector4(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);
        }

        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            if (behind[idx[t]] || behind[idx[t + 1]] || behind[idx[t + 2]])
                continue;
            Fill(points, lit, idx[t], idx[t + 1], idx[t + 2], w, h, colour, depth);
        }

        var texture = into is not null && into.Width == width && into.Height == height ? into : new Texture(mesh.Name + "View", width, height);
        Resolve(colour, supersample, texture);
        texture.MarkDirty();
        return texture;
    }

    /// <summary>The model's outline as a mask: true where it covers the pixel (no light, no smoothing).</summary>
    public static bool[] Silhouette(Mesh mesh, int width, int height, float yawDegrees, float pitchDegrees = 0f)
    {
        var picture = Render(mesh, width, height, yawDegrees, pitchDegrees, supersample: 1);
        var mask = new bool[width * height];
        for (var i = 0; i < mask.Length; i++)
            mask[i] = picture.Pixels[i * 4 + 3] > 0;
        return mask;
    }

    private static void Fill(Vector3[] p, Vector4[] lit, int ia, int ib, int ic, int w, int h, Vector4[] colour, float[] depth)
    {
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f)
            return;
        var minX = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), 0);
        var maxX = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))), w - 1);
        var minY = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), 0);
        var maxY = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), h - 1);
        var inv = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                var w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                    continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var k = y * w + x;
                if (z <= depth[k])
                    continue;
                depth[k] = z;
                var col = w0 * lit[ia] + w1 * lit[ib] + w2 * lit[ic];
                colour[k] = new Vector4(col.X, col.Y, col.Z, 1f);
            }
        }
    }

    /// <summary>Averages each <paramref name="supersample"/>² block of <paramref name="colour"/> into one pixel of <paramref name="texture"/>.</summary>
    private static void Resolve(Vector4[] colour, int supersample, Texture texture)
    {
        var w = texture.Width * supersample;
        var area = supersample * supersample;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < supersample; sy++)
                    for (var sx = 0; sx < supersample; sx++)
                        sum += colour[(y * supersample + sy) * w + x * supersample + sx];
                // Colours were summed premultiplied; divide by coverage so edges keep their hue.
                var a = sum.W / area;
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                texture.SetPixel(x, y, new Color(rgb.X, rgb.Y, rgb.Z, a));
            }
        }
    }
}
