/*
 * Checks how HouseAdsOptions.FromSettings turns text settings into typed options. Unset keys give
 * the defaults silently, good values are taken, and a bad value is reported in a warning and
 * replaced by its default. The tests that look at warnings send the log to a LogSink first, for as
 * long as the scope lives.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

public sealed class HouseAdsOptionsTests
{
    [Fact]
    public void Unset_settings_give_the_defaults_without_a_word()
    {
        var log = new LogSink();
        using var scope = Log.Use(log);
        var o = HouseAdsOptions.FromSettings(new Settings());
        // The copy gets the default Placements before comparing, so this covers the other options
        // and says nothing about placements.
        Assert.Equal(new HouseAdsOptions(), o with { Placements = HouseAdsOptions.DefaultPlacements });
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Good_values_are_taken_and_the_video_fill_rate_follows_the_fill_rate_unless_set()
    {
        var s = new Settings();
        s.Set("ads.fill_rate", "0.25");
        s.Set("ads.load_delay", "0");
        s.Set("ads.failure_rate", "1");
        s.Set("ads.video_seconds", "6");
        // The spaces must be trimmed, as the value expected below has none.
        s.Set("ads.preview", " rewardVideoQuillrun ");
        var o = HouseAdsOptions.FromSettings(s);
        Assert.Equal((0.25, 0.25, 1.0, 0.0, 6.0, "rewardVideoQuillrun"), (o.FillRate, o.VideoFillRate, o.FailureRate, o.LoadDelay, o.VideoSeconds, o.Preview));
        // An explicit 0 has to win over the 0.25 fill rate, so zero must not be taken for unset.
        s.Set("ads.video_fill_rate", "0");
        Assert.Equal(0.0, HouseAdsOptions.FromSettings(s).VideoFillRate);
    }

    /// <summary>
    /// NaN needs its own check: it can parse as a double, and comparisons with it are false, so a
    /// plain test for below or above the range would let it through.
    /// </summary>
    [Theory]
    [InlineData("ads.fill_rate", "lots", "is not a number")]
    [InlineData("ads.fill_rate", "1.5", "is outside 0..1")]
    [InlineData("ads.failure_rate", "-0.1", "is outside 0..1")]
    [InlineData("ads.load_delay", "NaN", "is not a number")]
    [InlineData("ads.load_delay", "-2", "is outside 0..3600")]
    [InlineData("ads.video_seconds", "0", "is outside 1..300")]
    [InlineData("ads.video_fill_rate", "2", "is outside 0..1")]
    [InlineData("ads.preview", "popup", "is not 'interstitial', 'banner' or a video placement")]
    public void A_bad_value_is_reported_with_its_key_and_the_default_is_used(string key, string value, string problem)
    {
        var log = new LogSink();
        using var scope = Log.Use(log);
        var s = new Settings();
        // The source text is given so that the warning can be checked for where the bad value came
        // from.
        s.Set(key, value, SettingSource.Environment, "environment QUILLRUN_X");
        var o = HouseAdsOptions.FromSettings(s);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"'{key}' = '{value}'", warning.Message);
        Assert.Contains(problem, warning.Message);
        Assert.Contains("environment QUILLRUN_X", warning.Message);
        Assert.Equal(new HouseAdsOptions(), o with { Placements = HouseAdsOptions.DefaultPlacements });
    }
}
