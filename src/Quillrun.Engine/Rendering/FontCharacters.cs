namespace Quillrun.Engine.Rendering;

/// <summary>
/// The characters the game's font is rasterised with: Latin-1 and the symbols the UI uses (bullets,
/// arrows, stars, notes, the multiply sign). Text fields take only these, so nothing typed or pasted
/// shows as a blank box.
/// </summary>
public static class FontCharacters
{
    private static readonly HashSet<int> Set = Build();

    /// <summary>Every code point the font draws, in ascending order.</summary>
    public static IReadOnlyList<int> All { get; } = [.. Set.Order()];

    /// <summary>Whether the font draws this code point (control characters never).</summary>
    public static bool CanDraw(int codepoint) => Set.Contains(codepoint);

    private static HashSet<int> Build()
    {
        var set = new HashSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            set.Add(c);
        foreach (var c in "−•×÷←→↑↓★☆♪♫✓✔✕✖…–—‘’“”€°·‹›«»·♥♡●○▶◀▲▼⚙")
            set.Add(c);
        return set;
    }
}
