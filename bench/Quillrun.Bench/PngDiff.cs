using System.Globalization;
using StbImageSharp;

namespace Quillrun.Bench;

/// <summary>
/// <c>png-diff BEFORE.png AFTER.png</c>: how far two screenshots of the same size are apart, as the root mean
/// square of the colour channels' differences in percent of full scale, and the share of pixels whose largest
/// channel difference is over a tenth. Changes that should keep the picture are held to an RMSE under 2 %.
/// </summary>
public static class PngDiff
{
    public const double KeepsPictureRmsePercent = 2.0;

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: png-diff BEFORE.png AFTER.png");
            return 2;
        }
        ImageResult a, b;
        try
        {
            a = Load(args[0]);
            b = Load(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"png-diff: {e.Message}");
            return 1;
        }
        if (a.Width != b.Width || a.Height != b.Height)
        {
            Console.Error.WriteLine($"png-diff: the pictures differ in size ({a.Width}x{a.Height} and {b.Width}x{b.Height})");
            return 1;
        }
        var (rmse, changed) = Compare(a.Data, b.Data);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"png-diff {a.Width}x{a.Height}: RMSE {rmse:F2} % of full scale, {changed * 100:F2} % of pixels changed by more than a tenth"));
        Console.WriteLine(rmse < KeepsPictureRmsePercent
            ? string.Create(inv, $"the picture is kept (RMSE under {KeepsPictureRmsePercent} %)")
            : string.Create(inv, $"the picture changed (RMSE {KeepsPictureRmsePercent} % or more)"));
        return 0;
    }

    /// <summary>RMSE of the RGB channels in percent of 255, and the share of pixels with a channel more than 25.5 apart; both RGBA.</summary>
    public static (double RmsePercent, double ChangedShare) Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length || a.Length % 4 != 0)
            throw new ArgumentException("the pictures differ in size");
        double sum = 0;
        long changed = 0;
        var pixels = a.Length / 4;
        for (var i = 0; i < a.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = a[i + c] - b[i + c];
                sum += d * d;
                most = Math.Max(most, Math.Abs(d));
            }
            if (most * 10 > 255)
                changed++;
        }
        return pixels == 0 ? (0, 0) : (Math.Sqrt(sum / (pixels * 3.0)) / 255 * 100, changed / (double)pixels);
    }

    private static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }
}
