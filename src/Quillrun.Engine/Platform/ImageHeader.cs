using System.Buffers.Binary;

namespace Quillrun.Engine.Platform;

/// <summary>
/// The format and size a PNG or JPEG declares in its header, read without decoding it: a picture of a
/// few hundred kilobytes can declare 16000x16000 pixels, a gigabyte once decoded.
/// </summary>
public readonly record struct ImageHeader(string Format, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the header of a PNG or JPEG; false for anything else, or for a header that declares no pixels.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out ImageHeader header)
    {
        header = default;
        if (bytes.StartsWith(PngSignature))
            return TryPng(bytes, out header);
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            return TryJpeg(bytes, out header);
        return false;
    }

    private static bool TryPng(ReadOnlySpan<byte> bytes, out ImageHeader header)
    {
        header = default;
        // The first chunk must be IHDR: length, type, then width and height, big-endian.
        if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue)
            return false;
        header = new ImageHeader("PNG", (int)width, (int)height);
        return true;
    }

    private static bool TryJpeg(ReadOnlySpan<byte> bytes, out ImageHeader header)
    {
        header = default;
        var i = 2;
        while (i < bytes.Length)
        {
            if (bytes[i] != 0xFF)
                return false;
            // Any number of fill bytes may come before a marker.
            while (i < bytes.Length && bytes[i] == 0xFF)
                i++;
            if (i >= bytes.Length)
                return false;
            var marker = bytes[i++];
            if (marker is 0x01 or >= 0xD0 and <= 0xD8)
                continue; // markers without a segment
            if (marker is 0xD9 or 0xDA)
                return false; // the end, or the picture data, before any frame header
            if (i + 2 > bytes.Length)
                return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i, 2));
            if (length < 2)
                return false;
            // Start of frame: every C0..CF but DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || i + 7 > bytes.Length)
                    return false;
                int height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 3, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                if (width == 0 || height == 0)
                    return false;
                header = new ImageHeader("JPEG", width, height);
                return true;
            }
            i += length;
        }
        return false;
    }
}
