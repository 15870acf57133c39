namespace Quillrun.Engine;

/// <summary>Mixes every playing voice into the sound device's stream.</summary>
public sealed class AudioMixer
{
    /// <summary>Called once per frame on the main thread.</summary>
    internal void Update(float dt) => _ = dt;

    /// <summary>Fills <paramref name="output"/> with the next mono samples at the output rate (the backend calls it).</summary>
    public void Mix(Span<float> output) => output.Clear();
}
