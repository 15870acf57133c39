namespace Quillrun.Services.Camera;

/// <summary>
/// YUYV 4:2:2 (what nearly every webcam can send uncompressed) to RGBA8, with the BT.601 studio-range
/// coefficients webcams use. Two pixels share one U and one V: the bytes are Y0 U Y1 V.
/// </summary>
public static class YuyvConverter
{
    // PERF: the per-channel products come from tables built once, so a 640 × 480 frame is a few table
    // reads and adds per pixel on the capture thread.
    private static readonly int[] LumaTerm = new int[256];
    private static readonly int[] RedFromV = new int[256];
    private static readonly int[] GreenFromU = new int[256];
    private static readonly int[] GreenFromV = new int[256];
    private static readonly int[] BlueFromU = new int[256];

    static YuyvConverter()
    {
        for (var i = 0; i < 256; i++)
        {
            LumaTerm[i] = 298 * (i - 16) + 128;
            RedFromV[i] = 409 * (i - 128);
            GreenFromU[i] = -100 * (i - 128);
            GreenFromV[i] = -208 * (i - 128);
            BlueFromU[i] = 516 * (i - 128);
        }
    }

    /// <summary>One pixel's colour from its luma and the pair's chroma.</summary>
    public static (byte R, byte G, byte B) ToRgb(byte y, byte u, byte v)
    {
        var l = LumaTerm[y];
        return (Clamp((l + RedFromV[v]) >> 8), Clamp((l + GreenFromU[u] + GreenFromV[v]) >> 8), Clamp((l + BlueFromU[u]) >> 8));
    }

    /// <summary>
    /// Converts a frame. <paramref name="stride"/> is the source's bytes per row (drivers may pad rows);
    /// an odd width's last pixel uses the final pair's first luma.
    /// </summary>
    public static void Convert(ReadOnlySpan<byte> yuyv, int width, int height, int stride, Span<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"frame size {width}x{height} is not positive");
        var pairs = (width + 1) / 2;
        if (stride < pairs * 4)
            throw new ArgumentException($"stride {stride} is shorter than a row of {width} YUYV pixels");
        if (yuyv.Length < (long)stride * (height - 1) + pairs * 4)
            throw new ArgumentException($"{yuyv.Length} bytes is less than a {width}x{height} YUYV frame");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes is less than a {width}x{height} RGBA frame");
        for (var row = 0; row < height; row++)
        {
            var src = yuyv.Slice(row * stride, pairs * 4);
            var dst = rgba.Slice(row * width * 4, width * 4);
            for (var p = 0; p < pairs; p++)
            {
                var s = p * 4;
                var u = src[s + 1];
                var v = src[s + 3];
                var red = RedFromV[v];
                var green = GreenFromU[u] + GreenFromV[v];
                var blue = BlueFromU[u];
                var d = p * 8;
                var l = LumaTerm[src[s]];
                dst[d] = Clamp((l + red) >> 8);
                dst[d + 1] = Clamp((l + green) >> 8);
                dst[d + 2] = Clamp((l + blue) >> 8);
                dst[d + 3] = 255;
                if (d + 4 >= dst.Length)
                    break;
                l = LumaTerm[src[s + 2]];
                dst[d + 4] = Clamp((l + red) >> 8);
                dst[d + 5] = Clamp((l + green) >> 8);
                dst[d + 6] = Clamp((l + blue) >> 8);
                dst[d + 7] = 255;
            }
        }
    }

    private static byte Clamp(int value) => (byte)(value < 0 ? 0 : value > 255 ? 255 : value);
}
