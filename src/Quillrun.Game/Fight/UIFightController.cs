using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.World;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.Fight;

/// <summary>
/// The gym fight screen: three enemies of different kinds drawn each time it opens, a short clash show
/// when Fight is tapped, one comparison of the two teams' attack and HP at its end, and the cups and the
/// prize that follow; or one cup taken when the player walks away before fighting. The hub opens and
/// closes the screen; this controller never hides it itself. Every reference is wired by the scene.
/// </summary>
public sealed class UIFightController : Behaviour
{
    /// <summary>The clash show: press, then the clash panel, then its effect, then the result.</summary>
    public const float StartFightDelay = 0.2f;
    public const float FightEffectDelay = 0.6f;
    public const float FightResultDelay = 2f;

    /// <summary>Cups for a win (2–4) and for a loss (1–2), both ends included.</summary>
    public const int WinCupMin = 2;
    public const int WinCupMax = 4;
    public const int LoseCupMin = 1;
    public const int LoseCupMax = 2;

    /// <summary>The name of the press state of <see cref="ScaleAni"/>.</summary>
    public const string PressState = "Press";

    public UIMapController uiMapcontrol = null!;
    public Label CupsLabel = null!;
    public FightNimbitEnemy[] EnemyTeam = [];
    public FightNimbitPlayer[] PlayerTeam = [];
    public SceneObject FightPanel = null!;
    public SceneObject FightEffect = null!;
    public SceneObject ResultPanel = null!;
    public SceneObject WinPanel = null!;
    public SceneObject LosePanel = null!;
    public SceneObject LeavePanel = null!;
    public Label CupLabel = null!;
    public Label LoseCupLabel = null!;
    public Label[] ItemsNumber = [];
    public Vector2[] ItemsNumberPos = [];
    public SceneObject[] Items = [];
    public AudioSource AudioSound = null!;
    public AudioSource AudioMusic = null!;
    public AudioClip ButtonClick = null!;
    public AudioClip FightBG = null!;
    public AudioClip CommonBG = null!;
    public AudioClip FightWin = null!;
    public AudioClip FightLose = null!;
    public Animator? ScaleAni;

    /// <summary>The clash show on the clash panel, told the outcome when the effect starts.</summary>
    public FightClash? Clash;

    // From the Fight tap to the next opening. One tap settles one fight: a second tap before the clash
    // panel covers the button, or a leave after it, would settle the same fight twice.
    private bool _fought;

    // The outcome, decided when the clash effect starts so the show can play out towards it; settled
    // when the result shows.
    private bool _won;

    private static GameDataManager Data => GameDataManager.Instance!;

    /// <summary>Whether this opening's fight has started (the Fight tap), so it can no longer be left.</summary>
    internal bool HasFought => _fought;

    // ----- opening -----

    protected override void OnEnable()
    {
        _fought = false;
        // Nothing of the last fight is kept: every opening starts on the bare team screen.
        FightPanel.SetActive(false);
        FightEffect.SetActive(false);
        ResultPanel.SetActive(false);
        LeavePanel.SetActive(false);

        AudioMusic.Clip = FightBG;
        AudioMusic.Play();
        CupsLabel.Text = Text(Data.getRewardedCup());
        DrawEnemies();
    }

    protected override void OnDisable() => CancelInvoke();

    private void DrawEnemies()
    {
        var n = EnemyKindCount(ClonePropsControl.Instance?.Animals.Count);
        var e0 = Rng.Range(0, n);
        int e1;
        do
            e1 = Rng.Range(0, n);
        while (e1 == e0);
        int e2;
        do
            e2 = Rng.Range(0, n);
        while (e2 == e0 || e2 == e1);
        EnemyTeam[0].SetState(e0);
        EnemyTeam[1].SetState(e1);
        EnemyTeam[2].SetState(e2);
    }

    /// <summary>
    /// How many kinds the enemies are drawn from: the map's Nimbit templates, as many as there are kinds
    /// at most (each number drawn is a kind id). Three different kinds cannot be drawn from fewer than
    /// three, so a shorter list (or none) falls back to every kind rather than drawing for ever.
    /// </summary>
    internal static int EnemyKindCount(int? templates)
    {
        var kinds = ModelLibrary.KindNames.Count;
        if (templates is not { } n)
            return kinds;
        if (n < 3)
        {
            Log.Warning($"[Fight] only {n} Nimbit templates on the map; enemies are drawn from all {kinds} kinds");
            return kinds;
        }
        if (n > kinds)
        {
            Log.Warning($"[Fight] {n} Nimbit templates on the map but only {kinds} kinds; enemies are drawn from the first {kinds}");
            return kinds;
        }
        return n;
    }

    // ----- the fight -----

    public void Fight()
    {
        if (_fought)
            return;
        _fought = true;
        Click();
        ScaleAni?.Play(PressState);
        Invoke(StartFight, StartFightDelay);
    }

    private void StartFight()
    {
        FightPanel.SetActive(true);
        if (FightEffect.ActiveSelf)
            FightEffect.SetActive(false);
        Invoke(ShowFightEffect, FightEffectDelay);
    }

    private void ShowFightEffect()
    {
        var enemy = EnemyTeam.Sum(e => e.Attack + e.Health);
        var player = PlayerTeam.Sum(p => p.Attack + p.Health);
        // A tie goes to the player; a weaker team still wins every other fight, whatever the gap.
        _won = player >= enemy || Rng.Range(0, 2) == 1;
        Clash?.Decide(_won, _won ? FightClash.WinnerLeft(player, enemy) : FightClash.WinnerLeft(enemy, player));
        FightEffect.SetActive(true);
        Invoke(ShowFightResult, FightResultDelay);
    }

    private void ShowFightResult()
    {
        FightEffect.SetActive(false);
        FightPanel.SetActive(false);
        ResultPanel.SetActive(true);
        if (_won)
            FightSucess();
        else
            FightFail();
    }

    private void FightSucess()
    {
        AudioMusic.Stop();
        AudioSound.PlayOneShot(FightWin);
        WinPanel.SetActive(true);
        HubAds.ShowBottomBanner();
        if (LosePanel.ActiveSelf)
            LosePanel.SetActive(false);

        var cups = Rng.Range(WinCupMin, WinCupMax + 1);
        Data.addRewardedCup(cups);
        CupLabel.Text = Text(cups);

        foreach (var item in Items)
            if (item.ActiveSelf)
                item.SetActive(false);
        var k = Rng.Range(0, FightReward.All.Count);
        var reward = FightReward.All[k];
        var amount = Rng.Range(reward.Min, reward.Max + 1);
        reward.Grant(Data, amount);

        Items[k].SetActive(true);
        ItemsNumber[k].Text = Text(amount);
        Log.Info($"[Fight] won: {cups} cups and {amount} × {reward.Name}");
        Data.addUserXP(TrainerExperience.GymWin);
        // One prize only, so it always stands in the first place.
        if (Items[k].GetComponent<Widget>() is { } icon)
            icon.LocalPosition = ItemsNumberPos[0];
        uiMapcontrol.InitOtherData();
    }

    private void FightFail()
    {
        AudioMusic.Stop();
        AudioSound.PlayOneShot(FightLose);
        var cups = Rng.Range(LoseCupMin, LoseCupMax + 1);
        LoseCupLabel.Text = Text(cups);
        // A lost fight still earns cups for taking part; it never takes any away.
        Data.addRewardedCup(cups);
        Log.Info($"[Fight] lost: {cups} cups for taking part");
        LosePanel.SetActive(true);
        if (WinPanel.ActiveSelf)
            WinPanel.SetActive(false);
        uiMapcontrol.InitOtherData();
    }

    // ----- leaving -----

    public void ShowLeave()
    {
        if (_fought)
            return;
        Click();
        LeavePanel.SetActive(true);
    }

    public void CancelLeave()
    {
        Click();
        LeavePanel.SetActive(false);
    }

    /// <summary>Walking away before the fight costs a cup (never below none).</summary>
    public void Leave()
    {
        if (_fought)
            return;
        AudioMusic.Clip = CommonBG;
        AudioMusic.Play();
        Click();
        LeavePanel.SetActive(false);
        Data.addRewardedCup(-1);
        uiMapcontrol.InitOtherData();
    }

    public void ResultClose()
    {
        Click();
        ResultPanel.SetActive(false);
        AudioMusic.Clip = CommonBG;
        AudioMusic.Volume = 1f;
        AudioMusic.Play();
        HubAds.HideBanner();
    }

    /// <summary>A fighter card's info tap; the fight screen shows no info.</summary>
    public void ShowAnimalInfo(string animalName, int Attack, int health)
    {
    }

    private void Click() => AudioSound.PlayOneShot(ButtonClick);
}
