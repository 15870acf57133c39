namespace Quillrun.Game.Content.Sound;

/// <summary>The shapes an oscillator can make; square and saw are band-limited so high notes stay clean.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}
