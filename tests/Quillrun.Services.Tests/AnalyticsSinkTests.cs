/*
 * Checks the analytics sink, which writes events as JSON lines to a file in the folder it is
 * given. Nothing is written before StartTracking, which adds the first line itself, and only its
 * first call counts. Each test has its own temporary folder and a fixed clock, so times can be
 * compared exactly, and the TestHost's log catches the sink's warnings.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Services.Analytics;

namespace Quillrun.Services.Tests;

public sealed class AnalyticsSinkTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempFolder _dir = new("quillrun-analytics-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A missing file counts as no lines, so this can be asked before the first write.
    /// </summary>
    private string[] Lines(AnalyticsSink sink) => File.Exists(sink.FilePath) ? File.ReadAllLines(sink.FilePath) : [];

    [Fact]
    public void Tracking_starts_once_and_writes_one_json_line_per_event_without_the_keys()
    {
        using var t = new TestHost();
        var sink = new AnalyticsSink(_dir.Path, () => Noon);
        sink.Track("before start");
        Assert.Empty(Lines(sink));

        sink.StartTracking("ios-secret-key", "");
        // The second start only gives a warning, so the file ends up with two lines: the first
        // start and the catch.
        sink.StartTracking("again", "again");
        sink.Track("catch", new Dictionary<string, object?> { ["kind"] = 3, ["name"] = "Giraffe \"tall\"" });

        var lines = Lines(sink);
        Assert.Equal(2, lines.Length);
        var start = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("tracking started", start.GetProperty("event").GetString());
        Assert.Equal("2026-12-23T12:00:00.0000000Z", start.GetProperty("time").GetString());
        // The keys appear only as flags for whether each was given: true for the filled one, false
        // for the empty one.
        Assert.True(start.GetProperty("ios_key").GetBoolean());
        Assert.False(start.GetProperty("android_key").GetBoolean());
        Assert.DoesNotContain("ios-secret-key", File.ReadAllText(sink.FilePath));
        var catchEvent = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(3, catchEvent.GetProperty("kind").GetInt32());
        Assert.Equal("Giraffe \"tall\"", catchEvent.GetProperty("name").GetString());
        Assert.True(t.Log.Contains(LogLevel.Warning, "already started"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_nothing_throws()
    {
        using var t = new TestHost();
        // Neither subfolder exists, so the write fails. The sink must log that and keep tracking
        // instead of throwing into the game.
        var sink = new AnalyticsSink(Path.Combine(_dir.Path, "missing", "deeper"), () => Noon);
        sink.StartTracking("", "");
        sink.Track("still fine");
        Assert.True(sink.IsTracking);
        Assert.True(t.Log.Contains(LogLevel.Warning, "could not write"));
    }
}
