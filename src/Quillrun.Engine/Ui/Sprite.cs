using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A picture: a named sprite from a registered <see cref="SpriteAtlas"/>, or a texture given directly,
/// tinted by <see cref="Widget.Color"/>. With no picture it draws a rounded rectangle of its colour.
/// </summary>
public sealed class Sprite : Widget
{
    /// <summary>Name of a sprite in a registered atlas ("Animals3").</summary>
    public string? SpriteName { get; set; }

    /// <summary>A texture shown directly (a camera image or a downloaded icon); takes precedence over <see cref="SpriteName"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> shown, in texture pixels; the whole texture when unset.</summary>
    public RectF? SourceRect { get; set; }

    /// <summary>Keep the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in UI units of the plain rectangle drawn when there is no picture.</summary>
    public float CornerRadius { get; set; } = 8f;

    /// <summary>The picture that would be drawn now, if any.</summary>
    public bool TryGetFrame(out SpriteFrame frame)
    {
        if (Texture is not null)
        {
            frame = new SpriteFrame(Texture, SourceRect ?? new RectF(0, 0, Texture.Width, Texture.Height));
            return true;
        }
        return Ui.TryGetSprite(SpriteName, out frame);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (TryGetFrame(out var frame))
            ctx.Image(frame.Texture, frame.Source, PreserveAspect ? Fit(ctx.Bounds, frame.Aspect) : ctx.Bounds, Color);
        else
            ctx.Rect(ctx.Bounds, Color, CornerRadius);
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    internal static RectF Fit(RectF r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0)
            return r;
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
