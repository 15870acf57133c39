using System.IO.Compression;
using System.Text;

namespace Quillrun.Testing;

/// <summary>Small PNG files written in memory: a solid picture for a tile server to serve, and a picture
/// bomb (small to send, huge to decode) for the download policy to refuse.</summary>
public static class TestPng
{
    public static byte[] Solid(int size, byte r, byte g, byte b)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < size; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < size; x++)
                raw.Write([r, g, b, 255]);
        }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)size);
        WriteBe(ihdr, 4, (uint)size);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A real, valid PNG of <paramref name="width"/> x <paramref name="height"/> black pixels at one bit each:
    /// a few tens of kilobytes that a decoder turns into width x height x 4 bytes.
    /// </summary>
    public static byte[] Bomb(int width, int height, CompressionLevel compression = CompressionLevel.Fastest)
    {
        var row = new byte[1 + (width + 7) / 8]; // filter byte, then all zero bits
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, compression, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
                zs.Write(row);
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)width);
        WriteBe(ihdr, 4, (uint)height);
        ihdr[8] = 1; // bit depth
        ihdr[9] = 0; // greyscale
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        WriteBe(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void WriteBe(byte[] a, int o, uint v)
    {
        a[o] = (byte)(v >> 24);
        a[o + 1] = (byte)(v >> 16);
        a[o + 2] = (byte)(v >> 8);
        a[o + 3] = (byte)v;
    }
}
