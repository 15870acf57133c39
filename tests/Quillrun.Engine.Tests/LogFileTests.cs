using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public sealed class LogFileTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_pauses_while_logging_goes_on()
    {
        // /dev/full takes every write with ENOSPC, as a disk that has filled up does.
        using var file = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1));
        var problems = new StringWriter();
        var sink = new LogSink(file: file, problems: problems);

        for (var i = 0; i < 50; i++)
            sink.Write(LogLevel.Information, "line " + i);
        sink.WriteFileOnly("a stack trace");

        var reported = problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(reported);
        Assert.StartsWith("quillrun: the log file cannot be written (", reported[0]);
        Assert.True(sink.IsFilePaused);
        Assert.Equal(50, sink.Entries.Count);
        Assert.Equal("line 49", sink.Entries[^1].Message);
    }

    [Fact]
    public void A_paused_log_file_is_tried_again_later_and_says_how_much_it_missed()
    {
        var disk = new FillingDisk { Full = true };
        var time = new StepTime();
        var sink = new LogSink(file: disk, problems: new StringWriter(), time: time) { FileRetryAfter = TimeSpan.FromSeconds(30) };

        sink.Write(LogLevel.Information, "lost 1");
        disk.Full = false;
        sink.Write(LogLevel.Warning, "lost 2");
        Assert.Equal("", disk.Written.ToString());

        time.Advance(TimeSpan.FromSeconds(31));
        sink.Write(LogLevel.Error, "back");

        var lines = disk.Written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal("(2 log lines are missing here: the log file could not be written)", lines[0].TrimEnd('\r'));
        Assert.EndsWith(" error back", lines[1].TrimEnd('\r'));
        Assert.False(sink.IsFilePaused);
    }

    /// <summary>A log file whose disk is full while <see cref="Full"/> is set.</summary>
    private sealed class FillingDisk : TextWriter
    {
        private readonly StringWriter _pending = new();

        public bool Full { get; set; }

        public StringWriter Written { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => _pending.Write(value);

        public override void Flush()
        {
            if (Full)
            {
                _pending.GetStringBuilder().Clear();
                throw new IOException("No space left on device");
            }
            Written.Write(_pending.ToString());
            _pending.GetStringBuilder().Clear();
        }
    }

    private sealed class StepTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
