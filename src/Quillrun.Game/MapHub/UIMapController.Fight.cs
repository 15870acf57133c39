using System.Collections;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.World;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    /// <summary>The gym button: with three kinds caught, a five-second countdown, a gym fighter, then the fight.</summary>
    public void PrepareFight()
    {
        Click();
        if (Data.GetAllNimbitNumber() <= 2)
        {
            ShowNoFight();
            return;
        }
        CurrentMapState = MapState.OnPanelShow;
        CommonPanel.SetActive(false);
        PrepareFightPanel.SetActive(true);
        PrepareFightTime = 5;
        PrepareFightLabel.Text = Text(PrepareFightTime);
        InvokeRepeating(SetPrepareTime, 1f, 1f);
    }

    private void SetPrepareTime()
    {
        PrepareFightTime -= 1;
        PrepareFightLabel.Text = Text(PrepareFightTime);
        PlayAudio(TimeAudio);
        if (PrepareFightTime > 0)
            return;
        CancelInvoke(nameof(SetPrepareTime));
        PrepareFightPanel.SetActive(false);
        StartFightClone();
    }

    private void StartFightClone()
    {
        var fighters = ClonePropsControl.Instance?.FightPerson;
        SceneObject? person = null;
        if (fighters is { Count: > 0 })
        {
            var template = fighters[Rng.Range(0, fighters.Count)];
            person = Host.Templates.Instantiate(template, BesidePlayer(NearPlayer(SetRange(6f, 10f))), Quaternion.Identity);
        }
        StartRoutine(StartFighe(person));
    }

    private IEnumerator StartFighe(SceneObject? person)
    {
        yield return Wait.Seconds(1f);
        PlayAudio(PanelShowAudio);
        if (person is not null)
            Destroy(person);
        FightPanel.SetActive(true);
    }

    /// <summary>Straight into the fight screen: no countdown, no fighter, no check of the team.</summary>
    public void StartFightDirect()
    {
        PlayAudio(PanelShowAudio);
        CurrentMapState = MapState.OnPanelShow;
        CommonPanel.SetActive(false);
        FightPanel.SetActive(true);
    }

    public void CancelPrepareFight()
    {
        CancelInvoke(nameof(SetPrepareTime));
        PrepareFightPanel.SetActive(false);
        CommonPanel.SetActive(true);
        CurrentMapState = MapState.OnMap;
    }

    /// <summary>The fight screen's way out: it goes through the panel advert and the map takes taps again.</summary>
    public void CloseFight()
    {
        AdClose(FightPanel);
        CurrentMapState = MapState.OnMap;
        CommonPanel.SetActive(true);
    }
}
