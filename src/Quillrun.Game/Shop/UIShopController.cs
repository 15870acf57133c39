using System.Globalization;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Shop;

/// <summary>
/// The shop panel: buys catch balls, baits, lures, pixel dust and magic boots for coins, shows what was
/// just bought, and opens the description of each kind of goods.
/// </summary>
public sealed class UIShopController : Behaviour
{
    public const string BuyShowTrigger = "Show";

    public SceneObject? BaitsInfo;
    public SceneObject? CatchBallInfo;
    public SceneObject? LuresInfo;
    public SceneObject? PixelInfo;
    public SceneObject? BootsInfo;

    /// <summary>What a purchase shows, by goods: catch ball, baits, lure, pixel dust, magic boots.</summary>
    public SceneObject?[] Props = new SceneObject?[5];

    public Animator? BuyResultAni;
    public Label? BuyEndNumber;
    public Label? CoinNumber;
    public UIMapController? mapUI;
    public AudioSource? AuidoSound;
    public AudioClip? ButtonClick;
    public AudioClip? BuyClick;

    private GameDataManager? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = GameDataManager.Instance;
        if (_subscribed is not null)
            _subscribed.CoinNumberChaneged += ChangeCoinNumber;
        ChangeCoinNumber();
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null && !GameDataManager.IsQuitting)
            _subscribed.CoinNumberChaneged -= ChangeCoinNumber;
        _subscribed = null;
    }

    public void ChangeCoinNumber()
    {
        if (CoinNumber is not null && GameDataManager.Instance is { } data)
            CoinNumber.Text = data.getCoin().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A buy button: its goods, its price in coins and how many it gives.</summary>
    public void ClickBuyButton(string name, string coin, string addNumber)
    {
        var data = GameDataManager.Instance;
        if (data is null)
            return;
        // The prices and quantities are the buttons' own texts; one that is not a whole number, or a
        // negative one, would give goods away or pay the player, so it sells nothing.
        if (!int.TryParse(coin, NumberStyles.None, CultureInfo.InvariantCulture, out var price)
            || !int.TryParse(addNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var quantity))
        {
            Log.Error($"[Shop] offer '{name}' has price '{coin}' and quantity '{addNumber}': not whole numbers");
            return;
        }
        if (data.getCoin() < price)
        {
            mapUI?.ShowNoCoin();
            return;
        }
        foreach (var p in Props)
            if (p is not null && p.ActiveSelf)
                p.SetActive(false);
        switch (name)
        {
            case "CatchBall":
                Props[0]?.SetActive(true);
                data.addNimbitBall(quantity);
                break;
            case "Baits":
                Props[1]?.SetActive(true);
                data.addBaits(quantity);
                break;
            case "Lure":
                Props[2]?.SetActive(true);
                data.addLure(quantity);
                break;
            case "PixelDust":
                Props[3]?.SetActive(true);
                data.addPixelDust(quantity);
                break;
            case "MagicBoots":
                Props[4]?.SetActive(true);
                data.addBoots(quantity);
                break;
        }
        if (BuyClick is not null)
            AuidoSound?.PlayOneShot(BuyClick);
        if (BuyEndNumber is not null)
            BuyEndNumber.Text = "+" + quantity.ToString(CultureInfo.InvariantCulture);
        data.addCoin(-price);
        BuyResultAni?.SetTrigger(BuyShowTrigger);
        mapUI?.InitData();
    }

    /// <summary>An info button: opens the description of its goods.</summary>
    public void ClickInfo(string name)
    {
        var panel = name switch
        {
            "Catch Ball" => CatchBallInfo,
            "Baits" => BaitsInfo,
            "Lure" => LuresInfo,
            "PixelDust" => PixelInfo,
            "Magic Boots" => BootsInfo,
            _ => null,
        };
        panel?.SetActive(true);
        PlayClick();
    }

    public void CloseInfo(SceneObject infoPanel)
    {
        PlayClick();
        infoPanel.SetActive(false);
    }

    private void PlayClick()
    {
        if (ButtonClick is not null)
            AuidoSound?.PlayOneShot(ButtonClick);
    }
}
