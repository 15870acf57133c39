using Quillrun.Engine.Backends;
using Quillrun.Engine.Core;

namespace Quillrun;

/// <summary>
/// The window's size and place between runs, kept with the player's preferences (so "Reset" in the
/// settings forgets them with the rest). A size given on the command line, in the settings file or the
/// environment wins over the remembered one; a remembered place on no monitor is dropped when the
/// window opens.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";

    /// <summary>
    /// The window to open: <paramref name="window"/> as the settings made it, with the remembered size
    /// when no setting named one, and the remembered place.
    /// </summary>
    public static WindowOptions Apply(WindowOptions window, bool sizeWasSet, IPrefsStore? prefs)
    {
        if (prefs is null)
            return window;
        if (!sizeWasSet && prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey))
        {
            var (w, h) = (prefs.GetInt(WidthKey, 0), prefs.GetInt(HeightKey, 0));
            if (WindowSize.TryParse($"{w}x{h}", out var size, out var problem))
                window = window with { Width = size.Width, Height = size.Height };
            else
                Log.Info($"[Window] the remembered size is not used: {problem}");
        }
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey))
            window = window with { Position = (prefs.GetInt(XKey, 0), prefs.GetInt(YKey, 0)) };
        return window;
    }

    /// <summary>
    /// Remembers the window as it is when the game quits, if the player moved or resized it during the
    /// run (so a run that only started and quit after a "Reset" leaves the preferences cleared).
    /// Full screen is not a window size and is not remembered.
    /// </summary>
    public static void RememberOnQuit(EngineHost host, IPrefsStore prefs)
    {
        var backend = host.Backend;
        if (backend.IsHeadless)
            return;
        var opened = (backend.ScreenWidth, backend.ScreenHeight, backend.WindowPosition);
        host.Quitting += () =>
        {
            if (backend.IsFullscreen)
                return;
            var now = (backend.ScreenWidth, backend.ScreenHeight, backend.WindowPosition);
            if (now == opened || now.ScreenWidth <= 0 || now.ScreenHeight <= 0)
                return;
            try
            {
                prefs.SetInt(WidthKey, Math.Max(now.ScreenWidth, WindowOptions.MinWidth));
                prefs.SetInt(HeightKey, Math.Max(now.ScreenHeight, WindowOptions.MinHeight));
                prefs.SetInt(XKey, now.WindowPosition.X);
                prefs.SetInt(YKey, now.WindowPosition.Y);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Log.Warning($"[Window] could not remember the window's size: {e.Message}");
            }
        };
    }
}
