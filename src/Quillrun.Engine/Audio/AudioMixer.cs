namespace Quillrun.Engine;

/// <summary>Mixes every playing voice into the sound device's stream.</summary>
public sealed class AudioMixer
{
    internal void Update(float dt) => _ = dt;
}
