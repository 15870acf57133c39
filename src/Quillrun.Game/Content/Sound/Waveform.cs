namespace Quillrun.Game.Content;

/// <summary>The shapes an oscillator can make; square and saw are band-limited so high notes stay clean.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}
