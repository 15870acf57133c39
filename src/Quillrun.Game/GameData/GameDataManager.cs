using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.GameData;

/// <summary>
/// The one way in to the player's saved data: profile and counters, the Nimbit roster, cooldown timers,
/// marker states and clock formats, plus the run-time flags the map, catch and fight screens share.
/// Created by the first <c>Instance</c> request, which loads the data set before it returns; every
/// operation that changes saved data has saved it when it returns.
/// </summary>
public sealed partial class GameDataManager : Singleton<GameDataManager>
{
    public List<nimbitData> nimbitdatas = [];
    public userNimbit userNimbit = new();
    public User userData = new();
    public List<Experience> xpDatas = [];
    public List<NimbitPowerUp> nimbitPowerUpData = [];
    public bool registered;
    public bool isAddedXP;
    public int addedXP;
    public bool isLevelUp;
    public bool IsUseLure;
    public Vector2 currentPlayerPosition;
    public MarkerInfo? markerInfo;
    public MarkerInfoList markerInfoList = new();
    public DateTime oldestDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    public NimbitInfo? CurrentCatchNimbitInfo;
    public TimerList timerList = new();
    public Dictionary<string, SimpleAnimal> nimbit = new();
    public bool isCharacterStop;
    public List<SceneObject> supplyList = [];

    /// <summary>Earth radius in kilometres.</summary>
    public const double R = 6371.0;

    public const double Deg2Rad = 0.017453292519943295;

    public float moveDistance;
    public nimbitData? userTakeNimbit;
    public int showAdCount;
    public int OutDoorNimbit;
    public bool IsFirstShowNoGps = true;

    /// <summary>Raised after every coin change, once it is saved.</summary>
    public event HandleEvent? CoinNumberChaneged;

    public bool IsARModel;
    public bool IsClickGetCoin = true;
    public bool IsUseMagicBoots;
    public int MagicBootsExistTime = 180;
    public int[] DamageSet = RepeatThrice([44, 59, 50, 30, 46, 38, 45, 35, 40, 46, 32, 43, 34, 55]);
    public int[] HealthSet = RepeatThrice([370, 130, 150, 400, 300, 350, 320, 380, 350, 310, 400, 365, 396, 200]);
    public int SceneChangeTimes;
    public int ShowSceneAdsTimes = 1;

    private GameDataStore? _store;
    private string? _ownedTempFolder;

    /// <summary>
    /// Where the save lives; the game's start-up sets it before the first <c>Instance</c> request. Without
    /// one the manager works in a fresh temporary folder of its own, removed when it goes.
    /// </summary>
    public static string? DataFolder { get; set; }

    /// <summary>The save start-up opened and hands over (the manager then owns it); null: the manager opens <see cref="DataFolder"/>'s.</summary>
    public static GameDataStore? HandedStore { get; set; }

    /// <summary>The open data store, or none when the data set could not be loaded.</summary>
    internal GameDataStore? Store => _store;

    /// <summary>
    /// The name a save that could not be read was kept under when this run started afresh
    /// (<c>save.db.broken-20261224T182156Z</c> in the data folder); null when the save was read.
    /// </summary>
    public string? BrokenSaveKeptAs => _store?.BrokenSaveKeptAs;

    // ----- lifecycle -----

    protected override void OnCreate()
    {
        // Start-up opens the save before the game runs (so that a save it cannot use stops it there) and
        // hands it over; without one the manager opens the save of its data folder itself.
        if (HandedStore is { IsSaveOpen: true } handed)
        {
            _store = handed;
        }
        else
        {
            var folder = DataFolder;
            if (folder is null)
            {
                folder = Path.Combine(Path.GetTempPath(), "quillrun-data-" + Guid.NewGuid().ToString("N"));
                _ownedTempFolder = folder;
            }
            try
            {
                _store = GameDataStore.Open(folder, options: new GameDataStoreOptions { Clock = Clock });
            }
            catch (SaveUnavailableException e)
            {
                // Never played over: the records read as defaults and nothing is saved, so the file stays as it is.
                Log.Error($"The game data cannot be loaded: {e.Message}. Nothing of this run is saved.");
            }
            catch (Exception e) when (e is ShippedDataException or IOException or UnauthorizedAccessException)
            {
                // Nothing to play from: the records stay empty and read as defaults, and the game goes on.
                Log.Error($"The game data in {folder} could not be loaded ({e.Message}).");
            }
        }

        if (_store is not null)
        {
            Host.Prefs.Store = _store.Prefs;
            nimbitdatas = _store.GetAll<nimbitData>();
            userNimbit = _store.Get<userNimbit>(ItemKeys.userNimbit_user_have_nimbit);
            xpDatas = _store.GetAll<Experience>();
            userData = _store.Get<User>(ItemKeys.User_User1);
            nimbitPowerUpData = _store.GetAll<NimbitPowerUp>();
            markerInfoList = _store.Get<MarkerInfoList>(ItemKeys.MarkerInfoList_markerStateList);
            timerList = _store.Get<TimerList>(ItemKeys.TimerList_CDTimer);
        }

        registered = userData.User_name != "";
        if (userData.lastloginTime == "")
        {
            userData.lastloginTime = UnixSeconds().ToString(CultureInfo.InvariantCulture);
            SaveData();
        }
        // The game ends without destroying its objects, so the quit is where the last login is stamped.
        Host.Quitting += OnQuitting;
    }

    protected override void OnStart() => checkInactiveTime();

    protected override void OnDestroy()
    {
        Host.Quitting -= OnQuitting;
        userData.lastloginTime = UnixSeconds().ToString(CultureInfo.InvariantCulture);
        SaveData();
        CloseStore();
        base.OnDestroy();
    }

    private void OnQuitting() => Host.DestroyImmediate(this);

    // ----- profile and records -----

    public bool getRegisterdState() => registered;

    /// <summary>The shared profile record; a caller that sets a field on it saves with <see cref="SaveData"/>.</summary>
    public User getUser() => userData;

    public void submitUserData(string nickname, int gender, string startdate)
    {
        userData.User_name = nickname;
        userData.User_gender = gender;
        userData.User_start_date = startdate;
        SaveData();
        UserProfileChanged?.Invoke();
    }

    public List<nimbitData> getNimbitDataList() => nimbitdatas;

    public Vector2 getCurrentPlayerPosition() => currentPlayerPosition;

    public void setCurrentPlayerPosition(Vector2 v) => currentPlayerPosition = v;

    public void setCurrentNimbitInfo(NimbitInfo? info) => CurrentCatchNimbitInfo = info;

    public NimbitInfo? getCurrentNimbitInfo() => CurrentCatchNimbitInfo;

    /// <summary>The current time stamp text: seconds since 1970 with their fraction, as unique ids use it.</summary>
    public string ConvertDateTimeInt() => TimeStampText(Clock);

    /// <summary>
    /// Writes every pending change of the data set to the save. True when it is on disk; false when it
    /// could not be written (the store logged why and keeps the change for the next save).
    /// </summary>
    public bool SaveData() => _store?.Save() ?? false;

    // ----- inventory counters -----

    public void addNimbitBall(int count)
    {
        userData.User_nimbitball += count;
        SaveData();
    }

    public void addCoin(int count)
    {
        userData.User_coin += count;
        SaveData();
        CoinNumberChaneged?.Invoke();
    }

    public int getCoin() => userData.User_coin;

    public void addBaits(int count)
    {
        userData.BaitsCount = AtLeastZero(userData.BaitsCount + count);
        SaveData();
    }

    public int getBaits() => userData.BaitsCount;

    public void addLure(int count)
    {
        userData.LureCount = AtLeastZero(userData.LureCount + count);
        SaveData();
    }

    public int getLure() => userData.LureCount;

    public void addBoots(int count)
    {
        userData.BootsCount = AtLeastZero(userData.BootsCount + count);
        SaveData();
    }

    public int getBoots() => userData.BootsCount;

    public void addPixelDust(int count)
    {
        userData.PixeldustCount = AtLeastZero(userData.PixeldustCount + count);
        SaveData();
    }

    public int getPixelDust() => userData.PixeldustCount;

    public void addRewardedCup(int count)
    {
        userData.RewardedCup = AtLeastZero(userData.RewardedCup + count);
        SaveData();
    }

    public int getRewardedCup() => userData.RewardedCup;

    /// <summary>Supply points hand out candy through this; candy is not kept.</summary>
    public void addCloseCandy(int count)
    {
    }

    // ----- sound and music -----

    /// <summary>Music on; stored inverted so a missing key means on.</summary>
    public bool MusicState
    {
        get => Host.Prefs.GetInt(PrefsKey.GameMusic, 0) == 0;
        set => Host.Prefs.SetInt(PrefsKey.GameMusic, value ? 0 : 1);
    }

    /// <summary>Sound on; stored inverted so a missing key means on.</summary>
    public bool SoundState
    {
        get => Host.Prefs.GetInt(PrefsKey.GameSound, 0) == 0;
        set => Host.Prefs.SetInt(PrefsKey.GameSound, value ? 0 : 1);
    }

    public int getSoundState() => userData.sound;

    public int getMusicState() => userData.music;

    public void setSoundState(int state)
    {
        userData.sound = state != 0 ? 1 : 0;
        SaveData();
    }

    public void setMusicState(int state)
    {
        userData.music = state != 0 ? 1 : 0;
        SaveData();
    }

    // ----- advert pacing -----

    /// <summary>
    /// Whether a panel advert may show now. Every read counts; the gaps between yes answers grow by two,
    /// so adverts thin out the longer a player stays.
    /// </summary>
    public bool CanShowAds
    {
        get
        {
            SceneChangeTimes += 1;
            if (SceneChangeTimes < 2 * ShowSceneAdsTimes - 1)
                return false;
            SceneChangeTimes = 0;
            ShowSceneAdsTimes += 1;
            return true;
        }
    }

    // ----- class-wide values and helpers -----

    internal static void ResetClassValues()
    {
        DataFolder = null;
        HandedStore = null;
    }

    /// <summary>Seconds since 1970 with their fraction, local now against the epoch in local time.</summary>
    internal static string TimeStampText(Clock clock)
    {
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, clock.Zone);
        return (clock.Now - epochLocal).TotalSeconds.ToString(CultureInfo.InvariantCulture);
    }

    private int UnixSeconds() => (int)(Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private T Construct<T>(string itemKey)
        where T : Record, new() => _store?.Get<T>(itemKey) ?? new T();

    private static int AtLeastZero(int value) => value < 0 ? 0 : value;

    private static int[] RepeatThrice(int[] values) => [.. values, .. values, .. values];

    private void CloseStore()
    {
        if (_store is null)
            return;
        // Preference writes after this point have nowhere to go; keep them from failing on a closed save.
        if (ReferenceEquals(Host.Prefs.Store, _store.Prefs))
            Host.Prefs.Store = new MemoryPrefsStore();
        _store.Dispose();
        _store = null;
        if (_ownedTempFolder is not null)
        {
            try
            {
                Directory.Delete(_ownedTempFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
