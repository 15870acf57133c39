using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Core;

/// <summary>The window's size in pixels, its dots per inch and its safe area.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;
    public float Dpi { get; internal set; } = 96f;

    /// <summary>The part of the screen free of notches and system bars; the whole window on the desktop.</summary>
    public RectF SafeArea => new(0, 0, Width, Height);
}
