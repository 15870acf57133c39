using Quillrun.Services.Camera;

namespace Quillrun.Services.Tests;

public sealed class CameraYuyvTests
{
    // Studio-range BT.601 values of the reference colours, as a webcam sends them.
    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(126, 128, 128, 128, 128, 128)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 1)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    [InlineData(0, 0, 0, 0, 135, 0)]
    [InlineData(255, 255, 255, 255, 125, 255)]
    public void Reference_colours_convert_within_one_step(byte y, byte u, byte v, int r, int g, int b)
    {
        var (cr, cg, cb) = YuyvConverter.ToRgb(y, u, v);
        Assert.InRange(cr, r - 1, r + 1);
        Assert.InRange(cg, g - 1, g + 1);
        Assert.InRange(cb, b - 1, b + 1);
    }

    [Fact]
    public void Each_pixel_of_a_pair_has_its_own_luma_and_both_share_the_chroma()
    {
        // Black then white, with neutral chroma: Y0 U Y1 V.
        byte[] yuyv = [16, 128, 235, 128];
        var rgba = new byte[8];
        YuyvConverter.Convert(yuyv, 2, 1, 4, rgba);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, rgba);

        // Red chroma tints both pixels of the pair.
        yuyv = [81, 90, 81, 240];
        YuyvConverter.Convert(yuyv, 2, 1, 4, rgba);
        Assert.Equal(rgba[..4], rgba[4..]);
        Assert.True(rgba[0] > 250 && rgba[1] < 5 && rgba[2] < 5);
    }

    [Fact]
    public void Padded_rows_and_an_odd_width_land_each_pixel_in_place()
    {
        // Three pixels wide (two pairs, the last half used), rows padded to 12 bytes, two rows.
        const int stride = 12;
        var yuyv = new byte[stride * 2];
        byte[] row0 = [16, 128, 235, 128, 126, 128, 99, 128];
        byte[] row1 = [235, 128, 16, 128, 235, 128, 99, 128];
        row0.CopyTo(yuyv, 0);
        row1.CopyTo(yuyv, stride);
        yuyv.AsSpan(8, 4).Fill(0xEE); // padding must never be read as a pixel
        var rgba = new byte[3 * 2 * 4];
        YuyvConverter.Convert(yuyv, 3, 2, stride, rgba);
        int[] expectedRed = [0, 255, 128, 255, 0, 255];
        for (var i = 0; i < 6; i++)
            Assert.InRange(rgba[i * 4], expectedRed[i] - 1, expectedRed[i] + 1);
    }

    [Theory]
    [InlineData(2, 2, 4, 7, 16)]  // source one byte short of two rows
    [InlineData(2, 2, 4, 8, 15)]  // target one byte short
    [InlineData(4, 1, 4, 8, 16)]  // stride shorter than a row
    public void Frames_that_do_not_fit_are_refused(int width, int height, int stride, int sourceBytes, int targetBytes)
    {
        Assert.Throws<ArgumentException>(() =>
            YuyvConverter.Convert(new byte[sourceBytes], width, height, stride, new byte[targetBytes]));
    }
}
