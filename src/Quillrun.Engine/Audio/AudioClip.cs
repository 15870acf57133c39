/*
 * Holds what the mixer reads in place for every voice, stepping through Samples by SampleRate over
 * the output rate.
 */
namespace Quillrun.Engine.Audio;

/// <summary>A mono sound held as float samples in −1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        // Length and AudioSource.Time divide by this rate.
        if (sampleRate <= 0)
            throw new ArgumentException($"clip '{name}': sample rate {sampleRate}");
        Name = name;
        // Kept without copying, so later writes to the array change what is heard.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Seconds: 22050 samples at 44100 give 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;
}
