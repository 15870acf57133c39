/*
 * Synthesises each effect as an array of float samples, computed anew on every call because
 * nothing is cached here. A method takes a silent buffer of a length in seconds, adds voices at
 * sample offsets from At with pitches from N, and passes it to Finish, which softens the ends and
 * sets the peak. Jingle does the same for tunes given as note names, and serves the win and lose
 * melodies. Buffer lengths are set by hand, so a longer or later voice needs a longer buffer to
 * leave room for its tail.
 */
namespace Quillrun.Game.Content.Sound;

/// <summary>The one-shot sounds: short, soft-edged, pitched in C major so they sit on top of any music loop.</summary>
internal static class EffectSounds
{
    /// <summary>
    /// The blip drops from 1320 to 990 Hz, a perfect fourth.
    /// </summary>
    public static float[] Click()
    {
        var b = SoundSynth.Silence(0.07f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Blip, 1320f, 0.01f, GlideTo: 990f));
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.HiHat, 0f, 0.004f, 0.4f, Seed: 7));
        return Finish(b, 0.6f);
    }

    public static float[] PanelShow()
    {
        var b = SoundSynth.Silence(0.28f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Chime, N("C5"), 0.06f, 0.8f, GlideTo: N("E5")));
        SoundSynth.AddVoice(b, At(0.07f), new Voice(Instruments.Chime, N("G5"), 0.07f, 1f, GlideTo: N("C6")));
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 800f, 0.12f, 0.25f, GlideTo: 3000f, Seed: 11));
        return Finish(b, 0.7f);
    }

    /// <summary>
    /// The notes of PanelShow in reverse, with the rush of air falling instead of rising; change
    /// the two together to keep them a pair.
    /// </summary>
    public static float[] PanelHide()
    {
        var b = SoundSynth.Silence(0.28f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Chime, N("C6"), 0.06f, 0.8f, GlideTo: N("G5")));
        SoundSynth.AddVoice(b, At(0.07f), new Voice(Instruments.Chime, N("E5"), 0.07f, 1f, GlideTo: N("C5")));
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 3000f, 0.12f, 0.25f, GlideTo: 700f, Seed: 13));
        return Finish(b, 0.7f);
    }

    public static float[] Tick()
    {
        var b = SoundSynth.Silence(0.1f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Marimba, N("G6"), 0.02f));
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Blip, N("G5"), 0.01f, 0.5f));
        return Finish(b, 0.65f);
    }

    public static float[] Reward()
    {
        var b = SoundSynth.Silence(1.1f);
        var notes = new[] { "C5", "E5", "G5", "C6", "E6" };
        // Notes start every 0.075 s, the last at 0.3 s, so the closing chord at 0.4 s comes just
        // after the run. That chord is held until 0.7 s, leaving 0.4 s of buffer to ring out.
        for (var i = 0; i < notes.Length; i++)
        {
            SoundSynth.AddVoice(b, At(i * 0.075f), new Voice(Instruments.Chime, N(notes[i]), 0.06f, 0.8f));
            // Doubling the frequency puts a quieter bell one octave above each chime.
            SoundSynth.AddVoice(b, At(i * 0.075f), new Voice(Instruments.Bell, N(notes[i]) * 2f, 0.05f, 0.35f));
        }
        foreach (var n in new[] { "C6", "E6", "G6" })
            SoundSynth.AddVoice(b, At(0.4f), new Voice(Instruments.Bell, N(n), 0.3f, 0.5f));
        return Finish(b, 0.75f);
    }

    public static float[] Spawn()
    {
        var b = SoundSynth.Silence(1.4f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 300f, 0.8f, 0.5f, GlideTo: 5000f, Seed: 17));
        var notes = new[] { "G5", "C6", "D6", "E6", "G6", "C7", "D7", "E7" };
        // Starts run from 0.1 to 0.66 s, inside the 0.8 s whoosh, while the level climbs from 0.7
        // to 0.98.
        for (var i = 0; i < notes.Length; i++)
            SoundSynth.AddVoice(b, At(0.1f + i * 0.08f), new Voice(Instruments.Celesta, N(notes[i]), 0.05f, 0.7f + 0.04f * i));
        return Finish(b, 0.75f);
    }

    public static float[] Buy()
    {
        var b = SoundSynth.Silence(0.55f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Chime, N("B5"), 0.06f, 0.8f));
        SoundSynth.AddVoice(b, At(0.08f), new Voice(Instruments.Chime, N("E6"), 0.2f, 1f));
        SoundSynth.AddVoice(b, At(0.08f), new Voice(Instruments.Bell, N("E6"), 0.2f, 0.4f));
        return Finish(b, 0.75f);
    }

    public static float[] Throw()
    {
        var b = SoundSynth.Silence(0.45f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 500f, 0.25f, 1f, GlideTo: 2500f, Seed: 19));
        return Finish(b, 0.6f);
    }

    /// <summary>A blow landing in the gym: a thump, a crack and a short rush of air.</summary>
    public static float[] FightHit()
    {
        var b = SoundSynth.Silence(0.3f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Kick, 90f, 0.12f, 1f));
        // Starts 5 ms after the kick, so the thump leads the crack.
        SoundSynth.AddVoice(b, At(0.005f), new Voice(Instruments.Snare, 200f, 0.08f, 0.7f, Seed: 23));
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 2500f, 0.06f, 0.35f, GlideTo: 600f, Seed: 29));
        return Finish(b, 0.75f);
    }

    public static float[] BallReady()
    {
        var b = SoundSynth.Silence(0.18f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Blip, N("C5"), 0.04f, 1f, GlideTo: N("C6")));
        return Finish(b, 0.6f);
    }

    /// <summary>
    /// Each entry in notes takes one slot of step seconds, and both "." and "-" leave the slot
    /// silent; "-" does not prolong the note before it. The extra 0.9 s holds the chord and the
    /// echo: CatchWin has 7 slots of 0.1 s, so its chord starts at 0.7 s, is held to 1.2 s, and the
    /// buffer ends at 1.6 s.
    /// </summary>
    public static float[] Jingle(string[] notes, float step, Instrument instrument, string[]? chord = null)
    {
        var b = SoundSynth.Silence(notes.Length * step + 0.9f);
        // Holding a note for 0.85 of its slot leaves a small gap, so repeated notes stay distinct.
        for (var i = 0; i < notes.Length; i++)
            if (notes[i] is not "." and not "-")
                SoundSynth.AddVoice(b, At(i * step), new Voice(instrument, N(notes[i]), step * 0.85f));
        if (chord is not null)
            foreach (var n in chord)
                SoundSynth.AddVoice(b, At(notes.Length * step), new Voice(Instruments.Bell, N(n), 0.5f, 0.45f));
        // Added before Finish so that the peak is measured with the echo included.
        SoundSynth.AddEcho(b, 0.12f, 0.25f, 2);
        return Finish(b, 0.75f);
    }

    public static float[] CatchWin() => Jingle(["C5", "E5", "G5", "C6", ".", "G5", "C6"], 0.1f, Instruments.Lead, ["C5", "E5", "G5", "C6"]);

    /// <summary>
    /// Two sighs downwards: a semitone from G4 to F#4, then, after a short gap, a minor third from
    /// F4 to D4.
    /// </summary>
    public static float[] CatchLose()
    {
        var b = SoundSynth.Silence(1.0f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Wah, N("G4"), 0.22f, 1f, GlideTo: N("F#4")));
        SoundSynth.AddVoice(b, At(0.3f), new Voice(Instruments.Wah, N("F4"), 0.45f, 1f, GlideTo: N("D4")));
        return Finish(b, 0.7f);
    }

    public static float[] FightWin() => Jingle(["G4", "C5", "E5", "G5", ".", "E5", "G5", "-", "C6"], 0.11f, Instruments.SquareLead, ["C5", "E5", "G5", "C6", "E6"]);

    public static float[] FightLose() => Jingle(["E5", "D5", "C5", "B4", "A4", ".", "A4"], 0.16f, Instruments.Flute, ["A4", "C5", "E5"]);

    /// <summary>
    /// The glide runs from one frequency to the other, up or down as the caller chooses. Only 0.6
    /// of length is held: for 0.5 s that is 0.3 s held in a 0.6 s buffer, the rest being left for
    /// the tail.
    /// </summary>
    public static float[] Boing(float from, float to, float length)
    {
        var b = SoundSynth.Silence(length + 0.1f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Boing, from, length * 0.6f, 1f, GlideTo: to));
        return Finish(b, 0.7f);
    }

    public static float[] Entrance()
    {
        var b = SoundSynth.Silence(0.7f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Blip, N("G4"), 0.05f, 1f, GlideTo: N("G5")));
        foreach (var (t, n) in new[] { (0.08f, "C6"), (0.16f, "E6"), (0.24f, "G6") })
            SoundSynth.AddVoice(b, At(t), new Voice(Instruments.Celesta, N(n), 0.05f, 0.8f));
        return Finish(b, 0.7f);
    }

    public static float[] Turn()
    {
        var b = SoundSynth.Silence(0.35f);
        SoundSynth.AddVoice(b, 0, new Voice(Instruments.Whoosh, 1200f, 0.15f, 0.8f, GlideTo: 400f, Seed: 23));
        return Finish(b, 0.55f);
    }

    /// <summary>
    /// Turns seconds into a sample index; the cast drops any fraction, so a voice may start up to
    /// one sample early.
    /// </summary>
    private static int At(float seconds) => (int)(seconds * SoundSynth.SampleRate);

    /// <summary>
    /// Takes real note names only, which is why Jingle filters out its rest marks first.
    /// </summary>
    private static float N(string note) => SoundSynth.Frequency(SoundSynth.Note(note));

    /// <summary>
    /// Changes the buffer in place and returns the same array. The fade goes first because it can
    /// lower the loudest sample; done after FitPeak, it could leave the sound below the requested
    /// peak. The peaks passed in, 0.55 to 0.75, set how loud the effects are against each other.
    /// </summary>
    private static float[] Finish(float[] b, float peak)
    {
        SoundSynth.Fade(b, 0.001f, 0.01f);
        SoundSynth.FitPeak(b, peak);
        return b;
    }
}
