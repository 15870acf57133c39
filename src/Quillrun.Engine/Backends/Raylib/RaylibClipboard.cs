using Quillrun.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>The window system's clipboard (on X11 the CLIPBOARD selection), through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Rl.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Rl.SetClipboardText(text);
}
