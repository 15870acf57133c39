/*
 * Checks the static values and computed flags of PrefsKey, and that ClassWideValues.ResetAll
 * restores them. The values are shared by the whole process, so the tests reset them first or
 * overwrite them and reset afterwards. The shared collection keeps these tests from running
 * alongside others that touch the same statics.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Tests.GameData;

[Collection(ClassWideCollection.Name)]
public sealed class PrefsKeyTests
{
    /// <summary>
    /// Both end days count as festive, and the window crosses the new year: 31 December and 10
    /// January are in, 9 November and 11 January are out.
    /// </summary>
    [Theory]
    [InlineData(2019, 11, 9, false)]
    [InlineData(2019, 11, 10, true)]
    [InlineData(2019, 12, 31, true)]
    [InlineData(2020, 1, 10, true)]
    [InlineData(2020, 1, 11, false)]
    [InlineData(2020, 7, 1, false)]
    public void The_festive_window_runs_from_10_November_to_10_January(int year, int month, int day, bool festive)
    {
        ClassWideValues.ResetAll();
        using var test = new TestHost();
        // Late in the evening two hours east: the local date, not the UTC one, decides.
        var zone = TimeZoneInfo.CreateCustomTimeZone("east+2", TimeSpan.FromHours(2), "east+2", "east+2");
        test.SetClock(new DateTime(year, month, day, 1, 30, 0), zone);
        Assert.Equal(festive, PrefsKey.IsChristmas);
    }

    [Fact]
    public void The_pointer_counts_as_over_the_canvas_for_half_a_second_after_the_page_closes()
    {
        ClassWideValues.ResetAll();
        using var test = new TestHost();
        // MoreCloseTime is 0 after the reset, so the clock must first move well past half a second
        // or the flag would already be true.
        test.Step(2);
        Assert.False(PrefsKey.IsMouseOverCanvas);
        Assert.False(PrefsKey.IsMouseOverUI);

        PrefsKey.MoreCloseTime = test.Host.Time.Seconds;
        test.Step(0.4f);
        Assert.True(PrefsKey.IsMouseOverCanvas);
        Assert.False(PrefsKey.IsMouseOverUI);
        // Now 0.6 seconds after closing, past the half second; at 0.4 it still counted.
        test.Step(0.2f);
        Assert.False(PrefsKey.IsMouseOverCanvas);
    }

    [Fact]
    public void Resetting_puts_the_class_defaults_back()
    {
        PrefsKey.SafeArea = new Quillrun.Engine.Rendering.RectF(10, 20, 30, 40);
        PrefsKey.BannerHeight = 90;
        PrefsKey.MoreCloseTime = 5;
        CommonData.FirstLoad = false;
        GameDataManager.DataFolder = "/somewhere";

        ClassWideValues.ResetAll();

        Assert.Equal(new Quillrun.Engine.Rendering.RectF(0, 0, 480, 800), PrefsKey.SafeArea);
        Assert.Equal((50f, 0f), (PrefsKey.BannerHeight, PrefsKey.MoreCloseTime));
        Assert.True(CommonData.FirstLoad);
        Assert.Null(GameDataManager.DataFolder);
    }
}
