/*
 * Checks how textures give pixel arrays back to a shared pool, and how a frame recorder turns
 * frame times and phase timings into summary figures. PixelBuffers is static, so the pool tests
 * share its state and keep apart by using different byte lengths: 84, 60 and 88. The recorder
 * tests fill a fresh FrameRecorder in frame order, then ask it for a summary.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Tests;

public class TexturePixelsTests
{
    [Fact]
    public void Handed_back_pixels_are_lent_again_zeroed_and_the_texture_says_they_are_gone()
    {
        // A size no other test uses, so the pool holds only what this test hands back.
        var texture = new Texture("ground", 7, 3) { ReleasePixelsAfterUpload = true };
        // Taken before the release, because the identity check below needs this array after the
        // texture has let go of it.
        var pixels = texture.Pixels;
        texture.SetPixel(2, 1, Color.White);
        texture.ReleasePixels();

        Assert.False(texture.HasPixels);
        var e = Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Contains("ground", e.Message);
        var lent = PixelBuffers.Rent(7 * 3 * 4);
        Assert.Same(pixels, lent);
        Assert.All(lent, b => Assert.Equal(0, b));
        // The 84-byte array is still out on loan, so a second rent has to give a different one.
        Assert.NotSame(lent, PixelBuffers.Rent(7 * 3 * 4));
    }

    [Fact]
    public void A_texture_not_marked_keeps_its_pixels()
    {
        var texture = new Texture("sprite", 5, 3);
        texture.SetPixel(1, 1, Color.White);
        texture.ReleasePixels();

        Assert.True(texture.HasPixels);
        Assert.Equal(Color.White, texture.GetPixel(1, 1));
        // Zero arrays of 60 bytes: the texture did not hand its array to the pool while still
        // using it.
        Assert.Equal(0, PixelBuffers.Available(5 * 3 * 4));
    }

    [Fact]
    public void The_pool_keeps_only_a_few_arrays_of_a_length()
    {
        // The pool can fill up here only if a new texture brings its own array; renting the one
        // just returned would leave one at most.
        for (var i = 0; i < PixelBuffers.KeptPerLength + 3; i++)
            new Texture("tile", 11, 2) { ReleasePixelsAfterUpload = true }.ReleasePixels();
        Assert.Equal(PixelBuffers.KeptPerLength, PixelBuffers.Available(11 * 2 * 4));
    }
}

public class FrameSummaryTests
{
    /// <summary>
    /// For a short run the rank rounds up: 0.999 x 3 = 2.997 picks the third frame, 42 ms.
    /// </summary>
    public static TheoryData<string, double[], double, int> Runs => new()
    {
        // 1,000 frames: p99.9 is the 999th, the one below the slowest.
        { "smooth", [.. Enumerable.Repeat(8.0, 998), 12.0, 15.0], 12.0, 0 },
        { "two long frames", [.. Enumerable.Repeat(8.0, 997), 20.0, 34.0, 50.0], 34.0, 2 },
        { "exactly 33 ms is not long", [.. Enumerable.Repeat(33.0, 10)], 33.0, 0 },
        { "all long", [40.0, 41.0, 42.0], 42.0, 3 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void P999_and_long_frames(string why, double[] frames, double p999, int over33)
    {
        var recorder = new FrameRecorder();
        foreach (var f in frames)
            recorder.Add(f);
        var s = recorder.Summarise();
        Assert.True(p999 == s.P999, $"{why}: p99.9 {s.P999}, expected {p999}");
        Assert.True(over33 == s.Over33Ms, $"{why}: {s.Over33Ms} frames over 33 ms, expected {over33}");
    }

    [Fact]
    public void Phases_are_summarised_over_the_same_frames_as_the_times()
    {
        // Two start-up frames far out of line, then five of the steady scene.
        var recorder = new FrameRecorder { SkipFirst = 2 };
        recorder.Add(90, new FramePhases(50, 20, 10, 10, 1_000_000));
        recorder.Add(90, new FramePhases(50, 20, 10, 10, 1_000_000));
        // Out of order on purpose of the check: the expected 0.3 is not the middle entry. With the
        // two start-up frames counted, the mean would be 101.5 / 7 = 14.5 and the median 0.4.
        float[] update = [0.3f, 0.1f, 0.2f, 0.5f, 0.4f];
        for (var i = 0; i < update.Length; i++)
            recorder.Add(1, new FramePhases(update[i], 0.05f * (i + 1), 0.01f, 0f, 100 * i));

        var s = recorder.SummarisePhases();

        Assert.Equal(5, recorder.Summarise().Count);
        Assert.Equal(0.3, s.UpdateMs, 5);
        Assert.Equal(0.15, s.SceneMs, 5);
        Assert.Equal(0.01, s.UiMs, 5);
        Assert.Equal(0, s.PresentMs, 5);
        Assert.Equal(200, s.AllocatedBytesPerFrame, 5);
        // With no frames recorded, the summary is the default value rather than an exception or
        // NaN.
        Assert.Equal(default, new FrameRecorder().SummarisePhases());
    }
}
