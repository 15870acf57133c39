/*
 * Checks how LogSink treats its two outside targets: a log file that may stop taking writes, and a
 * logger that is attached after logging has begun. A failed write pauses the file, is reported
 * once and is tried again after FileRetryAfter, while the sink's own entries keep growing.
 * FillingDisk and StepTime let a test control the disk and the clock. The second class checks that
 * AttachLogger passes on earlier lines first, then later ones, even while other threads write.
 */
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
        // A line meant for the file alone adds no second report while the file is paused, and it
        // does not count among the 50 entries.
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
        // The disk has room again, but the pause ends by time and not by the state of the disk, so
        // this line is missed too. That makes the two lines counted below.
        sink.Write(LogLevel.Warning, "lost 2");
        Assert.Equal("", disk.Written.ToString());

        // One second more than FileRetryAfter, so the next write tries the file again.
        time.Advance(TimeSpan.FromSeconds(31));
        sink.Write(LogLevel.Error, "back");

        var lines = disk.Written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The writer ends lines with the platform's newline, so a carriage return may be left
        // after the split.
        Assert.Equal("(2 log lines are missing here: the log file could not be written)", lines[0].TrimEnd('\r'));
        Assert.EndsWith(" error back", lines[1].TrimEnd('\r'));
        Assert.False(sink.IsFilePaused);
    }

    /// <summary>A log file whose disk is full while <see cref="Full"/> is set.</summary>
    private sealed class FillingDisk : TextWriter
    {
        /// <summary>
        /// Holds text until a flush. Written gets only what a successful flush passed on, so it
        /// shows what really reached the disk.
        /// </summary>
        private readonly StringWriter _pending = new();

        public bool Full { get; set; }

        public StringWriter Written { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other write methods end up in this one, so it is the only one that needs
        /// overriding.
        /// </summary>
        public override void Write(char value) => _pending.Write(value);

        public override void Flush()
        {
            if (Full)
            {
                // Text caught by a failed flush is dropped. If it were kept, the next good flush
                // would write lines that the sink has already counted as missing.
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

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add by.Ticks unconverted: 31
        /// seconds are 310,000,000 units.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}

public sealed class LateLoggerTests
{
    private sealed class Lines : ILogger
    {
        public readonly List<(LogLevel Level, string Text)> Seen = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // List is not made for several threads adding at once, and the test below logs from
            // four tasks.
            lock (Seen)
                Seen.Add((logLevel, formatter(state, exception)));
        }
    }

    [Fact]
    public void A_logger_attached_late_gets_every_line_once_in_order()
    {
        var sink = new LogSink();
        sink.Write(LogLevel.Information, "before 1");
        sink.Write(LogLevel.Warning, "before 2");
        var console = new Lines();
        sink.AttachLogger(console);
        sink.Write(LogLevel.Error, "after");
        Assert.Equal([(LogLevel.Information, "before 1"), (LogLevel.Warning, "before 2"), (LogLevel.Error, "after")], console.Seen);
        // A sink takes one logger only; a second attempt throws.
        Assert.Throws<InvalidOperationException>(() => sink.AttachLogger(new Lines()));
    }

    [Fact]
    public async Task Lines_written_while_the_logger_is_attached_are_neither_lost_nor_doubled()
    {
        // The capacity is far above the 8000 lines written, so lines from before the attachment
        // are still held when it happens.
        var sink = new LogSink(tailCapacity: 100_000);
        var console = new Lines();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
                sink.Write(LogLevel.Information, $"{w}:{i}");
        })).ToArray();
        // Gives the writers a head start so that the attachment can fall among their lines. The
        // result must be the same wherever it falls.
        Thread.Sleep(1);
        sink.AttachLogger(console);
        await Task.WhenAll(writers);
        Assert.Equal(8000, console.Seen.Count);
        // The count alone could hide one lost line behind one doubled line; the distinct count
        // cannot.
        Assert.Equal(8000, console.Seen.Select(s => s.Text).Distinct().Count());
        // Each writer's lines stay in the order it wrote them.
        for (var w = 0; w < 4; w++)
        {
            // Writer numbers have one digit, so t[2..] cuts off the "0:" and leaves the line
            // number. The order between different writers is not checked.
            var mine = console.Seen.Select(s => s.Text).Where(t => t.StartsWith($"{w}:", StringComparison.Ordinal)).Select(t => int.Parse(t[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 2000), mine);
        }
    }
}
