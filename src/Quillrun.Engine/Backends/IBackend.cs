using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Backends;

/// <summary>Window and start-up options a backend opens with.</summary>
public sealed record WindowOptions(int Width = 540, int Height = 960, bool Fullscreen = false, string Title = "Quillrun", int TargetFps = 60)
{
    /// <summary>The smallest window the game lays out for (pixels); a window made smaller is laid out at this size.</summary>
    public const int MinWidth = 360;

    /// <inheritdoc cref="MinWidth"/>
    public const int MinHeight = 600;

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the desktop choose.
    /// A place on no monitor is dropped.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// The largest size of the same shape as <paramref name="width"/> x <paramref name="height"/> that fits a
    /// screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>; the size itself when it fits
    /// or the screen's size is unknown (0).
    /// </summary>
    public static (int Width, int Height) FitScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return (width, height);
        var scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Clamp((int)Math.Floor(width * scale), 1, screenWidth), Math.Clamp((int)Math.Floor(height * scale), 1, screenHeight));
    }
}

/// <summary>Measures text the way the backend will draw it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float pixelSize, bool bold = false);
}

/// <summary>Where mixed sound goes. Pulls samples from the engine's mixer.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no sound device: the game runs silently.</summary>
    bool Available { get; }
    int SampleRate { get; }
}

/// <summary>
/// The platform under the engine: a window with drawing, input and sound (Raylib) or nothing at all
/// (headless). Only backends touch native libraries.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    void Open(WindowOptions options, EngineHost host);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Whether the window covers its whole monitor.</summary>
    bool IsFullscreen { get; }

    /// <summary>Covers the monitor with the window, or gives the window back its size and place from before.</summary>
    void SetFullscreen(bool on);

    /// <summary>The top-left corner of the window on the desktop, in pixels.</summary>
    (int X, int Y) WindowPosition { get; }

    /// <summary>Dots per inch of the screen the window is on.</summary>
    float Dpi { get; }

    /// <summary>Seconds from a fixed point, monotonic.</summary>
    double MonotonicSeconds { get; }

    ITextMeasurer Text { get; }
    IAudioOutput Audio { get; }

    void ReadInput(RawInput into);

    /// <summary>Draws the frame and presents it; also feeds the sound device from the mixer.</summary>
    void Draw(RenderFrame frame);

    /// <summary>Frees the backend's copy of a mesh the game no longer draws (it is uploaded again if drawn later).</summary>
    void Release(Mesh mesh);

    /// <summary>Frees the backend's copy of a texture the game no longer draws.</summary>
    void Release(Texture texture);

    /// <summary>Writes the last presented frame as a PNG.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The last presented frame as a texture, or null where nothing is drawn.</summary>
    Texture? CaptureScreen();
}
