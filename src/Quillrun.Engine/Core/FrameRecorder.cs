namespace Quillrun.Engine.Core;

/// <summary>Frame work times in milliseconds, summarised for the frame report.</summary>
public sealed class FrameRecorder
{
    private readonly List<double> _times = new();

    public int Count => _times.Count;

    /// <summary>Frames before this index are left out of the summary (start-up frames).</summary>
    public int SkipFirst { get; set; }

    public void Add(double ms) => _times.Add(ms);

    public void Clear() => _times.Clear();

    public FrameSummary Summarise()
    {
        var data = _times.Skip(Math.Min(SkipFirst, Math.Max(0, _times.Count - 1))).OrderBy(x => x).ToArray();
        if (data.Length == 0)
            return new FrameSummary(0, 0, 0, 0, 0, 0);
        double P(double q) => data[Math.Clamp((int)Math.Ceiling(q * data.Length) - 1, 0, data.Length - 1)];
        // A long frame is one a 30 Hz display would show twice.
        var firstLong = Array.FindIndex(data, x => x > 33.0);
        var over33 = firstLong < 0 ? 0 : data.Length - firstLong;
        return new FrameSummary(data.Length, data.Average(), P(0.5), P(0.95), P(0.99), data[^1], P(0.999), over33);
    }
}

/// <summary>Count and millisecond statistics of frame times; <see cref="Over33Ms"/> counts the frames longer than 33 ms.</summary>
public readonly record struct FrameSummary(int Count, double Mean, double Median, double P95, double P99, double Max, double P999 = 0, int Over33Ms = 0);
