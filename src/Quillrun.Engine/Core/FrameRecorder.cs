namespace Quillrun.Engine.Core;

/// <summary>Frame work times in milliseconds, with where each frame's time went, summarised for the frame report.</summary>
public sealed class FrameRecorder
{
    private readonly List<double> _times = new();
    private readonly List<FramePhases> _phases = new();

    public int Count => _times.Count;

    /// <summary>Frames before this index are left out of the summary (start-up frames).</summary>
    public int SkipFirst { get; set; }

    public void Add(double ms) => Add(ms, default);

    public void Add(double ms, FramePhases phases)
    {
        _times.Add(ms);
        _phases.Add(phases);
    }

    public void Clear()
    {
        _times.Clear();
        _phases.Clear();
    }

    /// <summary>The first frame the summaries count: <see cref="SkipFirst"/>, but always leaving the last frame in.</summary>
    private int FirstCounted => Math.Min(SkipFirst, Math.Max(0, _times.Count - 1));

    public FrameSummary Summarise()
    {
        var data = _times.Skip(FirstCounted).OrderBy(x => x).ToArray();
        if (data.Length == 0)
            return new FrameSummary(0, 0, 0, 0, 0, 0);
        double P(double q) => data[Math.Clamp((int)Math.Ceiling(q * data.Length) - 1, 0, data.Length - 1)];
        // A long frame is one a 30 Hz display would show twice.
        var firstLong = Array.FindIndex(data, x => x > 33.0);
        var over33 = firstLong < 0 ? 0 : data.Length - firstLong;
        return new FrameSummary(data.Length, data.Average(), P(0.5), P(0.95), P(0.99), data[^1], P(0.999), over33);
    }

    /// <summary>The median of each phase and the mean bytes allocated on the frame's thread, over the frames <see cref="Summarise"/> counts.</summary>
    public FramePhaseSummary SummarisePhases()
    {
        var counted = _phases.Skip(FirstCounted).ToArray();
        if (counted.Length == 0)
            return default;
        static double Median(IEnumerable<float> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[(sorted.Length - 1) / 2];
        }
        return new FramePhaseSummary(
            Median(counted.Select(p => p.UpdateMs)),
            Median(counted.Select(p => p.SceneMs)),
            Median(counted.Select(p => p.UiMs)),
            Median(counted.Select(p => p.PresentMs)),
            counted.Average(p => (double)p.AllocatedBytes));
    }
}

/// <summary>Count and millisecond statistics of frame times; <see cref="Over33Ms"/> counts the frames longer than 33 ms.</summary>
public readonly record struct FrameSummary(int Count, double Mean, double Median, double P95, double P99, double Max, double P999 = 0, int Over33Ms = 0);

/// <summary>
/// Where one frame's work went, in milliseconds: input, physics, behaviours, routines, tweens and late
/// updates (<see cref="UpdateMs"/>); which renderers are seen and the sorted draw lists
/// (<see cref="SceneMs"/>); the UI's layout and drawing commands (<see cref="UiMs"/>); sound, the
/// backend's draw and the end of the frame (<see cref="PresentMs"/>). <see cref="AllocatedBytes"/> is
/// what the frame allocated on its thread.
/// </summary>
public readonly record struct FramePhases(float UpdateMs, float SceneMs, float UiMs, float PresentMs, long AllocatedBytes);

/// <summary>Median milliseconds of each frame phase and the mean bytes a frame allocated.</summary>
public readonly record struct FramePhaseSummary(double UpdateMs, double SceneMs, double UiMs, double PresentMs, double AllocatedBytesPerFrame);
