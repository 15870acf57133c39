using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>Class-wide layout values, the festive window and the pointer-over-UI tests.</summary>
public static class PrefsKey
{
    public static bool IsShowNetMore;

    /// <summary>The device's safe area in screen pixels; replaced at start by the splash.</summary>
    public static RectF SafeArea = new(0, 0, 480, 800);

    /// <summary>Height of a bottom banner advert in UI units; replaced at start by the splash.</summary>
    public static float BannerHeight = 50;

    /// <summary>Game time at which the cross-promotion page was last closed.</summary>
    public static float MoreCloseTime;

    /// <summary>The festive period: 10 November to 10 January, by the device's local date.</summary>
    public static bool IsChristmas => IsChristmasOn(Host.Clock.Now);

    public static bool IsChristmasOn(DateTime local) => local.Month switch
    {
        1 => local.Day <= 10,
        12 => true,
        11 => local.Day >= 10,
        _ => false,
    };

    /// <summary>The pointer is over a UI element.</summary>
    public static bool IsMouseOverUI => Host.Ui.IsPointerOverWidget();

    /// <summary>The pointer is over a UI element, or the cross-promotion page closed under half a second ago.</summary>
    public static bool IsMouseOverCanvas =>
        Host.Ui.IsPointerOverWidget() || Host.Time.Seconds - MoreCloseTime < 0.5f;

    internal static void Reset()
    {
        IsShowNetMore = false;
        SafeArea = new RectF(0, 0, 480, 800);
        BannerHeight = 50;
        MoreCloseTime = 0;
    }

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
}
