namespace Quillrun.Game.Content.Sound;

/// <summary>
/// A small step sequencer: a loop of whole beats divided into steps, notes placed on steps, rendered into
/// one buffer whose length is exactly the loop. Notes that ring past the end wrap into the beginning, so
/// the last sample flows into the first and the loop can repeat forever without a seam.
/// </summary>
public sealed class StepSequencer
{
    private readonly List<(Instrument Instrument, float Step, float Frequency, float Steps, float Velocity, float GlideTo)> _notes = [];

    /// <param name="bpm">Tempo; pick one that gives a whole number of samples per beat (100, 105, 120, 126, 140 do).</param>
    /// <param name="beats">Loop length in beats.</param>
    /// <param name="stepsPerBeat">Steps per beat (4 = sixteenth notes in 4/4).</param>
    public StepSequencer(float bpm, int beats, int stepsPerBeat = 4)
    {
        if (bpm <= 0 || beats <= 0 || stepsPerBeat <= 0)
            throw new ArgumentException($"sequencer needs a positive tempo, length and resolution, not {bpm} bpm, {beats} beats, {stepsPerBeat} steps a beat");
        Bpm = bpm;
        Beats = beats;
        StepsPerBeat = stepsPerBeat;
    }

    public float Bpm { get; }
    public int Beats { get; }
    public int StepsPerBeat { get; }
    public int StepCount => Beats * StepsPerBeat;
    public double SamplesPerBeat => SoundSynth.SampleRate * 60.0 / Bpm;
    public double SamplesPerStep => SamplesPerBeat / StepsPerBeat;
    public float SecondsPerStep => 60f / Bpm / StepsPerBeat;

    /// <summary>The loop's length in samples: the beats' length, rounded to a whole sample.</summary>
    public int LengthSamples => (int)Math.Round(Beats * SamplesPerBeat);

    public int NoteCount => _notes.Count;

    /// <summary>Places one note; <paramref name="steps"/> is how long the key is held.</summary>
    public StepSequencer Add(Instrument instrument, float step, float frequency, float steps, float velocity = 1f, float glideTo = 0f)
    {
        _notes.Add((instrument, step, frequency, steps, velocity, glideTo));
        return this;
    }

    /// <summary>
    /// Places a written line of notes. Tokens are separated by spaces, each <paramref name="stepsPerToken"/>
    /// steps long: a note name ("C5", "F#4", "Bb3") or chord ("C4+E4+G4") starts notes, "-" holds the notes
    /// before it a token longer, "." is a rest, "x" is a hit at full and "o" at half velocity (drums, or the
    /// <paramref name="hitNote"/> pitch). Returns the step after the line, to place the next one there.
    /// </summary>
    public int Pattern(Instrument instrument, string line, int startStep = 0, int stepsPerToken = 1, float velocity = 1f, string hitNote = "C4", int transpose = 0)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var step = startStep;
        var open = new List<int>();
        foreach (var token in tokens)
        {
            switch (token)
            {
                case "-":
                    foreach (var i in open)
                        _notes[i] = _notes[i] with { Steps = _notes[i].Steps + stepsPerToken };
                    break;
                case ".":
                    open.Clear();
                    break;
                case "x":
                case "o":
                    open.Clear();
                    open.Add(_notes.Count);
                    Add(instrument, step, SoundSynth.Frequency(SoundSynth.Note(hitNote) + transpose), stepsPerToken, velocity * (token == "x" ? 1f : 0.5f));
                    break;
                default:
                    open.Clear();
                    foreach (var name in token.Split('+'))
                    {
                        open.Add(_notes.Count);
                        Add(instrument, step, SoundSynth.Frequency(SoundSynth.Note(name) + transpose), stepsPerToken, velocity);
                    }
                    break;
            }
            step += stepsPerToken;
        }
        return step;
    }

    /// <summary>Renders the loop; <paramref name="gateFraction"/> shortens held notes a little so repeats are heard apart.</summary>
    public float[] Render(float gateFraction = 0.9f)
    {
        var buffer = new float[LengthSamples];
        foreach (var (instrument, step, frequency, steps, velocity, glideTo) in _notes)
        {
            var start = (int)Math.Round(step * SamplesPerStep) % buffer.Length;
            var gate = steps * SecondsPerStep * gateFraction;
            SoundSynth.AddVoice(buffer, start, new Voice(instrument, frequency, gate, velocity, glideTo, (uint)(start + 1)), wrap: true);
        }
        return buffer;
    }
}
