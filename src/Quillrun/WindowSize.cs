using System.Globalization;

namespace Quillrun;

/// <summary>A window size in pixels, written <c>WIDTHxHEIGHT</c> (<c>540x960</c>).</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>Larger than any screen, small enough that a typo is caught rather than allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>The smallest window the game lays out for; a smaller one is refused.</summary>
    public static readonly WindowSize Minimum = new(Engine.Backends.WindowOptions.MinWidth, Engine.Backends.WindowOptions.MinHeight);

    public override string ToString() => $"{Width}x{Height}";

    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        var t = (text ?? "").Trim();
        var x = t.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == t.Length - 1
            || !int.TryParse(t.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(t.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"window size '{text}' is not WIDTHxHEIGHT in pixels (e.g. 540x960)";
            return false;
        }
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
        {
            error = $"window size '{text}' must have both sides from 1 to {MaxSide} pixels";
            return false;
        }
        if (w < Minimum.Width || h < Minimum.Height)
        {
            error = $"window size '{text}' is smaller than the game can lay out; give at least {Minimum}";
            return false;
        }
        size = new WindowSize(w, h);
        error = "";
        return true;
    }
}
