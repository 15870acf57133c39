using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Collection;

/// <summary>
/// The collection panel: the info panel of one Nimbit with its training, the not-enough panel, the way
/// to the shop when pixel dust runs short, and the exchange that puts a Nimbit into a team slot.
/// Every reference is wired by the scene.
/// </summary>
public sealed class UINimbitsController : Behaviour
{
    /// <summary>The animator parameter that makes the team-slot cards wobble during the exchange.</summary>
    public const string ShakeParameter = "Shake";

    /// <summary>Where the info panel's model comes from, followed by the kind id + 1.</summary>
    public const string ModelTemplatePath = "UIAnimals/Animal_";

    /// <summary>The path of a kind's cell under the panel, followed by the kind id.</summary>
    public const string CellPath = "Scroll View/Animals";

    /// <summary>Pixel dust per level that a training step costs.</summary>
    public const int DustPerLevel = 50;

    public const int HealthPerTraining = 20;
    public const int AttackPerTraining = 6;

    /// <summary>The cell or slot action panel that is open now, if any.</summary>
    public SceneObject? CurrentOprate;

    /// <summary>Kind id being placed into a team slot during the exchange.</summary>
    public int CurrentAnimalName;

    public UIMapController? uiMapControl;

    /// <summary>True while the exchange waits for a team slot to be tapped.</summary>
    public bool IsSelectTeam;

    /// <summary>One per slot card, with the bool parameter <see cref="ShakeParameter"/>.</summary>
    public Animator?[] FightTeams = new Animator?[3];

    /// <summary>Parent of the info panel's model.</summary>
    public Transform? SpawnNimbitPos;

    public SceneObject? InfoPanel;
    public Label? nameLabel;
    public Label? healthLabel;
    public Label? damageLabel;
    public Label? trainLabel;
    public Label? pixelDustLabel;

    /// <summary>The info panel's Train button and the copies its training takes, shown beside its dust.</summary>
    public Button? TrainButton;
    public Label? trainCopiesLabel;
    public Label? pixelShopLabel;
    public SceneObject? NoEnoughPanel;

    private int nimbitName = -1;
    private Transform? animal;

    public SceneObject? ExchangePanel;
    public Sprite? ExchangeAnimal;
    public Label? ExchangeShowName;
    public Label? ExchangeNumber;
    public Label? ExchangeDamage;

    /// <summary>The slot cards of slots 0, 1 and 2.</summary>
    public FightNimbitState?[] NimbitState = new FightNimbitState?[3];

    public AudioSource? AudioSound;
    public AudioClip? ButtonClick;

    /// <summary>
    /// The kind's picture in the info card. The model under <see cref="SpawnNimbitPos"/> is not drawn:
    /// the interface is drawn after every camera, so no model can stand inside a card.
    /// </summary>
    public Sprite? InfoAnimal;

    private UIMapController? _subscribed;

    /// <summary>Kind id shown in the info panel; −1 before the first.</summary>
    internal int ShownKind => nimbitName;

    /// <summary>The info panel's model, while the panel is open.</summary>
    internal Transform? Model => animal;

    private static GameDataManager? Data => GameDataManager.Instance;

    protected override void OnEnable()
    {
        _subscribed = uiMapControl;
        if (_subscribed is not null)
            _subscribed.OnCloseShop += CloseShop;
        IsSelectTeam = false;
        // A panel closed in the middle of an exchange comes back out of it: the exchange panel and the
        // wobbling slots would otherwise stay up with taps on the slots no longer placing anything.
        if (ExchangePanel is not null && ExchangePanel.ActiveSelf)
            ExchangePanel.SetActive(false);
        SetShake(false);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
            _subscribed.OnCloseShop -= CloseShop;
        _subscribed = null;
    }

    // ----- info panel -----

    /// <summary>Opens the info panel for a kind (from a cell's or a slot card's info button).</summary>
    public void ShowNimbitInfo(int animalName)
    {
        var data = Data;
        if (data is null)
            return;
        // An empty slot's card asks for kind −1; there is no such Nimbit to show or train.
        if (animalName < 0 || animalName > 9)
        {
            Log.Warning($"[Collection] no Nimbit of kind {animalName} to show");
            return;
        }
        // Opening it again over an open panel replaces the model instead of leaving the old one behind.
        DestroyModel();
        var template = Host.Templates.Load(ModelTemplatePath + NumberText.Text(animalName + 1));
        if (template is not null)
        {
            var model = Instantiate(template);
            model.Transform.SetParent(SpawnNimbitPos, true);
            model.Transform.LocalPosition = new Vector3(0f, 0f, -20f);
            model.Transform.LocalScale = new Vector3(400f);
            // Drawn by the map's cameras it would stand huge at the world's origin; the card shows the
            // kind's picture instead.
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                r.Enabled = false;
            animal = model.Transform;
        }
        InfoPanel?.SetActive(true);
        SetText(pixelShopLabel, data.getPixelDust());
        nimbitName = animalName;
        if (nameLabel is not null)
            nameLabel.Text = data.GetNimbitName(animalName);
        SetText(healthLabel, data.GetNimbitHealth(animalName));
        SetText(damageLabel, data.GetNimbitDamage(animalName));
        SetText(pixelDustLabel, data.GetNimbitLevel(animalName) * DustPerLevel);
        if (trainLabel is not null)
            trainLabel.Text = NimbitTeam.Progress(data, animalName);
        ShowTrainCost(data, animalName);
        if (InfoAnimal is not null)
            InfoAnimal.SpriteName = NimbitTeam.SpriteName(animalName);
        data.OutDoorNimbit = animalName;
    }

    /// <summary>The info panel's train button: spends copies and pixel dust for a level.</summary>
    public void ClickTrain()
    {
        ClickButton();
        var data = Data;
        if (data is null || nimbitName < 0)
            return;
        var k = nimbitName;
        var level = data.GetNimbitLevel(k);
        var copies = data.GetNimbitCatchNumber(k);
        if (copies < 2 * level)
        {
            NoEnoughPanel?.SetActive(true);
            ShowModel(false);
            return;
        }
        var cost = DustPerLevel * level;
        if (data.getPixelDust() < cost)
        {
            ShowModel(false);
            uiMapControl?.ShowShop();
            return;
        }
        data.addPixelDust(-cost);
        SetText(pixelShopLabel, data.getPixelDust());

        data.SetNimbitHealth(k, data.GetNimbitHealth(k) + HealthPerTraining);
        data.SetNimbitDamage(k, data.GetNimbitDamage(k) + AttackPerTraining);
        data.SetNimbitLevel(k, level + 1);
        var left = copies - 2 * level;
        data.SetNimbitCatchNumber(k, left);

        SetText(healthLabel, data.GetNimbitHealth(k));
        SetText(damageLabel, data.GetNimbitDamage(k));
        SetText(pixelDustLabel, (level + 1) * DustPerLevel);
        if (trainLabel is not null)
            trainLabel.Text = NimbitTeam.Progress(left, level + 1);
        ShowTrainCost(data, k);

        Transform.Find(CellPath + NumberText.Text(k))?.SceneObject.GetComponent<CaughtNimbitState>()?.Reset();
        var slot = data.FightTeamOne == k ? 0 : data.FightTeamTwo == k ? 1 : 2;
        NimbitState[slot]?.ResetInfo();
    }

    /// <summary>Whether the next training of kind <paramref name="k"/> can be paid: its copies and its pixel dust.</summary>
    public static (bool Copies, bool Dust) CanTrain(GameDataManager data, int k)
    {
        var level = data.GetNimbitLevel(k);
        return (data.GetNimbitCatchNumber(k) >= 2 * level, data.getPixelDust() >= DustPerLevel * level);
    }

    /// <summary>
    /// What the next training takes, beside the Train button: its copies and its pixel dust, the one
    /// short of it marked, and the button greyed while either is. A tap still says what is missing.
    /// </summary>
    private void ShowTrainCost(GameDataManager data, int k)
    {
        var level = data.GetNimbitLevel(k);
        var (copies, dust) = CanTrain(data, k);
        if (trainCopiesLabel is not null)
        {
            trainCopiesLabel.Text = NumberText.Text(2 * level) + " copies";
            trainCopiesLabel.Color = copies ? Color.White : ShortColor;
        }
        if (pixelDustLabel is not null)
            pixelDustLabel.Color = dust ? Color.White : ShortColor;
        if (TrainButton is not null)
        {
            var look = copies && dust ? HubLook.Orange : HubLook.Grey;
            TrainButton.NormalColor = look;
            TrainButton.HoverColor = look.Scaled(0.86f);
            TrainButton.PressedColor = look.Scaled(0.7f);
        }
    }

    /// <summary>The colour of a cost the player cannot pay yet.</summary>
    public static readonly Color ShortColor = Color.FromHex("#FFC9C9");

    public void CloseNoEnough()
    {
        ShowModel(true);
        NoEnoughPanel?.SetActive(false);
    }

    /// <summary>The way to the shop from the info panel.</summary>
    public void ShowShop()
    {
        ShowModel(false);
        uiMapControl?.ShowShop();
    }

    public void CloseInfoPanel()
    {
        ClickButton();
        DestroyModel();
        InfoPanel?.SetActive(false);
    }

    // ----- exchange -----

    /// <summary>Waits for a team slot to be tapped to place <see cref="CurrentAnimalName"/> in it.</summary>
    public void StartExchange()
    {
        IsSelectTeam = true;
        ExchangePanel?.SetActive(true);
        SetShake(true);
        var data = Data;
        if (data is null)
            return;
        var k = CurrentAnimalName;
        if (ExchangeShowName is not null)
            ExchangeShowName.Text = data.GetNimbitName(k);
        if (ExchangeAnimal is not null)
            ExchangeAnimal.SpriteName = NimbitTeam.SpriteName(k);
        SetText(ExchangeDamage, data.GetNimbitDamage(k));
        if (ExchangeNumber is not null)
            ExchangeNumber.Text = NimbitTeam.Progress(data, k);
    }

    public void StopExchange()
    {
        ExchangePanel?.SetActive(false);
        IsSelectTeam = false;
        SetShake(false);
        foreach (var card in NimbitState)
            card?.ResetInfo();
    }

    // ----- sounds -----

    public void ClickButton()
    {
        if (ButtonClick is not null)
            PlayAudio(ButtonClick);
    }

    public void PlayAudio(AudioClip clip) => AudioSound?.PlayOneShot(clip);

    // ----- pieces -----

    private void CloseShop()
    {
        ShowModel(true);
        if (Data is { } data)
            SetText(pixelShopLabel, data.getPixelDust());
    }

    private void ShowModel(bool shown)
    {
        if (animal is not null && animal.SceneObject.ActiveSelf != shown)
            animal.SceneObject.SetActive(shown);
    }

    private void DestroyModel()
    {
        if (animal is null)
            return;
        Destroy(animal.SceneObject);
        animal = null;
    }

    private void SetShake(bool on)
    {
        foreach (var a in FightTeams)
            a?.SetBool(ShakeParameter, on);
    }

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
            label.Text = NumberText.Text(value);
    }
}
