
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Collection;

/// <summary>
/// One cell of the collection, for one kind: its name, attack and training progress once caught, a
/// placeholder until then, and a small action panel with an info button and a use button.
/// </summary>
public sealed class CaughtNimbitState : Behaviour
{
    /// <summary>The cell's kind id, set in the scene.</summary>
    public int AnimalSaveName;

    public Label? TrainNumber;
    public Label? AnimalNameLabel;
    public Label? AttackLabel;
    public UINimbitsController? uiNimbitControl;

    /// <summary>The cell's contents for a caught kind.</summary>
    public SceneObject? NimbitObj;

    /// <summary>The placeholder for a kind never caught.</summary>
    public SceneObject? UnkonwObj;

    public SceneObject? OperatePanel;
    public SceneObject? UseButton;

    protected override void OnEnable() => Reset();

    /// <summary>Shows the kind as stored now.</summary>
    public void Reset()
    {
        var data = GameDataManager.Instance;
        if (data is null)
            return;
        if (data.GetNimbitIsCatch(AnimalSaveName))
        {
            if (AnimalNameLabel is not null)
                AnimalNameLabel.Text = data.GetNimbitName(AnimalSaveName);
            if (AttackLabel is not null)
                AttackLabel.Text = NumberText.Text(data.GetNimbitDamage(AnimalSaveName));
            if (TrainNumber is not null)
                TrainNumber.Text = NimbitTeam.Progress(data, AnimalSaveName);
            Switch(UnkonwObj, false);
            Switch(NimbitObj, true);
        }
        else
        {
            Switch(UnkonwObj, true);
            Switch(NimbitObj, false);
        }
    }

    /// <summary>A tap on the cell: opens its action panel, or closes it when it is the one open.</summary>
    public void ClickAnimal()
    {
        var panel = uiNimbitControl;
        if (panel is null)
            return;
        panel.ClickButton();
        var open = panel.CurrentOprate;
        if (open is not null && open.ActiveSelf)
        {
            open.SetActive(false);
            if (open == OperatePanel)
                return;
        }
        panel.CurrentOprate = OperatePanel;
        OperatePanel?.SetActive(true);
        var data = GameDataManager.Instance;
        if (data is not null)
            Switch(UseButton, !NimbitTeam.Contains(data, AnimalSaveName));
    }

    public void ClickInfo()
    {
        var panel = uiNimbitControl;
        if (panel is null)
            return;
        panel.ClickButton();
        panel.ShowNimbitInfo(AnimalSaveName);
        panel.CurrentOprate?.SetActive(false);
    }

    /// <summary>Starts placing this cell's kind into a team slot.</summary>
    public void ClickUse()
    {
        var panel = uiNimbitControl;
        if (panel is null)
            return;
        panel.ClickButton();
        panel.CurrentAnimalName = AnimalSaveName;
        panel.StartExchange();
        panel.CurrentOprate?.SetActive(false);
    }

    private static void Switch(SceneObject? o, bool shown)
    {
        if (o is not null && o.ActiveSelf != shown)
            o.SetActive(shown);
    }
}
