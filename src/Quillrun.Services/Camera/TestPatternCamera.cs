using System.Diagnostics;

namespace Quillrun.Services.Camera;

/// <summary>
/// A camera for tests and for machines without one: colour bars with a marker circling over them and
/// a running clock with a frame count, so a screenshot shows at a glance that the picture is live and
/// how far it has run. Back-facing, 640 × 480, 30 frames a second. What moves sits in the middle
/// third, which is what a portrait screen shows of a landscape picture that covers it.
/// </summary>
public sealed class TestPatternCamera : ICameraDevice
{
    public const string DeviceName = "test-pattern";
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;
    public const double FramesPerSecond = 30;

    /// <summary>The marker goes once round its circle in this many seconds.</summary>
    public const double MarkerPeriodSeconds = 4;

    public const int MarkerSize = 48;

    /// <summary>The centre and radius of the marker's circle, over the bars.</summary>
    public const int MarkerCircleX = 320;
    public const int MarkerCircleY = 160;
    public const int MarkerCircleRadius = 90;

    /// <summary>The bars fill the rows above this; the clock band the rows from it down.</summary>
    public const int BandTop = 320;

    /// <summary>White, yellow, cyan, green, magenta, red, blue: the broadcast bars everyone recognises.</summary>
    public static readonly (byte R, byte G, byte B)[] Bars =
    [
        (235, 235, 235), (235, 235, 16), (16, 235, 235), (16, 235, 16), (235, 16, 235), (235, 16, 16), (16, 16, 235),
    ];

    private static readonly (byte R, byte G, byte B) Band = (24, 28, 40);
    private static readonly (byte R, byte G, byte B) Ink = (250, 250, 250);

    private readonly Func<double> _seconds;
    private readonly byte[] _background = new byte[FrameWidth * FrameHeight * 4];
    private double _startSeconds;
    private long _frame;
    private bool _started;

    /// <param name="seconds">A monotonic clock in seconds (tests pass their own); a stopwatch by default.</param>
    public TestPatternCamera(Func<double>? seconds = null)
    {
        if (seconds is null)
        {
            var watch = Stopwatch.StartNew();
            seconds = () => watch.Elapsed.TotalSeconds;
        }
        _seconds = seconds;
        PaintBackground(_background);
    }

    public CameraDeviceInfo Info { get; } = new(DeviceName, "colour bars with a moving marker and a clock", false);

    public int Width => FrameWidth;

    public int Height => FrameHeight;

    /// <summary>Frames delivered since the last start.</summary>
    public long FrameNumber => _frame;

    public void Start()
    {
        _startSeconds = _seconds();
        _frame = 0;
        _started = true;
    }

    public bool ReadFrame(Span<byte> rgba, TimeSpan timeout)
    {
        if (!_started)
            throw new CameraException("the test pattern was read before it was started");
        // Frames are due on a fixed cadence from the start, as a camera's sensor clock has them.
        var due = _startSeconds + _frame / FramesPerSecond;
        var wait = due - _seconds();
        if (wait > timeout.TotalSeconds)
        {
            Thread.Sleep(timeout);
            return false;
        }
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        Paint(rgba, _seconds() - _startSeconds, _frame);
        _frame++;
        return true;
    }

    public void Stop() => _started = false;

    public void Dispose() => _started = false;

    /// <summary>The marker's centre <paramref name="elapsed"/> seconds after the start: clockwise from the top.</summary>
    public static (int X, int Y) MarkerCentre(double elapsed)
    {
        var angle = elapsed / MarkerPeriodSeconds % 1.0 * 2 * Math.PI;
        return ((int)Math.Round(MarkerCircleX + MarkerCircleRadius * Math.Sin(angle)),
            (int)Math.Round(MarkerCircleY - MarkerCircleRadius * Math.Cos(angle)));
    }

    /// <summary>The clock's text: minutes, seconds and tenths run since the start.</summary>
    public static string ClockText(double elapsed)
    {
        var tenths = (long)Math.Floor(Math.Max(0, elapsed) * 10);
        return $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}";
    }

    /// <summary>Draws one frame of the pattern for a moment of the run.</summary>
    public void Paint(Span<byte> rgba, double elapsed, long frame)
    {
        _background.CopyTo(rgba);
        var (x, y) = MarkerCentre(elapsed);
        var left = x - MarkerSize / 2;
        var top = y - MarkerSize / 2;
        Fill(rgba, left, top, MarkerSize, MarkerSize, (0, 0, 0));
        Fill(rgba, left + 8, top + 8, MarkerSize - 16, MarkerSize - 16, Ink);
        Centred(rgba, ClockText(elapsed), BandTop + 24, 8);
        Centred(rgba, "F" + (frame % 1_000_000).ToString("000000"), BandTop + 84, 4);
        Centred(rgba, "TEST", BandTop + 120, 4);
    }

    private static void Centred(Span<byte> rgba, string text, int top, int scale) =>
        PixelFont.Draw(rgba, FrameWidth, text, (FrameWidth - PixelFont.Width(text, scale)) / 2, top, scale, Ink);

    private static void PaintBackground(Span<byte> rgba)
    {
        var barWidth = FrameWidth / (double)Bars.Length;
        for (var i = 0; i < Bars.Length; i++)
        {
            var x0 = (int)Math.Round(i * barWidth);
            var x1 = (int)Math.Round((i + 1) * barWidth);
            Fill(rgba, x0, 0, x1 - x0, BandTop, Bars[i]);
        }
        Fill(rgba, 0, BandTop, FrameWidth, FrameHeight - BandTop, Band);
    }

    internal static void Fill(Span<byte> rgba, int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        var x0 = Math.Max(0, x);
        var x1 = Math.Min(FrameWidth, x + w);
        var y0 = Math.Max(0, y);
        var y1 = Math.Min(FrameHeight, y + h);
        for (var row = y0; row < y1; row++)
        {
            var line = rgba.Slice((row * FrameWidth + x0) * 4, (x1 - x0) * 4);
            for (var i = 0; i < line.Length; i += 4)
            {
                line[i] = c.R;
                line[i + 1] = c.G;
                line[i + 2] = c.B;
                line[i + 3] = 255;
            }
        }
    }
}
