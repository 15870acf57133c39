namespace Quillrun.Game.Content.Sound;

/// <summary>How an instrument makes its sound: a pitched oscillator, an FM bell, or one of the drums.</summary>
public enum InstrumentKind
{
    /// <summary>An oscillator (plus an optional layer), low-pass filtered.</summary>
    Tone,

    /// <summary>Two-operator FM: a sine carrier bent by a sine at <see cref="Instrument.LayerRatio"/> times its pitch.</summary>
    Bell,

    /// <summary>A sine that falls quickly in pitch.</summary>
    Kick,

    /// <summary>A short tone under a burst of noise.</summary>
    Snare,

    /// <summary>High-passed noise.</summary>
    HiHat,

    /// <summary>Rattling high noise with a few metallic partials: sleigh bells.</summary>
    Jingle,

    /// <summary>Noise through a low-pass whose cut-off glides from the note's pitch to its glide pitch: whooshes.</summary>
    Noise,
}
