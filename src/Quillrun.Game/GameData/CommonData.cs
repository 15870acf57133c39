
/*
 * Keeps the screens' shared state in static fields, which hold their values until
 * ClassWideValues.ResetAll calls Reset. The more-app index instead goes through the running host's
 * Prefs, so Reset leaves it as it is.
 */
using Quillrun.Engine.Core;

namespace Quillrun.Game.GameData;

/// <summary>Class-wide values shared across the game's screens.</summary>
public static class CommonData
{
    /// <summary>The video-advert service's game identifier (also the "ads.video_game_id" setting).</summary>
    public const string DefaultAdsID = "5191750";

    public static bool IsFollowState;
    public static int CurrentNest = -1;
    public static bool IsSelectNest;
    public static int CurrentScene = 2;
    public static int MainScene = 1;
    public static int MapScene = 2;
    public static int FightScene = 3;
    public static int CatchScene = 1;
    public static string AdsID = DefaultAdsID;
    public static bool CanShowAds;
    public static bool FirstAdLoad = true;
    public static bool FirstLoad = true;
    public static int CurrentMoreIndex = -1;

    public static int GetMoreAppIndex() => PrefsOf().GetInt(PrefsKey.MoreAppIndex, 0);

    public static void SetMoreAppIndex(int index) => PrefsOf().SetInt(PrefsKey.MoreAppIndex, index);

    /// <summary>
    /// Repeats the field initializers by hand, so a new field or changed default must be matched
    /// here, or a value from one run carries into the next.
    /// </summary>
    internal static void Reset()
    {
        IsFollowState = false;
        CurrentNest = -1;
        IsSelectNest = false;
        CurrentScene = 2;
        MainScene = 1;
        MapScene = 2;
        FightScene = 3;
        CatchScene = 1;
        AdsID = DefaultAdsID;
        CanShowAds = false;
        FirstAdLoad = true;
        FirstLoad = true;
        CurrentMoreIndex = -1;
    }

    /// <summary>
    /// Looked up on each call, so it follows a change of host; with none running, GetMoreAppIndex
    /// throws rather than returning its default 0.
    /// </summary>
    private static Prefs PrefsOf() =>
        EngineHost.Current?.Prefs ?? throw new InvalidOperationException("no engine host is running");
}
