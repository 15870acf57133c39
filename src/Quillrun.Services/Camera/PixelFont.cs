namespace Quillrun.Services.Camera;

/// <summary>
/// A 3 × 5 block font for the test pattern's clock: the pattern is painted on a capture thread, where
/// the engine's font renderer is not available, and blocks stay readable after any scaling.
/// </summary>
internal static class PixelFont
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["###", "#.#", "#.#", "#.#", "###"],
        ['1'] = [".#.", "##.", ".#.", ".#.", "###"],
        ['2'] = ["###", "..#", "###", "#..", "###"],
        ['3'] = ["###", "..#", ".##", "..#", "###"],
        ['4'] = ["#.#", "#.#", "###", "..#", "..#"],
        ['5'] = ["###", "#..", "###", "..#", "###"],
        ['6'] = ["###", "#..", "###", "#.#", "###"],
        ['7'] = ["###", "..#", ".#.", ".#.", ".#."],
        ['8'] = ["###", "#.#", "###", "#.#", "###"],
        ['9'] = ["###", "#.#", "###", "..#", "###"],
        [':'] = ["...", ".#.", "...", ".#.", "..."],
        ['.'] = ["...", "...", "...", "...", ".#."],
        ['F'] = ["###", "#..", "##.", "#..", "#.."],
        ['T'] = ["###", ".#.", ".#.", ".#.", ".#."],
        ['E'] = ["###", "#..", "##.", "#..", "###"],
        ['S'] = ["###", "#..", "###", "..#", "###"],
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/> pixels per block.</summary>
    public static int Width(string text, int scale) => text.Length == 0 ? 0 : (text.Length * 4 - 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y); unknown characters are gaps.</summary>
    public static void Draw(Span<byte> rgba, int imageWidth, string text, int x, int y, int scale, (byte R, byte G, byte B) ink)
    {
        var imageHeight = rgba.Length / 4 / imageWidth;
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (var r = 0; r < rows.Length; r++)
                    for (var c = 0; c < 3; c++)
                        if (rows[r][c] == '#')
                            Block(rgba, imageWidth, imageHeight, x + c * scale, y + r * scale, scale, ink);
            }
            x += 4 * scale;
        }
    }

    private static void Block(Span<byte> rgba, int imageWidth, int imageHeight, int x, int y, int size, (byte R, byte G, byte B) ink)
    {
        for (var row = Math.Max(0, y); row < Math.Min(imageHeight, y + size); row++)
            for (var col = Math.Max(0, x); col < Math.Min(imageWidth, x + size); col++)
            {
                var i = (row * imageWidth + col) * 4;
                rgba[i] = ink.R;
                rgba[i + 1] = ink.G;
                rgba[i + 2] = ink.B;
                rgba[i + 3] = 255;
            }
    }
}
