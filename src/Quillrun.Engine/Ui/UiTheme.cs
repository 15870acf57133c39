using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// The toolkit's default palette and sizes. Every text colour here is paired with the backgrounds it is
/// drawn on at 4.5 : 1 contrast or better, so a screen built from defaults is readable.
/// </summary>
public static class UiTheme
{
    /// <summary>Body text on panels and light backgrounds.</summary>
    public static readonly Color Text = Color.FromHex("#1F2430");

    /// <summary>Secondary text on panels.</summary>
    public static readonly Color TextMuted = Color.FromHex("#5A6272");

    /// <summary>Text on accent-coloured buttons.</summary>
    public static readonly Color TextOnAccent = Color.White;

    public static readonly Color Panel = Color.FromHex("#FFFBF3");
    public static readonly Color PanelShadow = new(0.05f, 0.07f, 0.12f, 0.30f);
    public static readonly Color Dimmer = new(0.06f, 0.08f, 0.13f, 0.62f);

    public static readonly Color ButtonNormal = Color.FromHex("#1E6FD9");
    public static readonly Color ButtonHover = Color.FromHex("#1A5FBF");
    public static readonly Color ButtonPressed = Color.FromHex("#134A94");
    public static readonly Color ButtonDisabled = Color.FromHex("#DDE2EA");

    /// <summary>Text on a disabled button.</summary>
    public static readonly Color TextDisabled = Color.FromHex("#454C5C");

    public static readonly Color ButtonShadow = new(0.05f, 0.07f, 0.12f, 0.35f);

    /// <summary>List rows: light, with dark text.</summary>
    public static readonly Color RowNormal = Color.White;
    public static readonly Color RowHover = Color.FromHex("#EEF3FB");
    public static readonly Color RowPressed = Color.FromHex("#DCE6F5");

    public static readonly Color ProgressTrack = Color.FromHex("#DDE2EA");
    public static readonly Color ProgressFill = Color.FromHex("#2E9E4F");

    public static readonly Color JoystickBase = new(1f, 1f, 1f, 0.35f);
    public static readonly Color JoystickRim = new(0.12f, 0.14f, 0.19f, 0.45f);
    public static readonly Color JoystickKnob = new(1f, 1f, 1f, 0.92f);

    public const float FontSize = 22f;
    public const float ButtonRadius = 14f;
    public const float PanelRadius = 18f;

    /// <summary>WCAG's minimum contrast for body text.</summary>
    public const float MinimumContrast = 4.5f;

    /// <summary>The contrast of text over a background, with a translucent background first laid over <paramref name="under"/>.</summary>
    public static float Contrast(Color text, Color background, Color? under = null)
    {
        var bg = background;
        if (bg.A < 1f)
        {
            var u = under ?? Color.White;
            bg = new Color(u.R + (bg.R - u.R) * bg.A, u.G + (bg.G - u.G) * bg.A, u.B + (bg.B - u.B) * bg.A);
        }
        return Color.Contrast(text, bg);
    }

    /// <summary>The theme's dark or light text colour, whichever reads better on <paramref name="background"/>.</summary>
    public static Color ReadableTextOn(Color background) =>
        Color.Contrast(Text, background) >= Color.Contrast(Color.White, background) ? Text : Color.White;
}
