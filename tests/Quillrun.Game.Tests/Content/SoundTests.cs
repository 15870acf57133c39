/*
 * Checks the game's generated audio at two levels: the finished clips of SoundLibrary, and the
 * synthesis parts under them (sequencer, voices, envelope, oscillators, note names and peak
 * fitting). The clip tests read one shared, lazily built set and look at raw samples for loudness,
 * clean edges and seamless looping. The synthesis tests need no clips and compare small inputs
 * with numbers worked out by hand.
 */
using Quillrun.Engine.Audio;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Xunit.Abstractions;

namespace Quillrun.Game.Tests.Content;

public class SoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; this way the
    /// whole library is synthesised once, on first use. Tests must leave the sample arrays
    /// unchanged, as later cases read the same ones.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(SoundLibrary.BuildAll);

    public static TheoryData<string> EffectNames => [.. SoundLibrary.EffectNames];
    public static TheoryData<string> MusicNames => [.. SoundLibrary.MusicNames];

    [Fact]
    public void No_clip_clips_or_is_silent_or_holds_nan()
    {
        // Comparing the counts first makes a name that BuildAll left out fail here, since the loop
        // below sees just the clips that were built.
        Assert.Equal(SoundLibrary.Names.Count, Clips.Value.Count);
        foreach (var (name, clip) in Clips.Value)
        {
            Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), $"{name} holds {s}"));
            var peak = SoundSynth.Peak(clip.Samples);
            // The root mean square measures loudness over the whole clip, so a clip with one tall
            // spike and near silence elsewhere passes the peak check but fails this one.
            var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
            output.WriteLine($"{name,-16} {clip.Length,6:F2} s  peak {peak:F3}  rms {rms:F3}");
            Assert.InRange(peak, 0.3f, SoundSynth.MaxPeak);
            Assert.True(rms > 0.01f, $"{name} is nearly silent (rms {rms})");
        }
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void One_shots_are_short_and_start_and_end_at_silence(string name)
    {
        var s = Clips.Value[name].Samples;
        Assert.InRange(Clips.Value[name].Length, 0.05f, 2.5f);
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_loops_are_whole_beats_long_and_join_without_a_jump(string name)
    {
        var clip = Clips.Value[name];
        Assert.InRange(clip.Length, 8f, 20f);
        // Samples over rate gives seconds, and seconds times bpm / 60 gives beats: 768,000 samples
        // at 48,000 per second and 120 bpm are 16 s, or 32 beats. A fraction here would make the
        // rhythm stumble at each repeat.
        var beats = clip.Samples.Length * SoundLibrary.MusicBpm(name) / (60.0 * clip.SampleRate);
        Assert.Equal(Math.Round(beats), beats, 6);

        // The step from the last sample to the first must look like any other step in the music, not
        // like a cut: compare it with the loop's own sample-to-sample steps.
        var s = clip.Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile is used rather than the largest step, so one sharp attack inside the
        // music cannot excuse an equally large jump at the seam.
        var typical = steps[(int)(steps.Length * 0.99)];
        var seam = MathF.Abs(s[0] - s[^1]);
        output.WriteLine($"{name}: seam {seam:F4}, 99th percentile step {typical:F4}");
        Assert.True(seam <= typical, $"{name} jumps {seam} at its loop point (99% of steps are below {typical})");
    }

    [Fact]
    public void A_wrapped_loop_equals_the_steady_state_of_playing_it_over_and_over()
    {
        // One loop rendered with wrapping must be exactly what the listener hears in the middle of three
        // back-to-back plays rendered without wrapping: that is what "seamless" means.
        var seq = new StepSequencer(120, 4);
        seq.Add(Instruments.Pad, 12, 220f, 8);       // held across the loop's end
        seq.Add(Instruments.Bell, 14, 880f, 1);      // rings past the end
        seq.Add(Instruments.Bass, 0, 110f, 3);
        var loop = seq.Render(gateFraction: 1f);
        var n = loop.Length;
        var played = new float[3 * n];
        // The middle play is the one compared, because the tails of the play before it ring into
        // its start, as wrapping does within a single loop. Each seed is the voice's rounded start
        // sample plus one and must match what the sequencer gives its voices, or any seeded part
        // of the sound would differ.
        for (var k = 0; k < 3; k++)
        {
            SoundSynth.AddVoice(played, k * n + (int)Math.Round(12 * seq.SamplesPerStep), new Voice(Instruments.Pad, 220f, 8 * seq.SecondsPerStep, Seed: (uint)Math.Round(12 * seq.SamplesPerStep) + 1));
            SoundSynth.AddVoice(played, k * n + (int)Math.Round(14 * seq.SamplesPerStep), new Voice(Instruments.Bell, 880f, seq.SecondsPerStep, Seed: (uint)Math.Round(14 * seq.SamplesPerStep) + 1));
            SoundSynth.AddVoice(played, k * n, new Voice(Instruments.Bass, 110f, 3 * seq.SecondsPerStep, Seed: 1));
        }
        // Makes sure the pad really wrapped round; without it the comparison could say little
        // about the loop's start.
        Assert.True(MathF.Abs(loop[0]) > 1e-3f, "the held pad should already sound at the loop's start");
        for (var i = 0; i < n; i++)
            Assert.Equal(played[n + i], loop[i], 4);
    }

    [Fact]
    public void Clips_are_the_same_every_time()
    {
        foreach (var name in new[] { SoundLibrary.Click, SoundLibrary.Throw, SoundLibrary.FestiveMapMusic })
            Assert.Equal(Clips.Value[name].Samples, SoundLibrary.Build(name).Samples);
    }

    [Fact]
    public void Unknown_clip_names_fail_with_the_name()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundLibrary.Build("kazoo"));
        Assert.Contains("kazoo", e.Message);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C: F#3 is 48 + 6 = 54 and Bb5 is 72
    /// + 10 = 82. The case c-1 covers both a lower-case letter and a negative octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    public void Note_names_give_midi_numbers(string name, int midi) => Assert.Equal(midi, SoundSynth.Note(name));

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused(string name) => Assert.Throws<FormatException>(() => SoundSynth.Note(name));

    [Fact]
    public void Envelope_rises_holds_and_falls_to_zero_without_a_step()
    {
        // Attack 0.1 s, decay 0.2 s, sustain level 0.5 and release 0.3 s. Level takes the time and
        // how long the note is held, so with a 1 s hold the peak is at 0.1, 0.5 s lies in the
        // sustain, and silence comes at 1 + 0.3 = 1.3 s.
        var env = new Adsr(0.1f, 0.2f, 0.5f, 0.3f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(1f, env.Level(0.1f, 1f), 3);
        Assert.Equal(0.5f, env.Level(0.5f, 1f), 3);
        Assert.Equal(env.Level(0.9999f, 1f), env.Level(1.0001f, 1f), 2);
        Assert.Equal(0f, env.Level(1.3f, 1f), 5);
        // Released during the attack: falls from where it got to, not from full.
        Assert.True(env.Level(0.06f, 0.05f) < 0.5f);
        // Instant edges are widened, because they click.
        var sharp = new Adsr(0, 0, 1, 0);
        Assert.Equal(Adsr.MinAttack, sharp.Attack);
        Assert.Equal(Adsr.MinRelease, sharp.Release);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_swing_round_zero_within_bounds(Waveform wave)
    {
        const int n = 1000;
        var sum = 0.0;
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            // Walks one full cycle in 1000 phase steps, passing the step size as well. The mean
            // must stay near zero, and the upper bound of 1.1 leaves room for a slight overshoot.
            var v = SoundSynth.Oscillator(wave, i / (float)n, 1f / n);
            sum += v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(sum / n, -0.02, 0.02);
        Assert.InRange(peak, 0.95f, 1.1f);
    }

    [Fact]
    public void Peak_fitting_never_allows_more_than_the_headroom()
    {
        // The peak is the largest absolute value, here 3 from the negative sample. The requested
        // 1.5 lies above MaxPeak, so the result is held at MaxPeak, while the quiet array below is
        // scaled up 25 times to reach 0.5.
        var loud = new float[] { 0.1f, -3f, 2f };
        SoundSynth.FitPeak(loud, 1.5f);
        Assert.Equal(SoundSynth.MaxPeak, SoundSynth.Peak(loud), 5);
        var quiet = new float[] { 0.01f, -0.02f };
        SoundSynth.FitPeak(quiet, 0.5f);
        Assert.Equal(0.5f, SoundSynth.Peak(quiet), 5);
    }
}
