
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Services.Ads;

/// <summary>The colours and small widgets the house adverts share. Every text colour here keeps 4.5 : 1
/// contrast against what it is drawn on.</summary>
public static class AdLooks
{
    /// <summary>Text on the white card of an interstitial.</summary>
    public static readonly Color CardText = UiTheme.Text;

    /// <summary>Secondary text on the card.</summary>
    public static readonly Color CardMuted = UiTheme.TextMuted;

    public static readonly Color Card = UiTheme.Panel;

    /// <summary>The "Ad" badge: dark text on a sunny yellow pill.</summary>
    public static readonly Color Badge = Color.FromHex("#FFD45A");
    public static readonly Color BadgeText = Color.FromHex("#1F2430");

    /// <summary>The close and skip controls: dark text on white, darker when hovered and pressed.</summary>
    public static readonly Color Control = Color.FromHex("#FFFFFF");
    public static readonly Color ControlHover = Color.FromHex("#E3E8F0");
    public static readonly Color ControlPressed = Color.FromHex("#C5CEDB");
    public static readonly Color ControlText = Color.FromHex("#1F2430");

    /// <summary>Behind a playing video.</summary>
    public static readonly Color VideoBackdrop = Color.FromHex("#101828");
    public static readonly Color VideoTrack = Color.FromHex("#2C3A52");
    public static readonly Color VideoFill = Color.FromHex("#4FD1C5");

    /// <summary>Text on the dark backdrops (each advert's backdrop, the video's).</summary>
    public static readonly Color OnDark = Color.White;

    internal static Label Label(EngineHost host, Transform parent, string name, string text, float size, Color color, bool bold = false)
    {
        var l = new SceneObject(host, name, parent).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        return l;
    }

    internal static T Add<T>(EngineHost host, Transform parent, string name) where T : Widget, new() =>
        new SceneObject(host, name, parent).AddComponent<T>();

    /// <summary>The yellow "Ad" pill every advert carries.</summary>
    internal static Sprite AdBadge(EngineHost host, Transform parent, string name, float width = 48, float height = 28)
    {
        var pill = Add<Sprite>(host, parent, name);
        pill.Color = Badge;
        pill.CornerRadius = height / 2;
        pill.RaycastTarget = false;
        pill.SetSize(width, height);
        var text = Label(host, pill.Transform, name + "Text", "Ad", height * 0.62f, BadgeText, bold: true);
        text.Stretch();
        return pill;
    }

    /// <summary>A light control (close, skip) with hover, pressed and disabled looks.</summary>
    internal static Button ControlButton(EngineHost host, Transform parent, string name, string text)
    {
        var b = Add<Button>(host, parent, name);
        b.Text = text;
        b.NormalColor = Control;
        b.HoverColor = ControlHover;
        b.PressedColor = ControlPressed;
        b.TextColor = ControlText;
        return b;
    }

    /// <summary>A button in an advert's accent colour with white text.</summary>
    internal static void Accent(Button b, Color accent)
    {
        b.NormalColor = accent;
        b.HoverColor = accent.Scaled(0.88f);
        b.PressedColor = accent.Scaled(0.74f);
        b.TextColor = OnDark;
    }
}
