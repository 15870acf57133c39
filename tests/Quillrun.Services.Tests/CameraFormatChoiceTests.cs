/*
 * Checks the choice of a capture format from the formats and sizes a V4L2 device offers, without
 * needing a device. Only YUYV is accepted, at the size whose pixel count is nearest to 640x480;
 * otherwise Choose returns null with a reason. The tables of offers feed the theories below them.
 */
using Quillrun.Services.Camera;

namespace Quillrun.Services.Tests;

public sealed class CameraFormatChoiceTests
{
    private static readonly uint Yuyv = V4L2FormatChoice.Yuyv;
    private static readonly uint Mjpg = V4L2FormatChoice.Mjpeg;
    private static readonly uint H264 = V4L2FormatChoice.FourCc("H264");

    /// <summary>
    /// The target is 307,200 pixels. 800x600 is 172,800 away and 320x240 is 230,400 away, so
    /// 800x600 wins. In the tie, 640x600 and 640x360 are both 76,800 away.
    /// </summary>
    public static TheoryData<string, V4L2FormatOffer[], int, int> Chosen => new()
    {
        { "640x480 listed", [new(Yuyv, [(1280, 720), (640, 480), (320, 240)])], 640, 480 },
        { "nearest pixel count", [new(Yuyv, [(320, 240), (1280, 720), (800, 600)])], 800, 600 },
        { "tie goes to the smaller", [new(Yuyv, [(640, 600), (640, 360)])], 640, 360 },
        { "ranges let the driver fit 640x480", [new(Yuyv, [])], 640, 480 },
        { "YUYV after MJPG", [new(Mjpg, [(640, 480)]), new(Yuyv, [(1280, 720)])], 1280, 720 },
        { "zero sizes ignored", [new(Yuyv, [(0, 0), (352, 288)])], 352, 288 },
    };

    [Theory]
    [MemberData(nameof(Chosen))]
    public void Yuyv_is_chosen_at_the_size_nearest_640x480(string why, V4L2FormatOffer[] offers, int width, int height)
    {
        var choice = V4L2FormatChoice.Choose(offers, out var reason);
        Assert.True(choice is not null, $"{why}: {reason}");
        Assert.Equal(new V4L2FormatChoice(Yuyv, width, height), choice);
    }

    /// <summary>
    /// An empty size list is not the same as a zero size: YUYV with no sizes gives 640x480 above,
    /// while YUYV with only 0x0 is refused here.
    /// </summary>
    public static TheoryData<V4L2FormatOffer[], string> Refused => new()
    {
        { [], "no capture formats" },
        { [new(Mjpg, [(640, 480)]), new(H264, [(640, 480)])], "only MJPG, H264" },
        { [new(Yuyv, [(0, 0)])], "no usable YUYV frame size" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Devices_without_usable_yuyv_are_refused_with_what_they_offer(V4L2FormatOffer[] offers, string reasonPart)
    {
        Assert.Null(V4L2FormatChoice.Choose(offers, out var reason));
        Assert.Contains(reasonPart, reason);
    }

    /// <summary>
    /// The first character is in the lowest byte, so 0x59 at the end of the first code is its
    /// leading Y. A code that is not printable text is shown in hex.
    /// </summary>
    [Theory]
    [InlineData(0x56595559u, "YUYV")]
    [InlineData(0x47504A4Du, "MJPG")]
    [InlineData(0x00000001u, "0x00000001")]
    public void Four_character_codes_read_as_text(uint code, string text) =>
        Assert.Equal(text, V4L2FormatChoice.FourCcText(code));
}
