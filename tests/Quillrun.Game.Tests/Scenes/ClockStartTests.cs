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
}
