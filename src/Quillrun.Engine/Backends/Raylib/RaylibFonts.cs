using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold), rasterised once per integer pixel size the UI asks for, so text is
/// always drawn at its own size and never scaled. Measuring uses the same fonts and line layout as
/// drawing, so what the UI lays out is what appears.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Extra space between lines, as a fraction of the size (DejaVu's own line gap is zero).</summary>
    internal const float Leading = 0.12f;

    private static readonly int[] Codepoints = [.. FontCharacters.All];
    private static readonly char[] LineBreaks = ['\n'];

    private readonly Dictionary<(int Size, bool Bold), RlFont> _fonts = new();
    private readonly ApproximateTextMeasurer _beforeOpen = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private bool _ready;

    public RaylibFonts()
    {
        _regularPath = FindFont("DejaVuSans.ttf");
        _boldPath = FindFont("DejaVuSans-Bold.ttf") ?? _regularPath;
        if (_regularPath is null)
            Log.Warning("DejaVu Sans not found next to the game or in /usr/share/fonts; using Raylib's built-in font");
    }

    /// <summary>Fonts need the GL context: until the window is open, measure approximately.</summary>
    public void MarkReady() => _ready = true;

    /// <summary>The pixel size a font is rasterised at for a requested size.</summary>
    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>Line advance for a pixel size.</summary>
    public static float LineAdvance(int pixels) => MathF.Round(pixels * (1 + Leading));

    public Vector2 Measure(string text, float pixelSize, bool bold = false)
    {
        if (!_ready)
            return _beforeOpen.Measure(text, pixelSize, bold);
        if (string.IsNullOrEmpty(text))
            return new Vector2(0, PixelSize(pixelSize));
        var px = PixelSize(pixelSize);
        var font = Get(px, bold);
        var width = 0f;
        var lines = 0;
        foreach (var line in text.Split(LineBreaks))
        {
            lines++;
            if (line.Length > 0)
                width = MathF.Max(width, Rl.MeasureTextEx(font, line, px, 0).X);
        }
        return new Vector2(width, (lines - 1) * LineAdvance(px) + px);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (rounded to whole
    /// pixels so glyphs land on the pixel grid and stay crisp).</summary>
    public void Draw(string text, Vector2 position, float size, bool bold, RlColor color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var px = PixelSize(size);
        var font = Get(px, bold);
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        if (!text.Contains('\n'))
        {
            Rl.DrawTextEx(font, text, new Vector2(x, y), px, 0, color);
            return;
        }
        var advance = LineAdvance(px);
        foreach (var line in text.Split(LineBreaks))
        {
            if (line.Length > 0)
                Rl.DrawTextEx(font, line, new Vector2(x, y), px, 0, color);
            y += advance;
        }
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Rl.GetFontDefault().Texture.Id)
                Rl.UnloadFont(f);
        _fonts.Clear();
        _ready = false;
    }

    private RlFont Get(int px, bool bold)
    {
        if (_fonts.TryGetValue((px, bold), out var font))
            return font;
        var path = bold ? _boldPath : _regularPath;
        font = path is null ? Rl.GetFontDefault() : Rl.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Log.Warning($"could not load font '{path}' at {px} px; using Raylib's built-in font");
            font = Rl.GetFontDefault();
        }
        else
        {
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _fonts[(px, bold)] = font;
        return font;
    }

    private static string? FindFont(string file)
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", file),
            Path.Combine("/usr/share/fonts/truetype/dejavu", file),
        ];
        return candidates.FirstOrDefault(File.Exists);
    }
}
