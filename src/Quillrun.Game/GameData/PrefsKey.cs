
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.GameData;

/// <summary>Class-wide layout values, the festive window and the pointer-over-UI tests.</summary>
public static class PrefsKey
{
    // The stored preference keys (all int). A missing key reads as the default its reader gives.

    /// <summary>Music switch, 0 = on (default), 1 = off.</summary>
    public const string GameMusic = "GameMusic";

    /// <summary>Sound switch, 0 = on (default), 1 = off.</summary>
    public const string GameSound = "GameSound";

    /// <summary>Number of different kinds caught; default 0.</summary>
    public const string AllNimbitNumber = "AllNimbitNumber";

    /// <summary>Kind id in fight-team slot 1; default −1 = empty.</summary>
    public const string FightTeamOne = "FightTeamOne";

    /// <summary>Kind id in fight-team slot 2; default −1 = empty.</summary>
    public const string FightTeamTwo = "FightTeamTwo";

    /// <summary>Kind id in fight-team slot 3; default −1 = empty.</summary>
    public const string FightTeamThree = "FightTeamThree";

    /// <summary>Month-second stamp of the last lure use; default 0.</summary>
    public const string UseLureTime = "UseLureTime";

    /// <summary>Month-second stamp of the last magic-boots start; default 0.</summary>
    public const string UseMagicBootsTime = "UseMagicBootsTime";

    /// <summary>0 until the first catch sequence has been decided, then 1.</summary>
    public const string FirstCatch = "FirstCatch";

    /// <summary>0 until the outdoor view has been opened once, then 1.</summary>
    public const string OutDoorTime = "OutDoorTime";

    /// <summary>Day of the year the cross-promotion descriptor was last saved; default today's.</summary>
    public const string UpdateAdsMoreTime = "UpdateAdsMoreTime";

    /// <summary>Index kept by <see cref="CommonData.GetMoreAppIndex"/>; default 0.</summary>
    public const string MoreAppIndex = "MoreAppIndex";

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
