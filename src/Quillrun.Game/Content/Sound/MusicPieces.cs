/*
 * Builds five looping pieces as sample buffers, which SoundLibrary wraps into clips. Each piece
 * creates its own StepSequencer, lays the melody over the whole loop with Tune, then walks eight
 * bars adding the accompaniment for that bar's chord, and passes the sequencer to Finish for
 * rendering, echo and levelling. Positions count in steps, and pitches stay MIDI numbers until F
 * turns them into hertz. No mutable static state is kept here, which matters because
 * SoundLibrary.BuildAll builds clips in parallel.
 */
namespace Quillrun.Game.Content.Sound;

/// <summary>
/// The music loops, each eight bars of 4/4 on a chord progression: bass, chords, a tune and drums.
/// Written as note lines for <see cref="StepSequencer.Pattern"/>, one token an eighth note (two steps).
/// </summary>
internal static class MusicPieces
{
    /// <summary>
    /// Steps in a bar, so a step is a sixteenth note and a beat is four steps.
    /// </summary>
    private const int Bar = 16;

    /// <summary>Walking about: sunny C major at 100 bpm (19.2 s).</summary>
    public static float[] Map()
    {
        // Tempo, then length in beats: 8 bars of 4 make 32, and 32 × 60 / 100 is 19.2 s.
        // SoundLibrary.MusicBpm repeats the tempo, so change both together.
        var s = new StepSequencer(100, 32);
        string[] chords = ["C", "G", "Am", "F", "C", "G", "F", "G"];
        Tune(s, Instruments.Lead, 0,
            "G5 - E5 - C5 - E5 G5", "F5 - D5 - B4 - D5 F5", "E5 - C5 - A4 - C5 E5", "D5 - C5 - A4 - - .",
            "G5 - E5 - C6 - B5 A5", "G5 - D5 - B4 - D5 G5", "A5 - F5 - C5 - A5 G5", "G5 - - - D5 - - .");
        for (var bar = 0; bar < 8; bar++)
        {
            var root = Root(chords[bar]);
            var at = bar * Bar;
            // Two octaves below the root; root - 17 is the fifth above that, and root - 12 its
            // octave. For C (60) the bar plays 36, 36, 43, 48.
            s.Add(Instruments.Bass, at, F(root - 24), 3);
            s.Add(Instruments.Bass, at + 6, F(root - 24), 1, 0.7f);
            s.Add(Instruments.Bass, at + 8, F(root - 17), 3);
            s.Add(Instruments.Bass, at + 14, F(root - 12), 2, 0.8f);
            Chord(s, Instruments.Pad, at, chords[bar], 0, 16);
            Arpeggio(s, Instruments.Pluck, at, chords[bar], 12, 2, 0.6f);
            s.Pattern(Instruments.Kick, "x . . . . . . . x . . . . . . .", at);
            s.Pattern(Instruments.Snare, ". . . . o . . . . . . . o . . .", at);
            s.Pattern(Instruments.HiHat, "o . x . o . x . o . x . o . x .", at);
        }
        return Finish(s, 0.3f);
    }

    /// <summary>The festive window's map tune: bells and sleigh bells in G major at 120 bpm (16 s).</summary>
    public static float[] FestiveMap()
    {
        var s = new StepSequencer(120, 32);
        string[] chords = ["G", "C", "D", "G", "Em", "C", "D", "G"];
        Tune(s, Instruments.Bell, 0,
            "B5 B5 D6 - B5 - G5 -", "C6 C6 E6 - C6 - A5 -", "D6 E6 F#6 - A6 - F#6 -", "G6 - D6 - B5 - - .",
            "E6 E6 G6 - E6 - B5 -", "C6 E6 G6 - E6 - C6 -", "A5 B5 C6 D6 E6 - F#6 -", "G6 - - - G5 - . .");
        // Starts at step 0 again, so the flute sounds under the bells, not after them.
        Tune(s, Instruments.Flute, 0,
            "B4 - - - D5 - - -", "C5 - - - E5 - - -", "D5 - - - F#5 - - -", "D5 - - - B4 - - -",
            "B4 - - - E5 - - -", "C5 - - - G5 - - -", "A4 - - - F#5 - - -", "G4 - - - - - - -", velocity: 0.45f);
        for (var bar = 0; bar < 8; bar++)
        {
            var root = Root(chords[bar]);
            var at = bar * Bar;
            s.Add(Instruments.Bass, at, F(root - 24), 2);
            s.Add(Instruments.Bass, at + 4, F(root - 17), 2, 0.8f);
            s.Add(Instruments.Bass, at + 8, F(root - 24), 2);
            s.Add(Instruments.Bass, at + 12, F(root - 17), 2, 0.8f);
            // Four steps a note leaves four notes a bar, so only the rising half of the arpeggio
            // is heard.
            Arpeggio(s, Instruments.Celesta, at, chords[bar], 24, 4, 0.5f);
            Chord(s, Instruments.Pad, at, chords[bar], 0, 16, 0.7f);
            s.Pattern(Instruments.Jingle, "x . o . x . o . x . o . x . o x", at);
            s.Pattern(Instruments.Kick, "x . . . . . . . x . . . . . . .", at, velocity: 0.7f);
            s.Pattern(Instruments.Snare, ". . . . o . . . . . . . o . . .", at, velocity: 0.7f);
        }
        return Finish(s, 0.28f);
    }

    /// <summary>Looking at a Nimbit outdoors: calm F major at 105 bpm, marimba and flute (about 18.3 s).</summary>
    public static float[] Outdoor()
    {
        var s = new StepSequencer(105, 32);
        string[] chords = ["F", "Dm", "Bb", "C", "F", "Dm", "Bb", "C"];
        Tune(s, Instruments.Flute, 0,
            "A5 - - - C6 - A5 -", "F5 - - - A5 - - -", "D6 - - - C6 - Bb5 -", "G5 - - - - - . .",
            "A5 - C6 - F6 - E6 -", "D6 - - - A5 - - -", "Bb5 - A5 - G5 - F5 -", "E5 - - - G5 - - -", velocity: 0.8f);
        for (var bar = 0; bar < 8; bar++)
        {
            var root = Root(chords[bar]);
            var at = bar * Bar;
            s.Add(Instruments.Bass, at, F(root - 24), 6, 0.8f);
            s.Add(Instruments.Bass, at + 8, F(root - 17), 6, 0.7f);
            Arpeggio(s, Instruments.Marimba, at, chords[bar], 0, 2, 0.6f);
            Chord(s, Instruments.Pad, at, chords[bar], 0, 16, 0.8f);
            s.Pattern(Instruments.Shaker, "o . x . o . x . o . x . o . x .", at);
        }
        return Finish(s, 0.35f);
    }

    /// <summary>The catch view: playful A minor at 126 bpm (about 15.2 s).</summary>
    public static float[] Catch()
    {
        var s = new StepSequencer(126, 32);
        // E is major so that its third, G#, agrees with the G#5 in the tune's fourth bar.
        string[] chords = ["Am", "F", "G", "E", "Am", "F", "G", "E"];
        Tune(s, Instruments.SquareLead, 0,
            "A5 . C6 . E6 . C6 .", "A5 . C6 . F6 . E6 .", "D6 . B5 . G5 . B5 D6", "E6 - - . G#5 - B5 -",
            "A5 . A5 C6 E6 . D6 C6", "C6 . A5 . F5 . A5 .", "B5 . D6 . G6 . F6 D6", "E6 - - - - . . .");
        for (var bar = 0; bar < 8; bar++)
        {
            var root = Root(chords[bar]);
            var at = bar * Bar;
            // Eighth notes alternate between the low root and its octave: for Am (57), 33 and 45.
            for (var e = 0; e < 8; e++)
                s.Add(Instruments.Bass, at + e * 2, F(root - 24 + (e % 2 == 1 ? 12 : 0)), 1, e % 2 == 0 ? 1f : 0.7f);
            Chord(s, Instruments.Pad, at, chords[bar], 0, 16, 0.8f);
            s.Pattern(Instruments.Kick, "x . . . x . . . x . . . x . . .", at, velocity: 0.8f);
            s.Pattern(Instruments.Snare, ". . . . x . . . . . . . x . . o", at, velocity: 0.8f);
            s.Pattern(Instruments.HiHat, "o o x o o o x o o o x o o o x o", at);
        }
        return Finish(s, 0.25f);
    }

    /// <summary>A gym fight: driving D minor at 140 bpm (about 13.7 s).</summary>
    public static float[] Fight()
    {
        var s = new StepSequencer(140, 32);
        string[] chords = ["Dm", "Bb", "C", "A", "Dm", "Bb", "C", "A"];
        Tune(s, Instruments.SquareLead, 0,
            "D5 - F5 - A5 - D6 -", "D6 - C6 - Bb5 - F5 -", "E5 - G5 - C6 - E6 -", "C#6 - - - A5 - E5 -",
            "F5 F5 A5 - D6 - F6 -", "F6 - D6 - Bb5 - D6 -", "E6 - C6 - G5 - C6 -", "A5 - - - E5 - C#5 -");
        for (var bar = 0; bar < 8; bar++)
        {
            var root = Root(chords[bar]);
            var at = bar * Bar;
            // Each note is held for 1.5 of its 2 steps, which keeps the repeated root separate.
            // The accents fall on e = 0 and 4, beats one and three.
            for (var e = 0; e < 8; e++)
                s.Add(Instruments.SawBass, at + e * 2, F(root - 24), 1.5f, e % 4 == 0 ? 1f : 0.75f);
            // These steps lie halfway between the beats, so the stabs answer the kicks on 0, 4, 8
            // and 12.
            foreach (var off in new[] { 2, 6, 10, 14 })
                Chord(s, Instruments.Stab, at + off, chords[bar], 0, 1);
            s.Pattern(Instruments.Kick, "x . . . x . . . x . . . x . x .", at);
            s.Pattern(Instruments.Snare, ". . . . x . . . . . . . x . . .", at);
            s.Pattern(Instruments.HiHat, "x . o . x . o . x . o . x . o o", at);
        }
        return Finish(s, 0.2f);
    }

    /// <summary>
    /// Calls without a velocity bind here, because the eight-string overload gives it no default.
    /// </summary>
    private static void Tune(StepSequencer s, Instrument instrument, int startStep, params string[] bars) =>
        Tune(s, instrument, startStep, bars, 1f);

    /// <summary>
    /// Lets a velocity follow the bar strings, which a params array cannot allow as it must come
    /// last.
    /// </summary>
    private static void Tune(StepSequencer s, Instrument instrument, int startStep, string b1, string b2, string b3, string b4, string b5, string b6, string b7, string b8, float velocity) =>
        Tune(s, instrument, startStep, [b1, b2, b3, b4, b5, b6, b7, b8], velocity);

    /// <summary>
    /// Lays the bars end to end, each starting at the step Pattern returned for the one before.
    /// Eight tokens of two steps fill the 16-step bar; a missing token would shift the rest of the
    /// tune against the chords.
    /// </summary>
    private static void Tune(StepSequencer s, Instrument instrument, int startStep, string[] bars, float velocity)
    {
        var step = startStep;
        foreach (var bar in bars)
            step = s.Pattern(instrument, bar, step, stepsPerToken: 2, velocity: velocity);
    }

    // A triad of the chord, rooted around middle C and shifted by `transpose` semitones.
    private static void Chord(StepSequencer s, Instrument instrument, int step, string chord, int transpose, float steps, float velocity = 1f)
    {
        foreach (var n in Triad(chord))
            s.Add(instrument, step, F(n + transpose), steps, velocity);
    }

    // Broken chord up and down in notes `every` steps apart across one bar.
    private static void Arpeggio(StepSequencer s, Instrument instrument, int step, string chord, int transpose, int every, float velocity)
    {
        var t = Triad(chord);
        // Stops at the third because the wrap supplies the next root, so it is not struck twice.
        // For C: 60, 64, 67, 72, 67, 64.
        int[] order = [t[0], t[1], t[2], t[0] + 12, t[2], t[1]];
        for (int i = 0, k = 0; i < Bar; i += every, k++)
            s.Add(instrument, step + i, F(order[k % order.Length] + transpose), every, velocity);
    }

    /// <summary>
    /// Strips the minor "m", which Note cannot parse, and folds high roots down an octave. "Am"
    /// gives A4 = 69, above F#4 = 66, so it becomes 57; "F" stays at 65.
    /// </summary>
    private static int Root(string chord)
    {
        var name = chord.EndsWith('m') ? chord[..^1] : chord;
        var n = SoundSynth.Note(name + "4");
        return n > SoundSynth.Note("F#4") ? n - 12 : n; // keep chords between F#3 and F#4
    }

    /// <summary>
    /// The third is 3 semitones up for minor and 4 for major: "Dm" gives 62, 65, 69.
    /// </summary>
    private static int[] Triad(string chord)
    {
        var root = Root(chord);
        var third = chord.EndsWith('m') ? 3 : 4;
        return [root, root + third, root + 7];
    }

    private static float F(int midi) => SoundSynth.Frequency(midi);

    /// <summary>
    /// Call this once all notes are added. The echo delay is three steps, so it follows the tempo:
    /// at 100 bpm a step is 0.15 s and repeats come 0.45 s apart. A feedback of 0.3 makes them 0.3,
    /// 0.09 and 0.027 of the dry level.
    /// </summary>
    private static float[] Finish(StepSequencer s, float echoFeedback)
    {
        var buffer = s.Render();
        // A dotted-eighth echo around the loop gives air without a reverb; it wraps like the notes do.
        SoundSynth.AddEcho(buffer, (float)(s.SamplesPerStep * 3 / SoundSynth.SampleRate), echoFeedback, 3, wrap: true);
        // Must follow the echo, whose repeats can raise the peak; this way the loops peak alike
        // whatever their feedback.
        SoundSynth.FitPeak(buffer, 0.7f);
        return buffer;
    }
}
