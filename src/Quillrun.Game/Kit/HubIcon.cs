/*
 * Draws small flat icons in code, from rounded rectangles and triangles whose places are fractions
 * of a square. Draw fits that square into the widget's bounds, picks a branch by Kind and paints
 * its shapes back to front, so the order of calls within a branch matters. Part and Point turn
 * fractions into screen coordinates; Circle goes through the context's Rect, while Triangle writes
 * to the draw list itself and so must handle fading and winding. The slash alone works from the
 * full bounds, as it is laid over another picture.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Kit;

/// <summary>The pictures drawn by <see cref="HubIcon"/>.</summary>
public enum HubIconKind
{
    /// <summary>
    /// As the zero value this is also what a HubIcon draws when its Kind has not been set.
    /// </summary>
    Ball,
    Coin,
    Cup,
    Boots,
    Lure,
    Camera,
    Speaker,
    Note,
    Bag,
    Play,

    /// <summary>A bait: a round treat on a little leaf.</summary>
    Bait,

    /// <summary>Pixel dust: three square sparkles.</summary>
    Dust,

    /// <summary>A paw print: play with your Nimbit.</summary>
    Paw,

    /// <summary>The red diagonal bar laid over a switched-off setting.</summary>
    Slash,
}

/// <summary>
/// A small flat picture made of rounded rectangles and triangles, so the map screen's buttons and
/// counters have icons without any image files. It never takes the pointer: the button under it does.
/// </summary>
public sealed class HubIcon : Widget
{
    public HubIcon()
    {
        RaycastTarget = false;
        // A starting size only; HubLook.Icon replaces it with the size it is given.
        Size = new Vector2(32f, 32f);
    }

    public HubIconKind Kind { get; set; }

    /// <summary>
    /// Each shape covers those before it, so reordering calls changes the picture. Positions scale
    /// with the icon, but corner radii and outline widths are fixed numbers and stay the same at
    /// every size. A kind with no case here draws nothing.
    /// </summary>
    protected override void Draw(UiDrawContext ctx)
    {
        var b = Square(ctx.Bounds);
        switch (Kind)
        {
            case HubIconKind.Ball:
                DrawBall(ctx, b);
                break;
            case HubIconKind.Coin:
                Circle(ctx, b, HubLook.CoinRim);
                // Negative inflation shrinks the rectangle. Each ring is measured from the full
                // square, not from the ring before, so the alternating colours leave a rim and a
                // thin inner ring.
                Circle(ctx, b.Inflate(-b.Width * 0.12f), HubLook.CoinGold);
                Circle(ctx, b.Inflate(-b.Width * 0.3f), HubLook.CoinRim);
                Circle(ctx, b.Inflate(-b.Width * 0.38f), HubLook.CoinGold);
                break;
            case HubIconKind.Cup:
                ctx.Rect(Part(b, 0.2f, 0.08f, 0.6f, 0.42f), HubLook.CoinGold, 6f);
                ctx.Rect(Part(b, 0.44f, 0.48f, 0.12f, 0.24f), HubLook.CoinRim);
                ctx.Rect(Part(b, 0.26f, 0.72f, 0.48f, 0.16f), HubLook.CoinRim, 3f);
                // The handles mirror each other: the left spans 0.06 to 0.26 and the right 0.74 to
                // 0.94, each overlapping the bowl (0.2 to 0.8) by 0.06 so that no gap shows.
                ctx.Outline(Part(b, 0.06f, 0.14f, 0.2f, 0.24f), HubLook.CoinRim, 5f, 2f);
                ctx.Outline(Part(b, 0.74f, 0.14f, 0.2f, 0.24f), HubLook.CoinRim, 5f, 2f);
                break;
            case HubIconKind.Boots:
                ctx.Rect(Part(b, 0.22f, 0.1f, 0.32f, 0.6f), HubLook.BootBrown, 4f);
                ctx.Rect(Part(b, 0.22f, 0.56f, 0.62f, 0.3f), HubLook.BootBrown, 8f);
                ctx.Rect(Part(b, 0.18f, 0.82f, 0.7f, 0.1f), HubLook.Ink, 3f);
                ctx.Rect(Part(b, 0.06f, 0.3f, 0.2f, 0.06f), HubLook.Sparkle, 2f);
                ctx.Rect(Part(b, 0.0f, 0.46f, 0.2f, 0.06f), HubLook.Sparkle, 2f);
                break;
            case HubIconKind.Lure:
                ctx.Rect(Part(b, 0.3f, 0.5f, 0.4f, 0.42f), HubLook.LurePurple, 5f);
                ctx.Rect(Part(b, 0.22f, 0.44f, 0.56f, 0.1f), HubLook.Ink, 3f);
                Circle(ctx, Part(b, 0.28f, 0.04f, 0.44f, 0.44f), HubLook.LurePink);
                Circle(ctx, Part(b, 0.4f, 0.16f, 0.2f, 0.2f), Color.White);
                break;
            case HubIconKind.Camera:
                ctx.Rect(Part(b, 0.3f, 0.16f, 0.4f, 0.16f), HubLook.Ink, 3f);
                ctx.Rect(Part(b, 0.06f, 0.26f, 0.88f, 0.6f), HubLook.Ink, 7f);
                Circle(ctx, Part(b, 0.3f, 0.34f, 0.4f, 0.44f), Color.White);
                Circle(ctx, Part(b, 0.39f, 0.44f, 0.22f, 0.24f), HubLook.Ink);
                break;
            case HubIconKind.Speaker:
                ctx.Rect(Part(b, 0.1f, 0.36f, 0.24f, 0.28f), HubLook.Ink, 2f);
                // The cone's tip at 0.28 lies inside the box, which ends at 0.34, so the two join.
                Triangle(ctx, Point(b, 0.28f, 0.5f), Point(b, 0.62f, 0.1f), Point(b, 0.62f, 0.9f), HubLook.Ink);
                ctx.Rect(Part(b, 0.72f, 0.3f, 0.08f, 0.4f), HubLook.Ink, 2f);
                ctx.Rect(Part(b, 0.86f, 0.2f, 0.08f, 0.6f), HubLook.Ink, 2f);
                break;
            case HubIconKind.Note:
                Circle(ctx, Part(b, 0.08f, 0.66f, 0.3f, 0.26f), HubLook.Ink);
                Circle(ctx, Part(b, 0.58f, 0.56f, 0.3f, 0.26f), HubLook.Ink);
                ctx.Rect(Part(b, 0.3f, 0.16f, 0.08f, 0.64f), HubLook.Ink);
                ctx.Rect(Part(b, 0.8f, 0.06f, 0.08f, 0.64f), HubLook.Ink);
                // The slanted beam is a four-sided shape cut into two triangles along the line
                // from (0.3, 0.16) to (0.88, 0.22); its upper corners meet the tops of the two
                // stems.
                Triangle(ctx, Point(b, 0.3f, 0.16f), Point(b, 0.88f, 0.06f), Point(b, 0.88f, 0.22f), HubLook.Ink);
                Triangle(ctx, Point(b, 0.3f, 0.16f), Point(b, 0.88f, 0.22f), Point(b, 0.3f, 0.32f), HubLook.Ink);
                break;
            case HubIconKind.Bag:
                // The handle goes first: it reaches down to 0.44, and the body, starting at 0.28,
                // hides its lower part.
                ctx.Outline(Part(b, 0.32f, 0.04f, 0.36f, 0.4f), HubLook.Ink, 8f, 2.5f);
                ctx.Rect(Part(b, 0.12f, 0.28f, 0.76f, 0.66f), HubLook.BagOrange, 6f);
                ctx.Rect(Part(b, 0.12f, 0.28f, 0.76f, 0.1f), HubLook.Ink.WithAlpha(0.35f), 3f);
                break;
            case HubIconKind.Play:
                Circle(ctx, b, HubLook.PlayRed);
                // The corners average about 0.51 across and 0.5 down, which makes the arrow look
                // centred in the disc.
                Triangle(ctx, Point(b, 0.38f, 0.26f), Point(b, 0.76f, 0.5f), Point(b, 0.38f, 0.74f), Color.White);
                break;
            case HubIconKind.Bait:
                // The leaf is drawn first so that the treat covers its lower tip.
                Triangle(ctx, Point(b, 0.5f, 0.04f), Point(b, 0.9f, 0.18f), Point(b, 0.56f, 0.36f), HubLook.Green);
                Circle(ctx, Part(b, 0.12f, 0.24f, 0.7f, 0.7f), HubLook.BootBrown);
                Circle(ctx, Part(b, 0.2f, 0.3f, 0.54f, 0.54f), HubLook.BagOrange);
                Circle(ctx, Part(b, 0.3f, 0.38f, 0.16f, 0.16f), Color.White.WithAlpha(0.8f));
                break;
            case HubIconKind.Dust:
                ctx.Rect(Part(b, 0.08f, 0.44f, 0.4f, 0.4f), HubLook.Sparkle, 4f);
                ctx.Rect(Part(b, 0.54f, 0.1f, 0.34f, 0.34f), HubLook.LurePurple, 4f);
                ctx.Rect(Part(b, 0.6f, 0.6f, 0.26f, 0.26f), HubLook.LurePink, 3f);
                ctx.Rect(Part(b, 0.2f, 0.56f, 0.16f, 0.16f), Color.White, 2f);
                break;
            case HubIconKind.Paw:
                Circle(ctx, Part(b, 0.24f, 0.44f, 0.52f, 0.46f), HubLook.BootBrown);
                Circle(ctx, Part(b, 0.06f, 0.3f, 0.2f, 0.24f), HubLook.BootBrown);
                Circle(ctx, Part(b, 0.26f, 0.08f, 0.2f, 0.26f), HubLook.BootBrown);
                Circle(ctx, Part(b, 0.54f, 0.08f, 0.2f, 0.26f), HubLook.BootBrown);
                Circle(ctx, Part(b, 0.74f, 0.3f, 0.2f, 0.24f), HubLook.BootBrown);
                break;
            case HubIconKind.Slash:
                DrawSlash(ctx, ctx.Bounds);
                break;
        }
    }

    /// <summary>The game's own catch ball: a teal ball with a shine and a gold star.</summary>
    private static void DrawBall(UiDrawContext ctx, RectF b)
    {
        Circle(ctx, b, HubLook.Ink);
        var inner = b.Inflate(-b.Width * 0.07f);
        Circle(ctx, inner, HubLook.BallTeal);
        var shine = new RectF(inner.X + inner.Width * 0.18f, inner.Y + inner.Height * 0.14f, inner.Width * 0.26f, inner.Height * 0.26f);
        Circle(ctx, shine, HubLook.BallShine);
        var c = b.Center;
        var outer = b.Width * 0.30f;
        var inner2 = outer * 0.45f;
        // Five outer tips alternate with five inner notches. On a 40-wide icon the tips lie 12
        // from the centre and the notches 5.4.
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at −90°, which is straight up because y grows downwards, and advances 36° a
            // point.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner2;
            points[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        // A fan around the centre; the modulo joins point 9 back to point 0 to close the star.
        for (var i = 0; i < 10; i++)
            Triangle(ctx, c, points[i], points[(i + 1) % 10], HubLook.BallStar);
    }

    private static void DrawSlash(UiDrawContext ctx, RectF r)
    {
        // Half the bar's width, since Quad spreads it to both sides. At 32 by 32, 9 % gives 2.88,
        // so the minimum of 3 applies: the red bar is 6 wide and the white one 10.2.
        var t = MathF.Max(3f, MathF.Min(r.Width, r.Height) * 0.09f);
        var a = new Vector2(r.X + r.Width * 0.12f, r.Bottom - r.Height * 0.12f);
        var c = new Vector2(r.Right - r.Width * 0.12f, r.Y + r.Height * 0.12f);
        var dir = Vector2.Normalize(c - a);
        var n = new Vector2(-dir.Y, dir.X) * t;
        // A white edge under the red bar keeps the mark readable over any icon.
        Quad(ctx, a, c, n * 1.7f, Color.White);
        Quad(ctx, a, c, n, HubLook.OffRed);
    }

    /// <summary>
    /// A bar from a to c, where n is the sideways offset to each edge; the two triangles share the
    /// diagonal from a + n to c - n.
    /// </summary>
    private static void Quad(UiDrawContext ctx, Vector2 a, Vector2 c, Vector2 n, Color color)
    {
        Triangle(ctx, a + n, c + n, c - n, color);
        Triangle(ctx, a + n, c - n, a - n, color);
    }

    /// <summary>
    /// The radius is far larger than an icon needs and relies on Rect limiting it to what the
    /// rectangle can hold.
    /// </summary>
    private static void Circle(UiDrawContext ctx, RectF r, Color color) => ctx.Rect(r, color, 1000f);

    private static void Triangle(UiDrawContext ctx, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Triangles bypass the context's own shape calls, so its fade is applied here; with no
        // list or nothing visible there is nothing to add.
        var faded = ctx.Fade(color);
        if (ctx.List is null || faded.A <= 0f)
            return;
        // Raylib culls triangles wound clockwise on screen, so every one is handed over anticlockwise.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y downwards a positive cross product means clockwise: (0,0), (1,0), (0,1) gives 1,
        // so b and c are swapped. Callers may therefore pass corners in either order.
        ctx.List.Triangles(cross < 0 ? [a, b, c] : [a, c, b], faded);
    }

    private static RectF Square(RectF r)
    {
        // The largest centred square: bounds of 40 by 32 give a side of 32, moved in by 4 at left
        // and right.
        var s = MathF.Min(r.Width, r.Height);
        return new RectF(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
    }

    /// <summary>A part of the icon's square, in fractions of its side from the top-left corner.</summary>
    private static RectF Part(RectF b, float x, float y, float w, float h) =>
        new(b.X + x * b.Width, b.Y + y * b.Height, w * b.Width, h * b.Height);

    /// <summary>
    /// Uses the same fractions as Part, so triangle corners line up with rectangles.
    /// </summary>
    private static Vector2 Point(RectF b, float x, float y) => new(b.X + x * b.Width, b.Y + y * b.Height);
}
