using System.Numerics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Fight;

/// <summary>
/// The clash show between the Fight tap and the result card. When the clash panel opens the two teams'
/// cards (their Nimbit pictures) step in from the top and the bottom; once the outcome is known the
/// sides trade blows, each hit a lunge, sparks, a thump and a drop of the other side's HP bar, until the
/// loser's bar is empty and the winner keeps what its strength earned. It only shows what it is told: the
/// controller decides the outcome and settles the fight.
/// </summary>
public sealed class FightClash : Behaviour
{
    /// <summary>How long the rows take to step in (the wait for the effect).</summary>
    public const float StepInSeconds = UIFightController.FightEffectDelay;

    /// <summary>The "CLASH!" word's pop at the start of the effect, before the first blow.</summary>
    public const float WordSeconds = 0.35f;

    /// <summary>When each blow starts, after the outcome is known, and how long its lunge takes to land.</summary>
    public static readonly float[] HitTimes = [0.35f, 0.75f, 1.15f, 1.55f];
    public const float LungeSeconds = 0.1f;
    public const float DrainSeconds = 0.2f;
    public const float SparkSeconds = 0.3f;

    /// <summary>The shards round each hit's flash.</summary>
    public const int ShardCount = 8;

    /// <summary>How far a row steps in from, and how far it lunges at the other.</summary>
    public const float StepInDistance = 360f;
    public const float LungeDistance = 46f;

    /// <summary>The least and the most of its HP bar the winner keeps.</summary>
    public const float LeastLeft = 0.15f;
    public const float MostLeft = 0.85f;

    // Wired by the scene: the fight screen's cards (whose pictures are copied) and this show's parts.
    public FightNimbitPlayer[] PlayerTeam = [];
    public FightNimbitEnemy[] EnemyTeam = [];
    public Sprite[] TeamPictures = [];
    public Sprite[] RivalPictures = [];
    public Widget TeamRow = null!;
    public Widget RivalRow = null!;
    public ProgressBar TeamHp = null!;
    public ProgressBar RivalHp = null!;
    public Widget TeamSpark = null!;
    public Widget RivalSpark = null!;
    public Widget Word = null!;
    public AudioSource? AudioSound;
    public AudioClip? HitClip;

    private Vector2 _teamRest;
    private Vector2 _rivalRest;
    private bool _restKnown;
    private float _sinceOpen;
    private float _sinceDecided = -1f;
    private int _hitsPlayed;
    private bool _playerWins;
    private float[] _teamSteps = [1f, 1f, 1f, 1f, 1f];
    private float[] _rivalSteps = [1f, 1f, 1f, 1f, 1f];

    /// <summary>Whether the outcome has been handed over, and which it is.</summary>
    public bool Decided => _sinceDecided >= 0f;
    public bool PlayerWins => _playerWins;

    /// <summary>The blows landed so far.</summary>
    public int HitsLanded => _hitsPlayed;

    /// <summary>
    /// What the winner keeps of its HP bar: the share of its strength (attack and HP summed) left after
    /// the loser's is taken away, within <see cref="LeastLeft"/> and <see cref="MostLeft"/>. A weaker team
    /// that won on the coin keeps the least.
    /// </summary>
    public static float WinnerLeft(int winner, int loser)
    {
        if (winner <= 0 || loser >= winner)
            return LeastLeft;
        return Math.Clamp((winner - loser) / (float)winner, LeastLeft, MostLeft);
    }

    protected override void OnEnable()
    {
        if (!_restKnown)
        {
            _teamRest = TeamRow.AnchoredPosition;
            _rivalRest = RivalRow.AnchoredPosition;
            _restKnown = true;
        }
        _sinceOpen = 0f;
        _sinceDecided = -1f;
        _hitsPlayed = 0;
        TeamHp.Value = 1f;
        RivalHp.Value = 1f;
        TeamRow.Alpha = 1f;
        RivalRow.Alpha = 1f;
        TeamSpark.SceneObject.SetActive(false);
        RivalSpark.SceneObject.SetActive(false);
        Word.SceneObject.SetActive(false);
        for (var i = 0; i < TeamPictures.Length && i < PlayerTeam.Length; i++)
            Copy(PlayerTeam[i].AnimalSprite, TeamPictures[i]);
        for (var i = 0; i < RivalPictures.Length && i < EnemyTeam.Length; i++)
            Copy(EnemyTeam[i].AnimalSprite, RivalPictures[i]);
        Pose();
    }

    /// <summary>Hands the show its outcome, the moment the effect starts; the blows follow from here.</summary>
    public void Decide(bool playerWins, float winnerLeft)
    {
        _playerWins = playerWins;
        _sinceDecided = 0f;
        _hitsPlayed = 0;
        winnerLeft = Math.Clamp(winnerLeft, LeastLeft, MostLeft);
        // Blows alternate and the winner lands the last: the loser strikes first and third.
        var winnerSteps = new[] { 1f, (1f + winnerLeft) / 2f, (1f + winnerLeft) / 2f, winnerLeft, winnerLeft };
        var loserSteps = new[] { 1f, 1f, 0.45f, 0.45f, 0f };
        _teamSteps = playerWins ? winnerSteps : loserSteps;
        _rivalSteps = playerWins ? loserSteps : winnerSteps;
    }

    /// <summary>Whether blow <paramref name="hit"/> is the player's team striking.</summary>
    public bool TeamStrikes(int hit) => (hit % 2 == 1) == _playerWins;

    protected override void OnUpdate()
    {
        _sinceOpen += Time.DeltaTime;
        if (Decided)
            _sinceDecided += Time.DeltaTime;
        Pose();
    }

    private void Pose()
    {
        // Stepping in: the rivals from above, the team from below, easing to a stop.
        var inP = Math.Clamp(_sinceOpen / StepInSeconds, 0f, 1f);
        var away = (1f - inP) * (1f - inP) * StepInDistance;
        var team = _teamRest - new Vector2(0f, away);
        var rival = _rivalRest + new Vector2(0f, away);
        TeamHp.Value = 1f;
        RivalHp.Value = 1f;
        var teamSpark = false;
        var rivalSpark = false;
        if (Decided)
        {
            var tau = _sinceDecided;
            Word.SceneObject.SetActive(tau < WordSeconds);
            if (tau < WordSeconds)
                Word.Alpha = 1f - tau / WordSeconds * 0.6f;
            for (var i = 0; i < HitTimes.Length; i++)
            {
                var local = tau - HitTimes[i];
                var teamStrikes = TeamStrikes(i);
                if (local >= LungeSeconds && _hitsPlayed == i)
                {
                    _hitsPlayed = i + 1;
                    if (HitClip is not null)
                        AudioSound?.PlayOneShot(HitClip);
                }
                // The lunge: forward fast, back a little slower.
                var reach = local < 0f ? 0f
                    : local < LungeSeconds ? local / LungeSeconds
                    : local < LungeSeconds * 2.5f ? 1f - (local - LungeSeconds) / (LungeSeconds * 1.5f)
                    : 0f;
                if (teamStrikes)
                    team += new Vector2(0f, reach * LungeDistance);
                else
                    rival -= new Vector2(0f, reach * LungeDistance);
                var struck = local - LungeSeconds;
                if (struck >= 0f && struck < SparkSeconds)
                {
                    var spark = teamStrikes ? RivalSpark : TeamSpark;
                    var grow = struck / SparkSeconds;
                    spark.Size = new Vector2(50f + 110f * grow);
                    spark.Alpha = 1f - grow;
                    Shards(spark, grow, i);
                    // The struck row shakes.
                    var shake = MathF.Sin(struck * 90f) * 8f * (1f - grow);
                    if (teamStrikes)
                    {
                        rivalSpark = true;
                        rival += new Vector2(shake, 0f);
                    }
                    else
                    {
                        teamSpark = true;
                        team += new Vector2(shake, 0f);
                    }
                }
            }
            TeamHp.Value = Drained(_teamSteps, tau);
            RivalHp.Value = Drained(_rivalSteps, tau);
            var over = tau - (HitTimes[^1] + LungeSeconds + DrainSeconds);
            if (over > 0f)
            {
                var fade = 1f - 0.55f * Math.Clamp(over / 0.2f, 0f, 1f);
                TeamRow.Alpha = _playerWins ? 1f : fade;
                RivalRow.Alpha = _playerWins ? fade : 1f;
            }
        }
        TeamRow.AnchoredPosition = team;
        RivalRow.AnchoredPosition = rival;
        if (TeamSpark.SceneObject.ActiveSelf != teamSpark)
            TeamSpark.SceneObject.SetActive(teamSpark);
        if (RivalSpark.SceneObject.ActiveSelf != rivalSpark)
            RivalSpark.SceneObject.SetActive(rivalSpark);
    }

    /// <summary>The flash's shards fly out from its middle, each blow at a slightly turned angle, shrinking as they go.</summary>
    private static void Shards(Widget spark, float grow, int hit)
    {
        var n = 0;
        foreach (var child in spark.Transform.Children)
        {
            if (child.SceneObject.GetComponent<Widget>() is not { } shard)
                continue;
            var angle = (n + 0.5f * hit) * MathF.Tau / ShardCount;
            var reach = 20f + 100f * grow;
            shard.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            var size = 16f * (1f - grow) + 4f;
            shard.Size = new Vector2(size);
            n++;
        }
    }

    /// <summary>A bar's value at <paramref name="tau"/>: each blow that lands on it drains it to its next step.</summary>
    private static float Drained(float[] steps, float tau)
    {
        var value = steps[0];
        for (var i = 0; i < HitTimes.Length; i++)
        {
            var p = Math.Clamp((tau - HitTimes[i] - LungeSeconds) / DrainSeconds, 0f, 1f);
            value = steps[i] + (steps[i + 1] - steps[i]) * p;
            if (p < 1f)
                break;
        }
        return value;
    }

    private static void Copy(Sprite? from, Sprite to)
    {
        to.SpriteName = from?.SpriteName ?? "";
        var shown = !string.IsNullOrEmpty(to.SpriteName);
        if (to.SceneObject.ActiveSelf != shown)
            to.SceneObject.SetActive(shown);
    }
}
