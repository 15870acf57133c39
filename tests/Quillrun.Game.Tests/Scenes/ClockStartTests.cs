/*
 * Checks how a text setting decides the time the game's clock starts at. Apply is tested on a
 * host, where a usable value makes the clock manual and anything else leaves it real. Read is
 * tested alone for the limits it accepts and the warning it logs on refusal.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Tests.Scenes;

public class ClockStartTests
{
    [Theory]
    [InlineData("2026-06-01T23:00", "2026-06-01 23:00")]
    [InlineData("  2026-12-24 07:30  ", "2026-12-24 07:30")]
    [InlineData("midnight-ish", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_clock_starts_where_the_setting_says_or_stays_real(string? value, string? expectedLocal)
    {
        using var t = new TestHost(64, 64);
        var settings = new Settings();
        // A null row leaves the key unset, which is a different case from setting it to an empty
        // string.
        if (value is not null)
            settings.Set(ClockStart.Key, value, SettingSource.File, "settings.json");

        ClockStart.Apply(t.Host, settings);

        if (expectedLocal is null)
        {
            Assert.False(t.Host.Clock.IsManual);
        }
        else
        {
            Assert.True(t.Host.Clock.IsManual);
            Assert.Equal(expectedLocal, t.Host.Clock.Now.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Both limits are themselves allowed, and one minute beyond either is refused:
    /// 2038-01-18T00:00 passes while 00:01 does not.
    /// </summary>
    [Theory]
    [InlineData("1970-01-02T00:00", "1970-01-02T00:00", null)]
    [InlineData("2038-01-18T00:00", "2038-01-18T00:00", null)]
    [InlineData("9999-12-31T23:59", null, "9999-12-31T23:59 is outside 1970-01-02T00:00 to 2038-01-18T00:00 local time")]
    [InlineData("2038-01-18T00:01", null, "outside 1970-01-02T00:00 to 2038-01-18T00:00")]
    [InlineData("1970-01-01T23:59", null, "outside 1970-01-02T00:00 to 2038-01-18T00:00")]
    [InlineData("0001-01-01T00:00", null, "outside 1970-01-02T00:00 to 2038-01-18T00:00")]
    [InlineData("tomorrow", null, "is not a date and time")]
    public void The_clock_starts_only_inside_the_times_a_save_can_hold_and_says_so_once_otherwise(string text, string? expected, string? warning)
    {
        var settings = new Settings();
        settings.Set(ClockStart.Key, text);
        var sink = new LogSink();

        DateTime? start;
        // The sink is in place only while Read runs, so the warnings counted below come from this
        // one call.
        using (Log.Use(sink))
            start = ClockStart.Read(settings);

        Assert.Equal(expected, start?.ToString("yyyy-MM-ddTHH:mm", System.Globalization.CultureInfo.InvariantCulture));
        var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Exactly one warning is allowed, and its ending must tell the reader which clock is
            // used instead.
            var line = Assert.Single(warnings);
            Assert.Contains(warning, line);
            Assert.EndsWith("using the real clock", line);
        }
    }
}
