/*
 * Defines the shared Instrument values that MusicPieces hands to its sequencer.
 * SoundSynth.AddVoice branches on the kind, and a preset's other numbers matter only where that
 * branch reads them: Wave, for one, counts for Tone alone. Volume is multiplied by each note's
 * velocity, so these levels set the balance between parts, and changing one affects each piece
 * that uses it.
 */
namespace Quillrun.Game.Content.Sound;

/// <summary>The synthesiser's presets: soft leads, round basses, warm pads, bells and a gentle drum kit.</summary>
internal static class Instruments
{
    /// <summary>
    /// Vibrato swings the pitch by VibratoCents / 1731, here about 0.7 %, and ramps in over the
    /// first third of a second, so short notes stay nearly straight.
    /// </summary>
    public static readonly Instrument Lead = new(InstrumentKind.Tone, Waveform.Triangle, new Adsr(0.01f, 0.15f, 0.7f, 0.12f), 0.5f, LayerRatio: 2f, LayerMix: 0.15f, LowPassHz: 4000f, VibratoHz: 5.5f, VibratoCents: 12f);
    public static readonly Instrument Flute = new(InstrumentKind.Tone, Waveform.Sine, new Adsr(0.05f, 0.2f, 0.8f, 0.25f), 0.5f, LayerRatio: 2f, LayerMix: 0.12f, VibratoHz: 5f, VibratoCents: 14f);
    public static readonly Instrument SquareLead = new(InstrumentKind.Tone, Waveform.Square, new Adsr(0.005f, 0.12f, 0.5f, 0.08f), 0.32f, LowPassHz: 2600f, VibratoHz: 6f, VibratoCents: 8f);
    public static readonly Instrument Pluck = new(InstrumentKind.Tone, Waveform.Triangle, new Adsr(0.003f, 0.25f, 0f, 0.1f), 0.4f, LayerRatio: 4f, LayerMix: 0.1f, LowPassHz: 5000f);
    public static readonly Instrument Marimba = new(InstrumentKind.Tone, Waveform.Sine, new Adsr(0.002f, 0.35f, 0f, 0.15f), 0.45f, LayerRatio: 4f, LayerMix: 0.2f);
    public static readonly Instrument Bass = new(InstrumentKind.Tone, Waveform.Triangle, new Adsr(0.005f, 0.2f, 0.6f, 0.08f), 0.7f, LayerRatio: 1f, LayerMix: 0f, LowPassHz: 900f);
    public static readonly Instrument SawBass = new(InstrumentKind.Tone, Waveform.Saw, new Adsr(0.004f, 0.12f, 0.55f, 0.06f), 0.45f, LowPassHz: 700f);
    /// <summary>
    /// The detuned copy runs at 2^(9/1200), about 1.0052 times the pitch: 220 Hz beats against
    /// 221.1 Hz, roughly once a second.
    /// </summary>
    public static readonly Instrument Pad = new(InstrumentKind.Tone, Waveform.Saw, new Adsr(0.35f, 0.5f, 0.7f, 0.6f), 0.12f, DetuneCents: 9f, LowPassHz: 1100f);
    public static readonly Instrument Stab = new(InstrumentKind.Tone, Waveform.Square, new Adsr(0.004f, 0.1f, 0.2f, 0.06f), 0.14f, LowPassHz: 1800f);
    /// <summary>
    /// For a Bell, LayerMix is the FM depth in radians and may exceed 1. It decays as exp(-3t),
    /// from 2.2 to about 0.8 after a third of a second, so the strike is brighter than the tail.
    /// </summary>
    public static readonly Instrument Bell = new(InstrumentKind.Bell, Waveform.Sine, new Adsr(0.002f, 0.8f, 0f, 0.3f), 0.4f, LayerRatio: 3.5f, LayerMix: 2.2f);
    public static readonly Instrument Celesta = new(InstrumentKind.Bell, Waveform.Sine, new Adsr(0.002f, 0.45f, 0f, 0.2f), 0.28f, LayerRatio: 2f, LayerMix: 1.2f);
    /// <summary>
    /// The note's frequency has no effect here: AddVoice drops a Kick from 155 Hz towards 45 Hz
    /// itself.
    /// </summary>
    public static readonly Instrument Kick = new(InstrumentKind.Kick, Waveform.Sine, new Adsr(0.002f, 0.18f, 0f, 0.05f), 0.8f);
    public static readonly Instrument Snare = new(InstrumentKind.Snare, Waveform.Sine, new Adsr(0.002f, 0.12f, 0f, 0.05f), 0.35f);
    public static readonly Instrument HiHat = new(InstrumentKind.HiHat, Waveform.Sine, new Adsr(0.001f, 0.035f, 0f, 0.02f), 0.16f);
    public static readonly Instrument Shaker = new(InstrumentKind.HiHat, Waveform.Sine, new Adsr(0.012f, 0.05f, 0f, 0.03f), 0.1f);
    public static readonly Instrument Jingle = new(InstrumentKind.Jingle, Waveform.Sine, new Adsr(0.003f, 0.12f, 0f, 0.06f), 0.2f);
    /// <summary>
    /// Noise ignores LowPassHz; the note's frequency is the filter cut-off.
    /// </summary>
    public static readonly Instrument Whoosh = new(InstrumentKind.Noise, Waveform.Sine, new Adsr(0.06f, 0.1f, 0.8f, 0.15f), 0.7f);
    public static readonly Instrument Blip = new(InstrumentKind.Tone, Waveform.Sine, new Adsr(0.002f, 0.04f, 0f, 0.02f), 0.8f, LayerRatio: 2f, LayerMix: 0.25f);
    public static readonly Instrument Chime = new(InstrumentKind.Tone, Waveform.Triangle, new Adsr(0.004f, 0.18f, 0.2f, 0.12f), 0.6f, LayerRatio: 2f, LayerMix: 0.3f);
    public static readonly Instrument Wah = new(InstrumentKind.Tone, Waveform.Square, new Adsr(0.02f, 0.1f, 0.7f, 0.12f), 0.35f, LowPassHz: 1100f, VibratoHz: 6f, VibratoCents: 30f);
    public static readonly Instrument Boing = new(InstrumentKind.Tone, Waveform.Sine, new Adsr(0.003f, 0.2f, 0f, 0.05f), 0.7f, VibratoHz: 18f, VibratoCents: 60f);
}
