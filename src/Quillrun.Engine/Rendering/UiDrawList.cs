using System.Numerics;

namespace Quillrun.Engine.Rendering;

public enum UiCommandKind
{
    Rect,
    Text,
    Image,
    Triangles,
    ClipPush,
    ClipPop,
}

/// <summary>
/// One UI drawing command in screen pixels. Rects may be rounded, outlined and shadowed; text is drawn
/// at the pixel size given (the backend keeps a font per size, never a scaled bitmap).
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public RectF Rect;
    public Color Color;
    public float Radius;
    public float Outline; // 0 = filled
    public string? Text;
    public float FontSize;
    public bool Bold;
    public Texture? Texture;
    public RectF Source; // pixels of the texture
    public Vector2[]? Points; // triangle list for Triangles
}

/// <summary>The UI's commands for one frame, in drawing order.</summary>
public sealed class UiDrawList
{
    private readonly List<UiCommand> _commands = new();

    public IReadOnlyList<UiCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Rect(RectF rect, Color color, float radius = 0, float outline = 0) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Color = color, Radius = radius, Outline = outline });

    /// <summary>Text with its top-left corner at <paramref name="position"/>.</summary>
    public void Text(string text, Vector2 position, float size, Color color, bool bold = false) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Text, Rect = new RectF(position.X, position.Y, 0, size), Text = text, FontSize = size, Color = color, Bold = bold });

    public void Image(Texture texture, RectF source, RectF dest, Color tint) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Image, Texture = texture, Source = source, Rect = dest, Color = tint });

    public void Triangles(Vector2[] points, Color color) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Triangles, Points = points, Color = color });

    public void PushClip(RectF rect) => _commands.Add(new UiCommand { Kind = UiCommandKind.ClipPush, Rect = rect });

    public void PopClip() => _commands.Add(new UiCommand { Kind = UiCommandKind.ClipPop });
}

/// <summary>A rectangle, x and y at the top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public RectF Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);

    public RectF Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
}
