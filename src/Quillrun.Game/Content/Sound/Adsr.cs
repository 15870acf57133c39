namespace Quillrun.Game.Content.Sound;

/// <summary>
/// An attack–decay–sustain–release envelope in seconds (sustain is a level 0..1). Attack and release never
/// go below a few milliseconds, because an instant start or stop is heard as a click.
/// </summary>
public readonly record struct Adsr
{
    public const float MinAttack = 0.002f;
    public const float MinRelease = 0.006f;

    public Adsr(float attack, float decay, float sustain, float release)
    {
        Attack = MathF.Max(attack, MinAttack);
        Decay = MathF.Max(decay, 0f);
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = MathF.Max(release, MinRelease);
    }

    public float Attack { get; }
    public float Decay { get; }
    public float Sustain { get; }
    public float Release { get; }

    /// <summary>The level <paramref name="t"/> seconds after the note starts, the key held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
            return 0f;
        if (t < gate)
            return Held(t);
        var x = (t - gate) / Release;
        if (x >= 1f)
            return 0f;
        var fall = 1f - x;
        return Held(gate) * fall * fall;
    }

    /// <summary>How long a note held for <paramref name="gate"/> seconds sounds, release included.</summary>
    public float Duration(float gate) => MathF.Max(gate, 0f) + Release;

    private float Held(float t)
    {
        if (t < Attack)
            return t / Attack;
        if (Decay <= 0f)
            return Sustain;
        var x = (t - Attack) / Decay;
        if (x >= 1f)
            return Sustain;
        var fall = 1f - x;
        return Sustain + (1f - Sustain) * fall * fall;
    }
}
