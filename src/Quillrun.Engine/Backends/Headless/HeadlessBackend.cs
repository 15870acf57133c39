using System.Numerics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Backends.Headless;

/// <summary>
/// A backend with no window, no sound and no native calls. Input comes from what a test puts in
/// <see cref="Pending"/>; the screen size is whatever the test sets; time is whatever the host is given.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public HeadlessBackend(int width = 540, int height = 960, float dpi = 96f)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Dpi = dpi;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Full screen has no monitor to cover here: the flag is kept and the size stays.</summary>
    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool on) => IsFullscreen = on;

    public (int X, int Y) WindowPosition => (0, 0);
    public float Dpi { get; set; }
    public double MonotonicSeconds => _clock.Elapsed.TotalSeconds;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public IAudioOutput Audio { get; } = new SilentAudio();

    /// <summary>The device state the next frame reads. The wheel, typed characters and key repeats are cleared after each read.</summary>
    public RawInput Pending { get; } = new();

    /// <summary>Draw calls of the last frame (3D items plus UI commands).</summary>
    public int LastDrawCalls { get; private set; }

    public int FramesDrawn { get; private set; }

    public void Open(WindowOptions options, EngineHost host)
    {
        if (ScreenWidth <= 0 || ScreenHeight <= 0)
        {
            ScreenWidth = options.Width;
            ScreenHeight = options.Height;
        }
        IsFullscreen = options.Fullscreen;
    }

    public void ReadInput(RawInput into)
    {
        Pending.CopyTo(into);
        Pending.Wheel = 0;
        Pending.Typed.Clear();
        Pending.KeysRepeated.Clear();
    }

    public void Draw(RenderFrame frame)
    {
        LastDrawCalls = frame.DrawCallCount;
        FramesDrawn++;
    }

    /// <summary>Meshes handed back so far (tests check that what is drawn no more is freed).</summary>
    public int MeshesReleased { get; private set; }

    public void Release(Mesh mesh)
    {
        mesh.BackendHandle = null;
        MeshesReleased++;
    }

    public void Release(Texture texture)
    {
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
    }

    public bool SaveScreenshot(string path) => false;

    public Texture? CaptureScreen() => null;

    public void Dispose()
    {
    }

    private sealed class SilentAudio : IAudioOutput
    {
        public bool Available => false;
        public int SampleRate => AudioClip.DefaultSampleRate;
    }
}

/// <summary>Text metrics close enough to DejaVu Sans for layout in tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float pixelSize, bool bold = false)
    {
        // Counted in place: a headless run measures the game's own work, not this stand-in's.
        int widest = 0, lines = 1, current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, current);
                current = 0;
                lines++;
            }
            else
            {
                current++;
            }
        }
        widest = Math.Max(widest, current);
        return new Vector2(widest * pixelSize * (bold ? 0.62f : 0.58f), lines * pixelSize * 1.17f);
    }
}
