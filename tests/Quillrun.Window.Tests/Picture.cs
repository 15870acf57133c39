using StbImageSharp;

namespace Quillrun.Window.Tests;

/// <summary>A screenshot read back for checks on its colours.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>Copies a test's picture into QUILLRUN_KEEP_SHOTS, when it is set, under its own file name.</summary>
    public static void Keep(string png)
    {
        var keep = Environment.GetEnvironmentVariable("QUILLRUN_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
    }

    public static Picture Load(string path)
    {
        using var s = File.OpenRead(path);
        return new Picture(ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha));
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Share of pixels in a region (fractions of the picture) within <paramref name="tolerance"/> of a colour.</summary>
    public double Share((byte R, byte G, byte B) colour, int tolerance = 24, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        int hits = 0, total = 0;
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
            {
                var (r, g, b) = At(x, y);
                total++;
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                    hits++;
            }
        }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the picture has: a blank frame has very few.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var y = 0; y < Height; y += 3)
            for (var x = 0; x < Width; x += 3)
            {
                var (r, g, b) = At(x, y);
                set.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return set.Count;
    }
}
