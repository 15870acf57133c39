/*
 * Breaks a string into lines, picks a pixel size and draws the result as aligned rows. Update must
 * run before Draw: it compares its inputs with the stored ones and, on any difference, has Break
 * refill the line and width lists at one or more sizes. Draw measures nothing and relies on those
 * lists, PixelSize and LineHeight, so it needs the same bold flag that Update was given.
 */
using System.Numerics;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// Text broken into lines for a rectangle, remeasured only when the text, size or rectangle changes, so
/// a label that stays the same costs no measuring and no allocation per frame.
/// </summary>
internal sealed class TextBlock
{
    /// <summary>
    /// Runs parallel to _widths: Add appends to both and Break clears both, so one index serves the
    /// two lists.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _text;
    /// <summary>
    /// The rounded size asked for, not the shrunk PixelSize; comparing against the latter would
    /// remeasure shrunk text on every call.
    /// </summary>
    private float _requested = -1f;
    private bool _bold;
    private float _width = -1f;
    private float _height = -1f;
    private bool _wrap;
    private TextOverflow _overflow;
    private float _minSize;
    private ITextMeasurer? _measurer;

    /// <summary>The pixel size the text is drawn at (smaller than asked when shrunk to fit).</summary>
    public float PixelSize { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>True when the text still does not fit its rectangle.</summary>
    public bool Overflows { get; private set; }

    /// <summary>
    /// A live view of a reused list, so its contents change at the next remeasure.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Counts the Update calls that got past the comparison, not the passes of the shrink loop.
    /// </summary>
    public int MeasureRuns { get; private set; }

    public void Update(ITextMeasurer measurer, string text, float pixelSize, bool bold, float width, float height,
        bool wrap, TextOverflow overflow, float minPixelSize)
    {
        // Rounding before the comparison keeps tiny layout jitter from forcing a remeasure.
        pixelSize = MathF.Max(1f, MathF.Round(pixelSize));
        width = MathF.Round(width, 1);
        height = MathF.Round(height, 1);
        if (ReferenceEquals(measurer, _measurer) && string.Equals(text, _text, StringComparison.Ordinal) && pixelSize == _requested &&
            bold == _bold && width == _width && height == _height && wrap == _wrap && overflow == _overflow && minPixelSize == _minSize)
            return;
        _measurer = measurer;
        _text = text;
        _requested = pixelSize;
        _bold = bold;
        _width = width;
        _height = height;
        _wrap = wrap;
        _overflow = overflow;
        _minSize = minPixelSize;
        MeasureRuns++;

        var size = pixelSize;
        // Capped at the requested size, so a larger minimum never enlarges the text.
        var floor = MathF.Max(1f, MathF.Round(MathF.Min(minPixelSize, pixelSize)));
        while (true)
        {
            Break(measurer, text, size, bold, width, wrap);
            // Half a pixel of slack absorbs rounding in the measured sizes.
            Overflows = Widest() > width + 0.5f || _lines.Count * LineHeight > height + 0.5f;
            if (!Overflows || overflow != TextOverflow.Shrink || size <= floor)
                break;
            // Jump close to the fitting size rather than walking down a pixel at a time.
            var byWidth = Widest() > width ? width / Widest() : 1f;
            var byHeight = _lines.Count * LineHeight > height ? height / (_lines.Count * LineHeight) : 1f;
            // Wrapped text also needs fewer lines as it shrinks, so the plain ratio could
            // overshoot; each step is held to about a tenth. At size 40 with a ratio of 0.5,
            // unwrapped text tries 20 next, wrapped text 36.
            var next = MathF.Floor(size * MathF.Min(1f, MathF.Max(MathF.Min(byWidth, byHeight), wrap ? 0.9f : 0f)));
            // Dropping at least one pixel per pass guarantees the loop reaches the floor and ends,
            // possibly with Overflows still true.
            size = MathF.Max(floor, MathF.Min(size - 1f, next));
        }
        PixelSize = size;
    }

    /// <summary>Draws the lines aligned in <paramref name="rect"/> (pixels).</summary>
    public void Draw(UiDrawList list, RectF rect, TextAlign align, TextVerticalAlign vertical, Color color, bool bold)
    {
        var total = _lines.Count * LineHeight;
        var y = vertical switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length > 0)
            {
                var x = align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.Right - _widths[i],
                    _ => rect.X + (rect.Width - _widths[i]) / 2,
                };
                // Only the drawn position is rounded; y keeps its fraction, so rounding errors
                // don't add up over many lines.
                list.Text(line, new Vector2(MathF.Round(x), MathF.Round(y)), PixelSize, color, bold);
            }
            y += LineHeight;
        }
    }

    private float Widest()
    {
        var w = 0f;
        foreach (var x in _widths)
            w = MathF.Max(w, x);
        return w;
    }

    private void Break(ITextMeasurer m, string text, float size, bool bold, float width, bool wrap)
    {
        _lines.Clear();
        _widths.Clear();
        LineHeight = m.Measure("Ag", size, bold).Y;
        // Empty text gives no lines, yet LineHeight is already set.
        if (text.Length == 0)
            return;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                Add(m, paragraph, size, bold);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word wider than the rectangle is not split: it gets a line of its own, and
                // Overflows reports it.
                if (current.Length > 0 && m.Measure(candidate, size, bold).X > width)
                {
                    Add(m, current, size, bold);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            // Also adds the empty line of a blank paragraph, so "a\n\nb" gives three lines.
            Add(m, current, size, bold);
        }
    }

    private void Add(ITextMeasurer m, string line, float size, bool bold)
    {
        _lines.Add(line);
        _widths.Add(line.Length == 0 ? 0f : m.Measure(line, size, bold).X);
    }
}
