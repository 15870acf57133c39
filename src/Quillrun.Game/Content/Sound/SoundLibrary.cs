using System.Collections.Concurrent;
using Quillrun.Engine.Audio;

namespace Quillrun.Game.Content.Sound;

/// <summary>
/// Every sound of the game by name, synthesised on request. The music loops (<see cref="MusicNames"/>)
/// are a whole number of beats long and seamless: play them looping. Everything else is a one-shot.
/// </summary>
public static class SoundLibrary
{
    public const string Click = "click";
    public const string PanelShow = "panel show";
    public const string PanelHide = "panel hide";
    public const string Tick = "tick";
    public const string Reward = "reward";
    public const string Spawn = "spawn";
    public const string Buy = "buy";
    public const string Throw = "throw";
    public const string BallReady = "ball ready";
    public const string CatchWin = "catch win";
    public const string CatchLose = "catch lose";
    public const string FightWin = "fight win";
    public const string FightLose = "fight lose";
    public const string FightHit = "fight hit";
    public const string TouchHead = "touch head";
    public const string TouchBelly = "touch belly";
    public const string TouchLeftFoot = "touch left foot";
    public const string TouchRightFoot = "touch right foot";
    public const string Turn = "turn";
    public const string Entrance = "entrance";

    public const string MapMusic = "map";
    public const string FestiveMapMusic = "festive map";
    public const string OutdoorMusic = "outdoor";
    public const string CatchMusic = "catch";
    public const string FightMusic = "fight";

    /// <summary>The seamless loops.</summary>
    public static IReadOnlyList<string> MusicNames { get; } = [MapMusic, FestiveMapMusic, OutdoorMusic, CatchMusic, FightMusic];

    /// <summary>The one-shots.</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
    [
        Click, PanelShow, PanelHide, Tick, Reward, Spawn, Buy, Throw, BallReady, CatchWin, CatchLose, FightWin, FightLose, FightHit,
        TouchHead, TouchBelly, TouchLeftFoot, TouchRightFoot, Turn, Entrance,
    ];

    /// <summary>Every name <see cref="Build"/> accepts.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. EffectNames, .. MusicNames];

    /// <summary>The tempo of each loop, so its length can be checked against whole beats.</summary>
    public static float MusicBpm(string name) => name switch
    {
        MapMusic => 100f,
        FestiveMapMusic => 120f,
        OutdoorMusic => 105f,
        CatchMusic => 126f,
        FightMusic => 140f,
        _ => throw new ArgumentException($"'{name}' is not a music loop", nameof(name)),
    };

    /// <summary>Synthesises the named clip; an unknown name fails loudly with the name.</summary>
    public static AudioClip Build(string name) => new(name, Samples(name));

    /// <summary>Every clip by name. Clips are independent, so they are made in parallel; each is still deterministic.</summary>
    public static IReadOnlyDictionary<string, AudioClip> BuildAll()
    {
        // The long loops go first and one at a time to each worker, so no worker ends up with two of them.
        var order = MusicNames.Concat(EffectNames).ToArray();
        var clips = new AudioClip[order.Length];
        Parallel.ForEach(Partitioner.Create(Enumerable.Range(0, order.Length), EnumerablePartitionerOptions.NoBuffering), i => clips[i] = Build(order[i]));
        return clips.ToDictionary(c => c.Name);
    }

    private static float[] Samples(string name) => name switch
    {
        Click => EffectSounds.Click(),
        PanelShow => EffectSounds.PanelShow(),
        PanelHide => EffectSounds.PanelHide(),
        Tick => EffectSounds.Tick(),
        Reward => EffectSounds.Reward(),
        Spawn => EffectSounds.Spawn(),
        Buy => EffectSounds.Buy(),
        Throw => EffectSounds.Throw(),
        BallReady => EffectSounds.BallReady(),
        CatchWin => EffectSounds.CatchWin(),
        CatchLose => EffectSounds.CatchLose(),
        FightWin => EffectSounds.FightWin(),
        FightLose => EffectSounds.FightLose(),
        FightHit => EffectSounds.FightHit(),
        TouchHead => EffectSounds.Boing(440f, 880f, 0.3f),
        TouchBelly => EffectSounds.Boing(220f, 330f, 0.35f),
        TouchLeftFoot => EffectSounds.Boing(523f, 392f, 0.2f),
        TouchRightFoot => EffectSounds.Boing(587f, 440f, 0.2f),
        Turn => EffectSounds.Turn(),
        Entrance => EffectSounds.Entrance(),
        MapMusic => MusicPieces.Map(),
        FestiveMapMusic => MusicPieces.FestiveMap(),
        OutdoorMusic => MusicPieces.Outdoor(),
        CatchMusic => MusicPieces.Catch(),
        FightMusic => MusicPieces.Fight(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };
}
