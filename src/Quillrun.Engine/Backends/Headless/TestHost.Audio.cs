namespace Quillrun.Engine.Backends.Headless;

/// <summary>Reading back what the game is playing.</summary>
public sealed partial class TestHost
{
    /// <summary>Names of the clips sounding now, one per voice (muted ones included).</summary>
    public IReadOnlyList<string> PlayingClipNames => Host.Audio.PlayingClips;

    public bool IsClipPlaying(string clipName)
    {
        foreach (var name in Host.Audio.PlayingClips)
            if (name == clipName)
                return true;
        return false;
    }

    /// <summary>Pulls <paramref name="count"/> mixed samples, as the sound device would.</summary>
    public float[] MixAudio(int count)
    {
        var buffer = new float[count];
        Host.Audio.Mix(buffer);
        return buffer;
    }
}
