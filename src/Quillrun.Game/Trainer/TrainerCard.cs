using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Game.World;

namespace Quillrun.Game.Trainer;

/// <summary>
/// The card a new trainer fills in: the name, the boy or the girl figure and the look, tried on a live
/// figure. It comes over the map once the map shows and the questions about location and camera are
/// answered, when the profile has no name yet, and at most once a run (the data manager keeps counting
/// the player as unregistered until the next start).
/// </summary>
public sealed class TrainerCard : Behaviour
{
    /// <summary>The most text elements a trainer's name may have.</summary>
    public const int MaxNameLength = 16;

    public const string EmptyNameHint = "Give your trainer a name first.";

    public SceneObject Root = null!;
    public TextInput NameField = null!;
    public Label Hint = null!;
    public Button BoyButton = null!;
    public Button GirlButton = null!;
    public TrainerFigure Figure = null!;
    public TrainerStage Stage = null!;
    public LookChooser Looks = null!;
    public UIMapController Hub = null!;

    private static GameDataManager Data => GameDataManager.Instance!;

    public bool Girl { get; private set; }

    public TrainerLook Look => Looks.Look;

    public bool IsShown => Root.ActiveSelf;

    protected override void OnStart()
    {
        Looks.Changed = _ => ShowFigure();
        Looks.Show(TrainerLook.Default, Girl);
    }

    protected override void OnUpdate()
    {
        if (!IsShown && ShouldShow())
            Show();
    }

    /// <summary>Whether the card should come now: no name, not shown this run, the plain map on screen, nothing asked.</summary>
    public bool ShouldShow()
    {
        var data = GameDataManager.Instance;
        if (data is null || data.TrainerCardShown || data.getUser().User_name.Trim().Length > 0)
            return false;
        if (Hub.CurrentMapState != MapState.OnMap || !Hub.CommonPanel.ActiveSelf || Hub.ShowNoGpsPrompt.ActiveSelf)
            return false;
        // The questions about location and camera come first.
        if (Host.Device.Permissions is DesktopPermissions { Pending.Count: > 0 })
            return false;
        return true;
    }

    public void Show()
    {
        Data.TrainerCardShown = true;
        var user = Data.getUser();
        Girl = user.User_gender != 0;
        Looks.Show(TrainerLook.Of(user), Girl);
        NameField.Text = "";
        Hint.SceneObject.SetActive(false);
        Hub.CommonPanel.SetActive(false);
        Hub.CurrentMapState = MapState.OnPanelShow;
        Root.SetActive(true);
        Stage.ResetView();
        ShowFigure();
        NameField.Focus();
        Log.Info("[Trainer] the trainer card is shown");
    }

    public void ChooseBoy() => Choose(false);

    public void ChooseGirl() => Choose(true);

    private void Choose(bool girl)
    {
        Girl = girl;
        Looks.Show(Looks.Look, girl);
        ShowFigure();
    }

    private void ShowFigure()
    {
        Figure.Preview = (Girl, Looks.Look);
        // The chosen figure's button is the bright one.
        Paint(BoyButton, !Girl);
        Paint(GirlButton, Girl);
    }

    private static void Paint(Button b, bool chosen)
    {
        b.NormalColor = chosen ? HubLook.Blue : HubLook.Grey;
        b.HoverColor = chosen ? HubLook.Blue.Scaled(0.9f) : HubLook.Grey.Scaled(0.9f);
        b.PressedColor = chosen ? HubLook.Blue.Scaled(0.8f) : HubLook.Grey.Scaled(0.8f);
    }

    /// <summary>The name as it is kept: the field's text without blanks at either end.</summary>
    public string CleanName => NameField.Text.Trim();

    /// <summary>Keeps the trainer; an empty name is refused with a hint and the card stays.</summary>
    public bool Submit()
    {
        var name = CleanName;
        if (name.Length == 0)
        {
            Hint.Text = EmptyNameHint;
            Hint.SceneObject.SetActive(true);
            NameField.Focus();
            return false;
        }
        Data.setUserLook(Looks.Look);
        Data.submitUserData(name, Girl ? 1 : 0, Host.Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Host.Ui.Focus(null);
        Root.SetActive(false);
        Figure.Preview = null;
        Hub.CommonPanel.SetActive(true);
        Hub.CurrentMapState = MapState.OnMap;
        Log.Info($"[Trainer] a new trainer: {(Girl ? "girl" : "boy")}, look {Looks.Look}");
        return true;
    }
}
