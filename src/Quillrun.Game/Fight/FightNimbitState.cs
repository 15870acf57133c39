
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Fight;

/// <summary>
/// A team-slot card of the collection: shows the Nimbit standing in one of the three team slots, takes
/// the collection's Nimbit into the slot during the exchange, and otherwise opens the slot's small action
/// panel with the way to the Nimbit's info panel.
/// </summary>
public sealed class FightNimbitState : Behaviour
{
    /// <summary>Slot 0, 1 or 2, set in the scene.</summary>
    public int TeamNumber;

    public Label? TrainNumber;
    public Label? AnimalNameLabel;
    public Label? AttackLabel;
    public Sprite? AnimalSprite;

    /// <summary>
    /// The card's face. It keeps its own coloured looks per state (a sprite on a button replaces its
    /// face here), and the picture on it is <see cref="AnimalSprite"/>.
    /// </summary>
    public Button? AnimalButton;

    public UINimbitsController? uiNimbitControl;

    /// <summary>The card contents, shown while the slot holds a Nimbit.</summary>
    public SceneObject? NimbitObj;

    /// <summary>The empty-slot placeholder.</summary>
    public SceneObject? UnkonwObj;

    public SceneObject? OperatePanel;

    private int AnimalSaveName = -1;

    public AudioSource? AudioSound;
    public AudioClip? ButtonClickClip;

    /// <summary>Kind id in the slot as of the last refresh; −1 = empty.</summary>
    internal int ShownKind => AnimalSaveName;

    protected override void OnEnable() => ResetInfo();

    /// <summary>Shows the slot as stored now.</summary>
    public void ResetInfo()
    {
        var data = GameDataManager.Instance;
        if (data is null)
            return;
        var s = NimbitTeam.Get(data, TeamNumber);
        AnimalSaveName = s;
        if (s == -1)
        {
            Switch(UnkonwObj, true);
            Switch(NimbitObj, false);
            return;
        }
        if (AnimalNameLabel is not null)
            AnimalNameLabel.Text = data.GetNimbitName(s);
        if (AttackLabel is not null)
            AttackLabel.Text = NumberText.Text(data.GetNimbitDamage(s));
        if (TrainNumber is not null)
            TrainNumber.Text = NimbitTeam.Progress(data, s);
        if (AnimalSprite is not null)
            AnimalSprite.SpriteName = NimbitTeam.SpriteName(s);
        Switch(UnkonwObj, false);
        Switch(NimbitObj, true);
    }

    /// <summary>A tap on the card: places the exchanged Nimbit, or opens or closes the slot's action panel.</summary>
    public void ClickAnimal()
    {
        if (ButtonClickClip is not null)
            PlayAudio(ButtonClickClip);
        var panel = uiNimbitControl;
        var data = GameDataManager.Instance;
        if (panel is null || data is null)
            return;
        if (panel.IsSelectTeam)
        {
            NimbitTeam.Set(data, TeamNumber, panel.CurrentAnimalName);
            ResetInfo();
            panel.StopExchange();
            return;
        }
        var open = panel.CurrentOprate;
        if (open is not null && open.ActiveSelf)
        {
            open.SetActive(false);
            if (open == OperatePanel)
                return;
        }
        panel.CurrentOprate = OperatePanel;
        OperatePanel?.SetActive(true);
    }

    public void ClickInfo()
    {
        if (ButtonClickClip is not null)
            PlayAudio(ButtonClickClip);
        uiNimbitControl?.ShowNimbitInfo(AnimalSaveName);
    }

    public void PlayAudio(AudioClip clip) => AudioSound?.PlayOneShot(clip);

    private static void Switch(SceneObject? o, bool shown)
    {
        if (o is not null && o.ActiveSelf != shown)
            o.SetActive(shown);
    }
}
