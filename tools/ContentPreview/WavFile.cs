
/*
 * Writes a fixed 44-byte header followed by the samples, with sizes computed beforehand so the
 * stream never seeks back.
 */
using Quillrun.Engine.Audio;

namespace Quillrun.Tools.ContentPreview;

/// <summary>Writes a clip as 16-bit mono PCM WAV.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts all that follows this field: 36 header bytes plus the samples.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Clamping stops loud samples wrapping round: 1.5 becomes 32767.
        foreach (var s in clip.Samples)
            w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}
