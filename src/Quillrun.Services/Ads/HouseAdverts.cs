
/*
 * Holds the fixed set of three house adverts and deals them out in rotation. The constructor
 * writes their texts and paints their pictures in code, one Paint method per advert, so handing
 * one out later costs only a counter step and an array lookup. Next keeps a separate counter for
 * each ad format and advances it atomically, which lets threads share the rotation without a lock.
 */
using Quillrun.Engine.Rendering;

namespace Quillrun.Services.Ads;

/// <summary>The house adverts, each with its picture painted at start; handed out in turn.</summary>
public sealed class HouseAdverts
{
    private const int PictureSize = 320;
    /// <summary>
    /// Array order is the order of rotation. Nothing here writes to it after construction, so Next
    /// can read it without a lock.
    /// </summary>
    private readonly HouseAdvert[] _adverts;
    /// <summary>
    /// Indexed by the numeric value of AdFormat, so those values must stay within 0 to 2; a further
    /// format needs a longer array.
    /// </summary>
    private readonly int[] _next = new int[3];

    /// <summary>
    /// All three pictures are painted here, before the constructor returns, so the cost falls on
    /// whoever creates the object and not on the first advert shown.
    /// </summary>
    public HouseAdverts()
    {
        _adverts =
        [
            new HouseAdvert("boots", "Magic boots", "Magic boots — walk anywhere for 3 minutes",
                "Put them on and steer your trainer with the joystick. No walking shoes needed!",
                ["Open the shop and pick up Magic boots", "Steer anywhere with the joystick", "Three whole minutes of free roaming!"],
                "Got it!", Color.FromHex("#0F4C75"), Color.FromHex("#C0392B"), PaintBoots()),
            new HouseAdvert("lure", "Lures", "Lures — call a Nimbit right to your side",
                "Drop a lure and a Nimbit comes running. Perfect for a rainy day indoors.",
                ["Tap the lure button on the map", "A Nimbit appears right beside you", "Catch it before it wanders off!"],
                "Nice!", Color.FromHex("#4A2A7F"), Color.FromHex("#6C3FB8"), PaintLure()),
            new HouseAdvert("coins", "The coin shop", "Coin shop — balls, lures and boots for coins",
                "Trade your coins for catch balls, lures and magic boots whenever you run low.",
                ["Earn coins from fights and rewards", "Spend them in the shop", "Never run out of catch balls!"],
                "Sounds good", Color.FromHex("#7A3B00"), Color.FromHex("#A34F00"), PaintCoins()),
        ];
    }

    public IReadOnlyList<HouseAdvert> All => _adverts;

    /// <summary>The next advert in turn for banners, interstitials or videos, each going round on its own
    /// (banners start one further on, so the strip and the full-screen advert differ). Any thread.</summary>
    public HouseAdvert Next(AdFormat format)
    {
        // Increment returns the new count, so subtracting 1 makes the first call 0. The first
        // interstitial therefore gets index 0 (boots) and the first banner index 1 (lures); the
        // third banner reaches 3, which wraps to 0.
        var i = Interlocked.Increment(ref _next[(int)format]) - 1 + (format == AdFormat.Banner ? 1 : 0);
        // The cast to uint keeps the index from going negative once the int counter has
        // overflowed; a plain remainder could then be below zero and throw.
        return _adverts[(int)((uint)i % (uint)_adverts.Length)];
    }

    /// <summary>
    /// Shapes are laid down back to front, with later ones covering earlier ones, so the order of
    /// the calls matters. Coordinates run from 0 to 1 across the picture, with y growing downward.
    /// </summary>
    private static Texture PaintBoots()
    {
        var p = new PicturePainter(PictureSize);
        p.Gradient(Color.FromHex("#7FD3F7"), Color.FromHex("#E3F7FF"));
        p.Circle(0.80f, 0.20f, 0.09f, Color.FromHex("#FFD45A"));
        p.Circle(0.80f, 0.20f, 0.13f, Color.FromHex("#FFE9A3").WithAlpha(0.45f));
        p.Ellipse(0.22f, 0.22f, 0.12f, 0.045f, Color.White.WithAlpha(0.9f));
        p.Ellipse(0.30f, 0.19f, 0.07f, 0.05f, Color.White.WithAlpha(0.9f));
        // The hills are large circles centred below the picture, so only their tops show: 1.45 -
        // 0.72 puts the crest of this one at y 0.73.
        p.Circle(0.50f, 1.45f, 0.72f, Color.FromHex("#6CC46B"));
        p.Circle(0.05f, 1.25f, 0.45f, Color.FromHex("#5AB25A"));
        // Footprints trailing off behind the boot.
        for (var i = 0; i < 4; i++)
        {
            var x = 0.10f + i * 0.08f;
            // Odd steps sit 0.03 lower, which staggers the prints like left and right feet: y runs
            // 0.90, 0.895, 0.83, 0.825.
            var y = 0.90f - i * 0.035f + (i % 2) * 0.03f;
            p.Ellipse(x, y, 0.022f, 0.012f, Color.FromHex("#3F8F47"), -12f);
        }
        // The boot: a shaft, a foot, a white sole and a golden cuff, with a wing at the heel.
        var feather = Color.FromHex("#9FB3D1");
        // Each feather is a bluish ellipse with a paler one 0.01 smaller on top, leaving a thin
        // outline. The wing comes before the shaft, which then hides its inner ends.
        p.Ellipse(0.34f, 0.43f, 0.145f, 0.048f, feather, -30f);
        p.Ellipse(0.34f, 0.43f, 0.135f, 0.038f, Color.White, -30f);
        p.Ellipse(0.34f, 0.50f, 0.13f, 0.044f, feather, -15f);
        p.Ellipse(0.34f, 0.50f, 0.12f, 0.034f, Color.FromHex("#F4F8FF"), -15f);
        p.Ellipse(0.35f, 0.565f, 0.11f, 0.040f, feather, 0f);
        p.Ellipse(0.35f, 0.565f, 0.10f, 0.030f, Color.FromHex("#E6EEFA"), 0f);
        p.RoundedRect(0.43f, 0.30f, 0.20f, 0.34f, 0.05f, Color.FromHex("#E8453C"));
        p.RoundedRect(0.43f, 0.52f, 0.36f, 0.16f, 0.07f, Color.FromHex("#E8453C"));
        p.RoundedRect(0.47f, 0.35f, 0.04f, 0.22f, 0.02f, Color.FromHex("#FF7468"));
        p.RoundedRect(0.41f, 0.66f, 0.40f, 0.06f, 0.03f, Color.White);
        p.RoundedRect(0.41f, 0.27f, 0.24f, 0.08f, 0.035f, Color.FromHex("#FFC83D"));
        p.Sparkle(0.86f, 0.46f, 0.05f, Color.White);
        p.Sparkle(0.74f, 0.36f, 0.03f, Color.FromHex("#FFF3B0"));
        p.Sparkle(0.22f, 0.66f, 0.035f, Color.White);
        return p.ToTexture("HouseAdvertBoots");
    }

    private static Texture PaintLure()
    {
        var p = new PicturePainter(PictureSize);
        p.Gradient(Color.FromHex("#8E5BD8"), Color.FromHex("#D2B6F7"));
        // Outermost ring first, and faintest: radius 0.42 at alpha 0.12, then 0.30 at 0.22, then
        // 0.18 at 0.32, so the glow fades outward.
        for (var i = 3; i >= 1; i--)
            p.Ring(0.50f, 0.56f, 0.12f * i + 0.06f, 0.018f, Color.White.WithAlpha(0.12f + 0.1f * (3 - i)));
        p.Circle(0.50f, 0.56f, 0.05f, Color.White.WithAlpha(0.15f));
        // The lure: six petals round a golden heart on a short stem.
        p.RoundedRect(0.49f, 0.58f, 0.02f, 0.22f, 0.01f, Color.FromHex("#3F8F47"));
        p.Ellipse(0.56f, 0.72f, 0.06f, 0.022f, Color.FromHex("#57B65E"), -30f);
        for (var k = 0; k < 6; k++)
        {
            // Petals stand 60 degrees apart, each turned to point away from the heart. The angle
            // is in radians for Cos and Sin but is passed to Ellipse in degrees. For k = 1 the
            // centre lands near (0.54, 0.565).
            var a = k * MathF.PI / 3f;
            p.Ellipse(0.50f + MathF.Cos(a) * 0.075f, 0.50f + MathF.Sin(a) * 0.075f, 0.07f, 0.04f, Color.FromHex("#FF7EB6"), a * 180f / MathF.PI);
        }
        // Painted after the petals so that it covers their inner ends, which reach to within 0.005
        // of the centre.
        p.Circle(0.50f, 0.50f, 0.05f, Color.FromHex("#FFD45A"));
        // A curious Nimbit peeking in from the corner.
        p.Circle(0.80f, 0.84f, 0.13f, Color.FromHex("#FFB347"));
        p.Ellipse(0.71f, 0.73f, 0.035f, 0.06f, Color.FromHex("#FFB347"), -20f);
        p.Ellipse(0.89f, 0.73f, 0.035f, 0.06f, Color.FromHex("#FFB347"), 20f);
        p.Circle(0.76f, 0.81f, 0.028f, Color.White);
        p.Circle(0.84f, 0.81f, 0.028f, Color.White);
        // The pupils sit 0.005 inward and downward from the centres of the whites, so the eyes
        // look slightly down and together.
        p.Circle(0.765f, 0.815f, 0.014f, Color.FromHex("#1F2430"));
        p.Circle(0.835f, 0.815f, 0.014f, Color.FromHex("#1F2430"));
        p.Ellipse(0.80f, 0.88f, 0.025f, 0.012f, Color.FromHex("#C96A2B"));
        p.Sparkle(0.20f, 0.22f, 0.05f, Color.White);
        p.Sparkle(0.78f, 0.20f, 0.035f, Color.FromHex("#FFF3B0"));
        return p.ToTexture("HouseAdvertLure");
    }

    private static Texture PaintCoins()
    {
        var p = new PicturePainter(PictureSize);
        p.Gradient(Color.FromHex("#FFB347"), Color.FromHex("#FFE7A3"));
        p.Circle(0.5f, 0.5f, 0.42f, Color.White.WithAlpha(0.18f));
        // A stack of coins.
        for (var i = 0; i < 5; i++)
        {
            // Built from the bottom coin up, so each coin overlaps the one below. The darker
            // ellipse, 0.02 lower, shows as the coin's rim.
            var y = 0.78f - i * 0.055f;
            p.Ellipse(0.40f, y + 0.02f, 0.20f, 0.065f, Color.FromHex("#C98A12"));
            p.Ellipse(0.40f, y, 0.20f, 0.065f, Color.FromHex("#FFD23F"));
        }
        // This highlight lies on the top coin, whose y is 0.78 - 4 * 0.055 = 0.56; a change to the
        // number of coins or their spacing must move it too.
        p.Ellipse(0.40f, 0.56f, 0.13f, 0.038f, Color.FromHex("#FFE680"));
        // A big coin leaning on the stack.
        p.Circle(0.70f, 0.50f, 0.17f, Color.FromHex("#C98A12"));
        // Smaller by 0.01 and shifted up and left by 0.01, so the dark disc shows only as a
        // crescent, up to 0.02 thick, at the lower right.
        p.Circle(0.69f, 0.49f, 0.16f, Color.FromHex("#FFD23F"));
        p.Ring(0.69f, 0.49f, 0.12f, 0.014f, Color.FromHex("#E0A526"));
        p.Sparkle(0.69f, 0.49f, 0.07f, Color.FromHex("#FFF6C8"));
        // A catch ball: red over white with a dark band and a button.
        p.Circle(0.22f, 0.30f, 0.11f, Color.FromHex("#1F2430"));
        p.Circle(0.22f, 0.30f, 0.10f, Color.White);
        // The function is negative inside the shape, and taking the larger of two distances
        // intersects them: within 0.10 of the centre and above y 0.30. At (0.22, 0.25) it gives
        // -0.05, inside; at (0.22, 0.35) it gives 0.05, outside. The rectangle bounds just that
        // upper half.
        p.Shape(q => MathF.Max(Vector2Distance(q, 0.22f, 0.30f) - 0.10f, q.Y - 0.30f), Color.FromHex("#E8453C"), new RectF(0.12f, 0.20f, 0.2f, 0.1f));
        // The band spans y 0.29 to 0.31, covering the seam between red and white.
        p.RoundedRect(0.12f, 0.29f, 0.20f, 0.02f, 0.005f, Color.FromHex("#1F2430"));
        p.Circle(0.22f, 0.30f, 0.032f, Color.FromHex("#1F2430"));
        p.Circle(0.22f, 0.30f, 0.020f, Color.White);
        p.Sparkle(0.88f, 0.22f, 0.05f, Color.White);
        return p.ToTexture("HouseAdvertCoins");
    }

    private static float Vector2Distance(System.Numerics.Vector2 q, float x, float y) =>
        System.Numerics.Vector2.Distance(q, new System.Numerics.Vector2(x, y));
}
