namespace Quillrun.Engine.Audio;

/// <summary>One clip sounding in the mixer: a source's own playback or a one-shot. Every field is read and
/// written under the mixer's lock, since the sound device may pull from another thread.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, AudioSource? source, bool oneShot)
    {
        Clip = clip;
        Source = source;
        OneShot = oneShot;
    }

    public AudioClip Clip { get; }
    public AudioSource? Source { get; }
    public bool OneShot { get; }

    /// <summary>Read position in the clip's own samples (fractional when the rates differ).</summary>
    public double Position;

    public bool Loop;

    /// <summary>The source's volume.</summary>
    public float Volume = 1f;

    /// <summary>A one-shot's own scale on top of the source's volume.</summary>
    public float Scale = 1f;

    public bool Mute;
    public bool Paused;
    public bool Finished;

    public bool Sounding => !Finished && !Paused;

    /// <summary>Moves the read position on by <paramref name="samples"/> clip samples, wrapping or finishing at the end.</summary>
    public void Skip(double samples)
    {
        var n = Clip.Samples.Length;
        if (n == 0)
        {
            Finished = true;
            return;
        }
        Position += samples;
        if (Position < n)
            return;
        if (Loop)
            Position %= n;
        else
        {
            Position = 0;
            Finished = true;
        }
    }
}
