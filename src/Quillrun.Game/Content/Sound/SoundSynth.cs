
using Quillrun.Engine.Audio;

namespace Quillrun.Game.Content.Sound;

/// <summary>
/// The synthesiser's building blocks: band-limited oscillators, voices rendered through an envelope into a
/// buffer (optionally wrapping round its end, which is what makes a loop seamless), seeded noise, echo,
/// peak fitting and click-free fades. Everything is deterministic: the same call gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>The loudest a finished clip may be, leaving headroom for clips that overlap in the mixer.</summary>
    public const float MaxPeak = 0.9f;

    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (cycles, 0..1) advancing <paramref name="increment"/> cycles a sample.</summary>
    public static float Oscillator(Waveform wave, float phase, float increment)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, increment);
            default:
                var square = phase < 0.5f ? 1f : -1f;
                var half = phase + 0.5f;
                if (half >= 1f)
                    half -= 1f;
                return square + PolyBlep(phase, increment) - PolyBlep(half, increment);
        }
    }

    /// <summary>The pitch of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>The MIDI number of a note name such as "C4", "F#3" or "Bb5".</summary>
    public static int Note(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw new FormatException("empty note name");
        var letter = char.ToUpperInvariant(name[0]);
        var pitch = Array.IndexOf(NoteNames, letter.ToString());
        if (pitch < 0)
            throw new FormatException($"note '{name}' does not start with a letter A to G");
        var i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            pitch += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), out var octave))
            throw new FormatException($"note '{name}' has no octave");
        return (octave + 1) * 12 + pitch;
    }

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Silence(float seconds) => new float[(int)MathF.Ceiling(MathF.Max(seconds, 0f) * SampleRate)];

    /// <summary>Seeded white noise in −1..1: the same seed and index always give the same value.</summary>
    public static float NoiseAt(uint seed, int index)
    {
        var x = (uint)index * 0x9E3779B1u ^ seed * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        return (x >> 8) / 8388607.5f - 1f;
    }

    /// <summary>
    /// Adds <paramref name="voice"/> into <paramref name="buffer"/> from sample <paramref name="start"/>. With
    /// <paramref name="wrap"/> the part that runs past the end comes back in at the start, so a note held
    /// over a loop's end carries on into its beginning; without it the tail is dropped.
    /// </summary>
    public static void AddVoice(float[] buffer, int start, Voice voice, bool wrap = false)
    {
        var inst = voice.Instrument;
        var env = inst.Envelope;
        var count = (int)MathF.Ceiling(env.Duration(voice.Gate) * SampleRate);
        if (buffer.Length == 0 || count <= 0)
            return;
        var gain = inst.Volume * voice.Velocity;
        var f0 = voice.Frequency;
        var f1 = voice.GlideTo > 0 ? voice.GlideTo : f0;
        var glideRatio = f1 / f0;
        var detune = MathF.Pow(2f, inst.DetuneCents / 1200f);
        var lowPass = inst.LowPassHz > 0 ? 1f - MathF.Exp(-2f * MathF.PI * inst.LowPassHz / SampleRate) : 1f;
        float phase = 0, phase2 = 0, phase3 = 0, modPhase = 0, lp1 = 0, lp2 = 0, hp = 0;
        var dt = 1f / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var t = i * dt;
            var level = env.Level(t, voice.Gate);
            // PERF: skip the oscillators once the envelope has let go, but keep the index advancing.
            if (level <= 0f && t > env.Attack)
                continue;
            var glide = voice.Gate > 0 ? MathF.Min(t / voice.Gate, 1f) : 1f;
            var f = glideRatio == 1f ? f0 : f0 * MathF.Pow(glideRatio, glide);
            if (inst.VibratoCents > 0)
                f *= 1f + inst.VibratoCents / 1731f * MathF.Sin(2f * MathF.PI * inst.VibratoHz * t) * MathF.Min(t * 3f, 1f);
            var inc = f * dt;
            float s;
            switch (inst.Kind)
            {
                case InstrumentKind.Bell:
                    {
                        var depth = inst.LayerMix * MathF.Exp(-t * 3f);
                        s = MathF.Sin(2f * MathF.PI * phase + depth * MathF.Sin(2f * MathF.PI * modPhase));
                        modPhase = Wrap(modPhase + inc * inst.LayerRatio);
                        break;
                    }
                case InstrumentKind.Kick:
                    {
                        var kf = 45f + 110f * MathF.Exp(-t * 30f);
                        s = MathF.Sin(2f * MathF.PI * phase);
                        inc = kf * dt;
                        break;
                    }
                case InstrumentKind.Snare:
                    {
                        var n = NoiseAt(voice.Seed, i);
                        hp += 0.35f * (n - hp);
                        s = 0.55f * MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 25f) + 0.6f * (n - hp * 0.6f);
                        break;
                    }
                case InstrumentKind.HiHat:
                    {
                        var n = NoiseAt(voice.Seed, i);
                        hp += 0.6f * (n - hp);
                        s = n - hp;
                        break;
                    }
                case InstrumentKind.Jingle:
                    {
                        var n = NoiseAt(voice.Seed, i);
                        hp += 0.55f * (n - hp);
                        var rattle = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 28f * t);
                        var ring = MathF.Sin(2f * MathF.PI * phase) + 0.6f * MathF.Sin(2f * MathF.PI * phase2);
                        s = (0.6f * (n - hp) + 0.25f * ring * MathF.Exp(-t * 18f)) * rattle;
                        phase2 = Wrap(phase2 + inc * 1.47f);
                        break;
                    }
                case InstrumentKind.Noise:
                    {
                        var a = 1f - MathF.Exp(-2f * MathF.PI * f / SampleRate);
                        lp1 += a * (NoiseAt(voice.Seed, i) - lp1);
                        lp2 += a * (lp1 - lp2);
                        s = lp2 * 2.5f;
                        break;
                    }
                default:
                    {
                        s = Oscillator(inst.Wave, phase, inc);
                        if (inst.LayerMix > 0)
                        {
                            s += inst.LayerMix * Oscillator(inst.Wave, phase2, inc * inst.LayerRatio);
                            phase2 = Wrap(phase2 + inc * inst.LayerRatio);
                        }
                        if (inst.DetuneCents != 0)
                        {
                            s = 0.5f * (s + Oscillator(inst.Wave, phase3, inc * detune));
                            phase3 = Wrap(phase3 + inc * detune);
                        }
                        break;
                    }
            }
            phase = Wrap(phase + inc);
            if (inst.Kind != InstrumentKind.Noise && lowPass < 1f)
            {
                lp1 += lowPass * (s - lp1);
                lp2 += lowPass * (lp1 - lp2);
                s = lp2;
            }
            var at = start + i;
            if (at >= buffer.Length)
            {
                if (!wrap)
                    break;
                at %= buffer.Length;
            }
            if (at < 0)
                continue;
            buffer[at] += s * level * gain;
        }
    }

    /// <summary>
    /// Adds fading repeats of the sound <paramref name="delaySeconds"/> apart (each <paramref name="feedback"/>
    /// times the last), a cheap sense of space. With <paramref name="wrap"/> the repeats run round the end.
    /// </summary>
    public static void AddEcho(float[] buffer, float delaySeconds, float feedback, int repeats, bool wrap = false)
    {
        var dry = (float[])buffer.Clone();
        var delay = (int)MathF.Round(delaySeconds * SampleRate);
        if (delay <= 0 || dry.Length == 0)
            return;
        var gain = 1f;
        for (var k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            var shift = delay * k;
            for (var i = 0; i < dry.Length; i++)
            {
                var to = i + shift;
                if (to >= buffer.Length)
                {
                    if (!wrap)
                        break;
                    to %= buffer.Length;
                }
                buffer[to] += dry[i] * gain;
            }
        }
    }

    /// <summary>Scales the buffer so its loudest sample is exactly <paramref name="peak"/> (capped at <see cref="MaxPeak"/>).</summary>
    public static void FitPeak(float[] buffer, float peak)
    {
        peak = MathF.Min(peak, MaxPeak);
        var current = Peak(buffer);
        if (current <= 0f)
            return;
        var k = peak / current;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= k;
    }

    /// <summary>Linear fades at both ends, so a one-shot starts and stops at silence.</summary>
    public static void Fade(float[] buffer, float inSeconds, float outSeconds)
    {
        var fin = Math.Min((int)(inSeconds * SampleRate), buffer.Length);
        for (var i = 0; i < fin; i++)
            buffer[i] *= (float)i / fin;
        var fout = Math.Min((int)(outSeconds * SampleRate), buffer.Length);
        for (var i = 0; i < fout; i++)
            buffer[buffer.Length - 1 - i] *= (float)i / fout;
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    private static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    // Removes the step discontinuity's aliasing from saw and square waves.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
