
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Services.Ads;

/// <summary>
/// The full-screen house advert: the advert's colour behind a card with its picture, title, a few lines
/// and an action button, the "Ad" badge and a round close control. Closing (either button) hands control
/// back to the interstitial that opened it.
/// </summary>
public sealed class InterstitialScreen : Behaviour
{
    private Panel? _backdrop;
    private Sprite? _frame;
    private Sprite? _picture;
    private Label? _title;
    private Label? _body;
    private Button? _action;
    private Action? _onClose;

    public bool IsOpen => _backdrop is not null && _backdrop.SceneObject.ActiveSelf;

    /// <summary>The advert on screen, if any.</summary>
    public HouseAdvert? Showing { get; private set; }

    public Button? CloseButton { get; private set; }

    public static InterstitialScreen Build(EngineHost host, Transform parent)
    {
        var backdrop = AdLooks.Add<Panel>(host, parent, "HouseInterstitial");
        backdrop.Stretch();
        backdrop.CornerRadius = 0;
        backdrop.Shadow = false;
        var screen = backdrop.SceneObject.AddComponent<InterstitialScreen>();
        screen._backdrop = backdrop;

        var badge = AdLooks.AdBadge(host, backdrop.Transform, "HouseInterstitialBadge");
        badge.Place(UiAnchor.TopLeft, 48, 28, 20, 34);
        var close = AdLooks.ControlButton(host, backdrop.Transform, "HouseInterstitialClose", "");
        close.Place(UiAnchor.TopRight, 52, 52, 18, 22);
        close.CornerRadius = 26;
        // A label of its own: the button's caption keeps clear of round corners, which leaves no room in a circle.
        var cross = AdLooks.Label(host, close.Transform, "HouseInterstitialCloseMark", "✕", 26, AdLooks.ControlText, bold: true);
        cross.Stretch();
        close.OnClick.AddListener(screen.Close);
        screen.CloseButton = close;

        var card = AdLooks.Add<Panel>(host, backdrop.Transform, "HouseInterstitialCard");
        card.Place(UiAnchor.Center, 420, 600);
        card.AnchoredPosition = new System.Numerics.Vector2(0, -6);
        card.Color = AdLooks.Card;
        var frame = AdLooks.Add<Sprite>(host, card.Transform, "HouseInterstitialPictureFrame");
        frame.Place(UiAnchor.Top, 300, 300, 0, 20);
        frame.CornerRadius = 10;
        frame.RaycastTarget = false;
        screen._frame = frame;
        screen._picture = AdLooks.Add<Sprite>(host, frame.Transform, "HouseInterstitialPicture");
        screen._picture.Stretch(5, 5, 5, 5);
        screen._picture.RaycastTarget = false;

        screen._title = AdLooks.Label(host, card.Transform, "HouseInterstitialTitle", "", 34, AdLooks.CardText, bold: true);
        screen._title.Place(UiAnchor.Top, 380, 46, 0, 332);
        screen._body = AdLooks.Label(host, card.Transform, "HouseInterstitialBody", "", 22, AdLooks.CardMuted);
        screen._body.Place(UiAnchor.Top, 370, 96, 0, 382);
        screen._action = AdLooks.Add<Button>(host, card.Transform, "HouseInterstitialAction");
        screen._action.Place(UiAnchor.Bottom, 260, 58, 0, 26);
        screen._action.OnClick.AddListener(screen.Close);

        var footer = AdLooks.Label(host, backdrop.Transform, "HouseInterstitialFooter", "A Quillrun house advert", 16, AdLooks.OnDark);
        footer.Place(UiAnchor.BottomStretch, 0, 28, 20, 14);

        backdrop.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>Shows <paramref name="advert"/>; false when something else is already full screen.</summary>
    public bool Open(HouseAdvert advert, Action onClose)
    {
        if (IsOpen || _backdrop is null)
            return false;
        Showing = advert;
        _onClose = onClose;
        _backdrop.Color = advert.Backdrop;
        _picture!.Texture = advert.Picture;
        _frame!.Color = advert.Backdrop;
        _title!.Text = advert.Title;
        _body!.Text = advert.Body;
        _action!.Text = advert.Action;
        AdLooks.Accent(_action, advert.Accent);
        _backdrop.SceneObject.SetActive(true);
        return true;
    }

    /// <summary>The player closed the advert (or a test did): take it down and tell its owner.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        _backdrop!.SceneObject.SetActive(false);
        Showing = null;
        var done = _onClose;
        _onClose = null;
        done?.Invoke();
    }
}
