using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillrun.Engine.Core;

namespace Quillrun;

/// <summary>
/// The <c>--frame-report</c> file: frame work times in milliseconds (start-up frames left out, and
/// counted in <c>skipped_frames</c>), where the time went over the same frames (<c>phases</c>), the
/// process's peak memory, the backend and the window size.
/// </summary>
public sealed record FrameReport(
    [property: JsonPropertyName("count")] int Count,
    [property: JsonPropertyName("mean")] double Mean,
    [property: JsonPropertyName("median")] double Median,
    [property: JsonPropertyName("p95")] double P95,
    [property: JsonPropertyName("p99")] double P99,
    [property: JsonPropertyName("max")] double Max,
    [property: JsonPropertyName("skipped_frames")] int SkippedFrames,
    [property: JsonPropertyName("peak_memory_mb")] double PeakMemoryMb,
    [property: JsonPropertyName("backend")] string Backend,
    [property: JsonPropertyName("window")] string Window,
    [property: JsonPropertyName("first_frame_ms")] double? FirstFrameMs,
    [property: JsonPropertyName("p999")] double P999 = 0,
    [property: JsonPropertyName("over_33ms")] int Over33Ms = 0,
    [property: JsonPropertyName("phases")] FrameReportPhases? Phases = null)
{
    /// <summary>Frames at the start left out of the summary: scene building and first-use costs, not steady play.</summary>
    public const int StartupFrames = 30;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static FrameReport From(EngineHost host, double? firstFrameMs)
    {
        var summary = host.FrameTimes.Summarise();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new FrameReport(
            summary.Count,
            Round(summary.Mean),
            Round(summary.Median),
            Round(summary.P95),
            Round(summary.P99),
            Round(summary.Max),
            host.FrameTimes.Count - summary.Count,
            Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1),
            host.Backend.Name,
            $"{host.Backend.ScreenWidth}x{host.Backend.ScreenHeight}",
            firstFrameMs is { } f ? Round(f) : null,
            Round(summary.P999),
            summary.Over33Ms,
            FrameReportPhases.From(host.FrameTimes.SummarisePhases()));
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            Directory.CreateDirectory(dir);
        // Written aside and moved into place, so a reader never sees half a report.
        var temp = full + ".tmp";
        File.WriteAllText(temp, ToJson() + "\n");
        File.Move(temp, full, overwrite: true);
    }

    private static double Round(double ms) => Math.Round(ms, 3);
}

/// <summary>
/// The median milliseconds of each part of a frame (behaviours and the rest of the update, visibility
/// and the sorted draw lists, the UI's layout and drawing commands, sound and the backend's draw) and the
/// mean bytes a frame allocated on the main thread.
/// </summary>
public sealed record FrameReportPhases(
    [property: JsonPropertyName("update")] double Update,
    [property: JsonPropertyName("scene")] double Scene,
    [property: JsonPropertyName("ui")] double Ui,
    [property: JsonPropertyName("present")] double Present,
    [property: JsonPropertyName("allocated_bytes_per_frame")] double AllocatedBytesPerFrame)
{
    public static FrameReportPhases From(FramePhaseSummary s) =>
        new(Math.Round(s.UpdateMs, 4), Math.Round(s.SceneMs, 4), Math.Round(s.UiMs, 4), Math.Round(s.PresentMs, 4), Math.Round(s.AllocatedBytesPerFrame, 1));
}
