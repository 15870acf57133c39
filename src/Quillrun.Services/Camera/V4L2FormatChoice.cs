namespace Quillrun.Services.Camera;

/// <summary>A pixel format a V4L2 device offers, with the frame sizes it lists for it (empty: any size, the driver picks).</summary>
public sealed record V4L2FormatOffer(uint PixelFormat, IReadOnlyList<(int Width, int Height)> Sizes);

/// <summary>
/// What to ask a V4L2 device for: YUYV (which we can convert) at the listed size nearest 640 × 480.
/// Compressed formats (MJPG, H264) are not decoded here, so a device that offers only those has no
/// format for us.
/// </summary>
public sealed record V4L2FormatChoice(uint PixelFormat, int Width, int Height)
{
    public const int WantedWidth = 640;
    public const int WantedHeight = 480;

    public static readonly uint Yuyv = FourCc("YUYV");
    public static readonly uint Mjpeg = FourCc("MJPG");

    /// <summary>The format to set, or null with <paramref name="reason"/> saying what the device offered.</summary>
    public static V4L2FormatChoice? Choose(IReadOnlyList<V4L2FormatOffer> offers, out string reason)
    {
        reason = "";
        var yuyv = offers.FirstOrDefault(o => o.PixelFormat == Yuyv);
        if (yuyv is null)
        {
            reason = offers.Count == 0
                ? "it lists no capture formats"
                : $"it offers only {string.Join(", ", offers.Select(o => FourCcText(o.PixelFormat)))}, and only YUYV is converted";
            return null;
        }
        if (yuyv.Sizes.Count == 0)
            return new V4L2FormatChoice(Yuyv, WantedWidth, WantedHeight);
        // Nearest in pixel count, the smaller on a tie: a bigger frame only costs conversion time.
        const long wanted = (long)WantedWidth * WantedHeight;
        var best = yuyv.Sizes
            .Where(s => s.Width > 0 && s.Height > 0)
            .OrderBy(s => Math.Abs((long)s.Width * s.Height - wanted))
            .ThenBy(s => (long)s.Width * s.Height)
            .Select(s => ((int Width, int Height)?)s)
            .FirstOrDefault();
        if (best is not { } size)
        {
            reason = "it lists no usable YUYV frame size";
            return null;
        }
        return new V4L2FormatChoice(Yuyv, size.Width, size.Height);
    }

    public static uint FourCc(string code) =>
        code.Length == 4 ? (uint)(code[0] | code[1] << 8 | code[2] << 16 | code[3] << 24) : throw new ArgumentException($"'{code}' is not four characters");

    public static string FourCcText(uint code)
    {
        Span<char> c = [(char)(code & 0xFF), (char)(code >> 8 & 0xFF), (char)(code >> 16 & 0xFF), (char)(code >> 24 & 0xFF)];
        foreach (var ch in c)
            if (ch < ' ' || ch > '~')
                return $"0x{code:X8}";
        return new string(c).TrimEnd();
    }
}
