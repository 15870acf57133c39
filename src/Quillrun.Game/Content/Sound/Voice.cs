namespace Quillrun.Game.Content.Sound;

/// <summary>
/// One note to render: an instrument at a pitch (Hz), held for <see cref="Gate"/> seconds, at a velocity,
/// optionally gliding to <see cref="GlideTo"/> Hz over the held time; <see cref="Seed"/> picks its noise.
/// </summary>
public readonly record struct Voice(Instrument Instrument, float Frequency, float Gate, float Velocity = 1f, float GlideTo = 0f, uint Seed = 1);
