using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Catching;
using Quillrun.Game.GameData;
using Quillrun.Game.Services.MoreApps;
using Quillrun.Game.World;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.MapHub;

/// <summary>
/// The centre of the map scene: keeps the map state that tells the map whether it takes taps, shows and
/// closes the map screen's panels, plays the music and the interface sounds with their switches, keeps
/// the counters on screen up to date and switches into and out of the catch, gold-bar and outdoor modes.
/// Every reference is wired by the scene.
/// </summary>
public sealed partial class UIMapController : Behaviour
{
    public SceneObject ShowPrompt = null!;
    public SceneObject ShowNoGpsPrompt = null!;
    public Label MagicBootsNumberLabel = null!;
    public Label MagicBootsNameLabel = null!;
    public Label MagicBootsTimeLabel = null!;
    public Label LureNumberLabel = null!;
    public Label CupNumberLabel = null!;
    public Label CoinNumberLabel = null!;
    public Label CoinNumberLabel2 = null!;
    public Label PrepareFightLabel = null!;
    public SceneObject CommonPanel = null!;
    public SceneObject ShopPanel = null!;
    public SceneObject SettingPanel = null!;

    /// <summary>The "More games" page and the menu's button to it (shown once the list has games).</summary>
    public MoreAppsPage? MoreGames;
    public SceneObject? MoreGamesButton;

    /// <summary>Makes room in the menu for its "More games" button, or takes it back.</summary>
    public Action<bool>? MoreGamesShown;
    public SceneObject MainSelectPanel = null!;
    public SceneObject CoinShopPanel = null!;
    public SceneObject NimbitPanel = null!;
    public SceneObject NoEnoughFight = null!;
    public SceneObject NoEnoughCoin = null!;
    public SceneObject FightPanel = null!;
    public SceneObject PrepareFightPanel = null!;
    public SceneObject MusicCloseSprite = null!;
    public SceneObject SoundCloseSprite = null!;

    /// <summary>The settings' off mark over the Camera switch, where the scene has one.</summary>
    public SceneObject? CameraCloseSprite;
    public SceneObject LureLabel = null!;
    public SceneObject LureLabel2 = null!;
    public SceneObject GoldBarUI = null!;
    public SceneObject GoldBarControl = null!;
    public SceneObject LureAdsRes = null!;
    public SceneObject CoinAdsRes = null!;
    public SceneObject BallAdsRes = null!;
    public SceneObject NoAdsPanel = null!;
    public SceneObject RatePanel = null!;
    public SceneObject OutDoorPanel = null!;
    public SceneObject OutDoorEvent = null!;
    public UICatchController CatchUI = null!;

    // The location manager and the map camera are for the lure and the magic boots; the player
    // controller (playercontrol) joins them here when it exists.
    public LocationManager? locationManager;
    public MapOrbitCamera? CameraSet;
    public AudioSource AudioMusic = null!;
    public AudioSource AudioSound = null!;
    public AudioClip BGMMap = null!;
    public AudioClip BGMMapChrist = null!;
    public AudioClip BGMOutDoor = null!;
    public AudioClip BGMCatch = null!;
    public AudioClip ButtonClickAudio = null!;
    public AudioClip PanelShowAudio = null!;
    public AudioClip PanelHideAudio = null!;
    public AudioClip TimeAudio = null!;
    public AudioClip SpawnPlayer = null!;
    public AudioClip GiveReward = null!;
    public int MagicBootsTime;
    public MapState CurrentMapState;

    /// <summary>Raised when the shop panel is closed.</summary>
    public event UIMapEvent? OnCloseShop;

    public SceneObject? LureObj;
    public int PrepareFightTime = 5;
    public bool VideoAdShow;

    /// <summary>
    /// The player's ball count on the map screen's top bar. Not one of the hub's own counters: it is read
    /// from the profile whenever it changes, since balls change in many places (throws, supply points, the shop).
    /// </summary>
    public Label? BallNumberLabel;

    private int _shownBalls = int.MinValue;
    private bool _started;

    private static GameDataManager Data => GameDataManager.Instance!;

    // ----- lifecycle -----

    protected override void OnStart()
    {
        RegisterVideoListener();
        Data.CoinNumberChaneged += InitCoinData;
        // A desktop window never dims or sleeps on its own, so there is nothing to keep awake here.

        AudioMusic.Mute = !Data.MusicState;
        AudioMusic.Clip = PrefsKey.IsChristmas ? BGMMapChrist : BGMMap;
        // A muted source still plays, so switching the music on later is heard at once.
        AudioMusic.Play();
        AudioSound.Mute = !Data.SoundState;
        MagicBootsInit();
        LureInit();
        InitData();
        SubscribeExperience();
        CurrentMapState = MapState.OnMap;
    }

    protected override void OnEnable()
    {
        // Start subscribes the first time; after a disable the subscription is made again here.
        if (_started)
            Data.CoinNumberChaneged += InitCoinData;
        _started = true;
    }

    protected override void OnDisable()
    {
        var data = GameDataManager.IsQuitting ? null : GameDataManager.Instance;
        if (data is not null)
            data.CoinNumberChaneged -= InitCoinData;
    }

    protected override void OnDestroy()
    {
        UnregisterVideoListener();
        UnsubscribeExperience();
    }

    protected override void OnUpdate()
    {
        _videos?.Drain();
        UpdateExperienceNotice();
        if (BallNumberLabel is null)
            return;
        var balls = Data.getUser().User_nimbitball;
        if (balls != _shownBalls)
        {
            _shownBalls = balls;
            BallNumberLabel.Text = balls.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // ----- sounds -----

    /// <summary>Plays a clip once over whatever else the interface is playing.</summary>
    public void PlayAudio(AudioClip clip) => AudioSound.PlayOneShot(clip);

    private void Click() => PlayAudio(ButtonClickAudio);

    internal void ClickSound() => Click();

    private void ShowSound() => PlayAudio(PanelShowAudio);

    // ----- counters -----

    public void InitData()
    {
        MagicBootsNumberLabel.Text = Text(Data.getBoots());
        LureNumberLabel.Text = Text(Data.getLure());
        CupNumberLabel.Text = Text(Data.getRewardedCup());
        CoinNumberLabel.Text = Text(Data.getCoin());
        CoinNumberLabel2.Text = Text(Data.getCoin());
    }

    public void InitOtherData()
    {
        LureNumberLabel.Text = Text(Data.getLure());
        MagicBootsNumberLabel.Text = Text(Data.getBoots());
        CupNumberLabel.Text = Text(Data.getRewardedCup());
    }

    public void InitCoinData()
    {
        CoinNumberLabel.Text = Text(Data.getCoin());
        CoinNumberLabel2.Text = Text(Data.getCoin());
    }

    // ----- consumables at start -----

    private void MagicBootsInit() => Data.IsUseMagicBoots = false;

    private void LureInit() => Data.IsUseLure = false;
}
