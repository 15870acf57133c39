
/*
 * Draws one banner advert as a strip along the top or bottom edge. Build makes the strip sprite
 * with its picture, text line and badge, attaches this component to the strip's own object and
 * lays it out once. After that SetAdvert swaps the content, while OnUpdate repeats Layout so that
 * size and position follow changes of screen or UI scale.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Services.Ads;

/// <summary>
/// A banner on screen: a strip along the top or bottom edge in the advert's colour with its picture, its
/// one line and the "Ad" badge. Its height follows the banner size and the screen, frame by frame.
/// </summary>
public sealed class BannerStrip : Behaviour
{
    /// <summary>
    /// Nullable because Build fills these four in only after AddComponent; SetAdvert and Layout
    /// rely on that having happened.
    /// </summary>
    private Sprite? _strip;
    private Sprite? _picture;
    private Label? _line;
    private Sprite? _badge;

    public AdSize Size { get; private set; }

    public AdPosition Position { get; private set; }

    public HouseAdvert? Showing { get; private set; }

    /// <summary>The strip's height in UI units on the current screen.</summary>
    public float HeightUnits { get; private set; }

    public static BannerStrip Build(EngineHost host, Transform parent, AdPosition position, AdSize size)
    {
        var name = position == AdPosition.Top ? "HouseBannerTop" : "HouseBannerBottom";
        var strip = AdLooks.Add<Sprite>(host, parent, name);
        strip.CornerRadius = 0;
        var banner = strip.SceneObject.AddComponent<BannerStrip>();
        banner._strip = strip;
        banner.Position = position;
        banner.Size = size;
        banner._picture = AdLooks.Add<Sprite>(host, strip.Transform, name + "Picture");
        banner._picture.RaycastTarget = false;
        banner._line = AdLooks.Label(host, strip.Transform, name + "Line", "", 18, AdLooks.OnDark, bold: true);
        banner._line.Align = TextAlign.Left;
        banner._line.Wrap = false;
        banner._line.MinFontSize = 8;
        banner._badge = AdLooks.AdBadge(host, strip.Transform, name + "Badge", 34, 20);
        // Placing the parts now gives HeightUnits a value before the first frame update.
        banner.Layout();
        return banner;
    }

    public void SetAdvert(HouseAdvert advert)
    {
        Showing = advert;
        _strip!.Color = advert.Backdrop;
        _picture!.Texture = advert.Picture;
        _line!.Text = advert.BannerLine;
    }

    protected override void OnUpdate() => Layout();

    private void Layout()
    {
        var ui = Host.Ui;
        // The floor of 1 keeps a reported density of 0 from dividing by zero.
        var dpPerPixel = 160f / MathF.Max(1f, Host.Screen.Dpi);
        var screenWidthDp = Host.Screen.Width * dpPerPixel;
        var widthDp = Size.Kind == AdSizeKind.Smart ? screenWidthDp : Size.WidthUnits * ui.Scale * dpPerPixel;
        var heightDp = Size.HeightDp(widthDp, Host.Screen.Height * dpPerPixel);
        // Back from density-independent units to pixels, then to UI units: at 320 dpi, 90 becomes
        // 180 pixels, and with a UI scale of 2 that is 90 units.
        var h = heightDp / dpPerPixel / ui.Scale;
        var w = Size.Kind == AdSizeKind.Smart ? ui.Width : MathF.Min(ui.Width, Size.WidthUnits);
        HeightUnits = h;
        _strip!.Place(Position == AdPosition.Top ? UiAnchor.Top : UiAnchor.Bottom, w, h);
        var pad = MathF.Max(2f, h * 0.1f);
        var side = h - 2 * pad;
        _picture!.Place(UiAnchor.Left, side, side, pad + 4, 0);
        _badge!.Place(UiAnchor.Right, MathF.Min(34f, h * 1.2f), MathF.Min(20f, h * 0.6f), 8, 0);
        // The line ends 48 units short of the strip's right edge, which leaves room for the badge
        // (at most 34 wide, offset by 8). The floor of 10 keeps the width positive on very narrow
        // strips.
        _line!.Place(UiAnchor.Left, MathF.Max(10f, w - side - pad - 4 - 58f), h - 2 * pad, side + pad + 14, 0);
        _line.FontSize = MathF.Min(18f, h * 0.45f);
    }
}
