using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>A named picture: a texture and the part of it (in texture pixels) that holds the picture.</summary>
public readonly record struct SpriteFrame(Texture Texture, RectF Source)
{
    public float Aspect => Source.Height <= 0 ? 1f : Source.Width / Source.Height;
}
