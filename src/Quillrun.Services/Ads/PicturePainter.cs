using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Services.Ads;

/// <summary>
/// Paints a picture from shapes given as signed distances (negative inside), with soft edges one pixel
/// wide, so advert pictures are drawn by code at whatever size they are shown. Coordinates run 0..1 across
/// the picture, y down.
/// </summary>
internal sealed class PicturePainter
{
    private readonly int _size;
    private readonly Vector3[] _rgb;

    public PicturePainter(int size)
    {
        _size = size;
        _rgb = new Vector3[size * size];
    }

    /// <summary>A top-to-bottom gradient over the whole picture.</summary>
    public void Gradient(Color top, Color bottom)
    {
        for (var y = 0; y < _size; y++)
        {
            var c = Color.Lerp(top, bottom, (y + 0.5f) / _size);
            var v = new Vector3(c.R, c.G, c.B);
            for (var x = 0; x < _size; x++)
                _rgb[y * _size + x] = v;
        }
    }

    /// <summary>Lays a shape over the picture; <paramref name="distance"/> is in picture units (0..1).</summary>
    public void Shape(Func<Vector2, float> distance, Color color, RectF? bounds = null)
    {
        var b = bounds ?? new RectF(0, 0, 1, 1);
        var x0 = Math.Max(0, (int)MathF.Floor(b.X * _size) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y * _size) - 1);
        var x1 = Math.Min(_size, (int)MathF.Ceiling(b.Right * _size) + 1);
        var y1 = Math.Min(_size, (int)MathF.Ceiling(b.Bottom * _size) + 1);
        var tint = new Vector3(color.R, color.G, color.B);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                var cover = Math.Clamp(0.5f - distance(p) * _size, 0f, 1f) * color.A;
                if (cover <= 0f)
                    continue;
                ref var px = ref _rgb[y * _size + x];
                px = Vector3.Lerp(px, tint, cover);
            }
        }
    }

    public void Circle(float cx, float cy, float r, Color color) =>
        Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, color, new RectF(cx - r, cy - r, 2 * r, 2 * r));

    public void Ring(float cx, float cy, float r, float thickness, Color color) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2, color,
            new RectF(cx - r - thickness, cy - r - thickness, 2 * (r + thickness), 2 * (r + thickness)));

    /// <summary>An ellipse turned by <paramref name="degrees"/> clockwise.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color color, float degrees = 0f)
    {
        var a = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var reach = MathF.Max(rx, ry);
        Shape(p => EllipseDistance(Rotate(p - new Vector2(cx, cy), cos, sin), rx, ry), color,
            new RectF(cx - reach, cy - reach, 2 * reach, 2 * reach));
    }

    public void RoundedRect(float x, float y, float w, float h, float r, Color color)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - r, h / 2 - r);
        Shape(p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, color, new RectF(x, y, w, h));
    }

    /// <summary>A four-pointed sparkle.</summary>
    public void Sparkle(float cx, float cy, float r, Color color)
    {
        Ellipse(cx, cy, r, r * 0.18f, color);
        Ellipse(cx, cy, r * 0.18f, r, color);
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[_size * _size * 4];
        for (var i = 0; i < _rgb.Length; i++)
        {
            var v = _rgb[i];
            bytes[i * 4] = ToByte(v.X);
            bytes[i * 4 + 1] = ToByte(v.Y);
            bytes[i * 4 + 2] = ToByte(v.Z);
            bytes[i * 4 + 3] = 255;
        }
        return new Texture(name, _size, _size, bytes);
    }

    private static Vector2 Rotate(Vector2 p, float cos, float sin) => new(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);

    // Not exact away from the edge, but exact on it, which is all the soft edge needs.
    private static float EllipseDistance(Vector2 p, float rx, float ry)
    {
        var k = new Vector2(p.X / rx, p.Y / ry).Length();
        if (k < 1e-6f)
            return -MathF.Min(rx, ry);
        var grad = new Vector2(p.X / (rx * rx), p.Y / (ry * ry)).Length();
        return (k * k - 1f) / (2f * MathF.Max(grad, 1e-6f));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
