namespace Quillrun.Game.Content.Sound;

/// <summary>
/// One sound of the synthesiser: what makes it (<see cref="Kind"/>, <see cref="Wave"/>), its envelope, its
/// level, and the colour controls: a layered second oscillator at <see cref="LayerRatio"/> times the pitch
/// mixed in by <see cref="LayerMix"/> (for a bell, the FM ratio and depth), a detuned copy for width,
/// a low-pass cut-off (0 = open) and vibrato.
/// </summary>
public sealed record Instrument(
    InstrumentKind Kind,
    Waveform Wave,
    Adsr Envelope,
    float Volume = 1f,
    float LayerRatio = 2f,
    float LayerMix = 0f,
    float DetuneCents = 0f,
    float LowPassHz = 0f,
    float VibratoHz = 0f,
    float VibratoCents = 0f);
