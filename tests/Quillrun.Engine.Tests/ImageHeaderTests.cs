/*
 * Checks that a picture's format and size are read from its first bytes alone, and that
 * DownloadPolicy judges pictures by that declared size. Png and Jpeg build just enough of a file
 * in memory, with no pixel data, so a huge picture costs a few bytes to test. The Headers table
 * feeds the reading test, and the policy test reuses Png. The last test covers which header values
 * the policy lets through.
 */
using Quillrun.Engine.Platform;

namespace Quillrun.Engine.Tests;

public class ImageHeaderTests
{
    /// <summary>
    /// Width and height are written high byte first, so 256 becomes 0, 0, 1, 0. The chunk's
    /// checksum is left out, so the reader must manage without it. Passing another chunk name gives
    /// a file that does not begin with IHDR.
    /// </summary>
    private static byte[] Png(uint width, uint height, string firstChunk = "IHDR") =>
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. System.Text.Encoding.ASCII.GetBytes(firstChunk),
         (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
         (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0];

    /// <summary>A JPEG's start: SOI, a JFIF APP0 segment, a comment, then a frame header of the given kind.</summary>
    private static byte[] Jpeg(byte frame, int width, int height) =>
        [0xFF, 0xD8,
         0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
         0xFF, 0xFF, 0xFE, 0, 5, (byte)'h', (byte)'i', (byte)'!', // a fill byte before the comment marker
         0xFF, 0xC4, 0, 2, // a (empty) Huffman table, not a frame
         0xFF, frame, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3];

    /// <summary>
    /// A null result means the bytes must be refused. The PNG cut at 20 bytes still has its whole
    /// width (bytes 16 to 19) but no height; the JPEG cut by four keeps only the first byte of its
    /// height.
    /// </summary>
    public static TheoryData<string, byte[], string?> Headers => new()
    {
        { "PNG", Png(256, 256), "PNG 256x256" },
        { "PNG bomb", Png(16000, 16000), "PNG 16000x16000" },
        { "PNG without IHDR first", Png(256, 256, "IDAT"), null },
        { "PNG of no pixels", Png(0, 256), null },
        { "PNG cut short", Png(256, 256)[..20], null },
        { "baseline JPEG", Jpeg(0xC0, 640, 480), "JPEG 640x480" },
        { "progressive JPEG bomb", Jpeg(0xC2, 65535, 65535), "JPEG 65535x65535" },
        { "JPEG of no pixels", Jpeg(0xC0, 0, 480), null },
        { "JPEG cut in the frame header", Jpeg(0xC0, 640, 480)[..^4], null },
        { "JPEG whose picture data comes before a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2], null },
        { "GIF", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), null },
        { "text", "<html>rate limited</html>"u8.ToArray(), null },
        { "nothing", [], null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_declared_size_is_read_from_the_header_alone(string what, byte[] bytes, string? expected)
    {
        var read = ImageHeader.TryRead(bytes, out var header);
        // The "is not null" test binds tighter than ==, so this compares read with whether a
        // result was expected.
        Assert.True(read == expected is not null, what);
        if (read)
            Assert.Equal(expected, $"{header.Format} {header.Width}x{header.Height}");
    }

    [Theory]
    [InlineData(1024, 1024, true, "")]
    [InlineData(1025, 16, false, "a PNG of 1025x16 pixels, over 1024x1024")]
    [InlineData(16, 4096, false, "a PNG of 16x4096 pixels, over 1024x1024")]
    public void The_policy_takes_pictures_up_to_its_side(uint width, uint height, bool accepted, string problem)
    {
        // The limit holds for each side and includes 1024 itself. A 16x4096 picture has far fewer
        // pixels than a 1024x1024 one and is refused all the same.
        Assert.Equal(accepted, new DownloadPolicy().AcceptsImage(Png(width, height), out var why));
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// A CR LF pair inside a value would end the header line and begin a new one. Tab and DEL are
    /// refused by the same rule.
    /// </summary>
    [Theory]
    [InlineData("Quillrun/1.0 (desktop game)", true)]
    [InlineData("MyBuild/2.0 (+https://example.org)", true)]
    [InlineData("a\r\nX-Injected: 1", false)]
    [InlineData("tab\tinside", false)]
    [InlineData("del\u007F", false)]
    public void Header_values_with_control_characters_are_unsafe(string value, bool safe) =>
        Assert.Equal(safe, DownloadPolicy.IsSafeHeaderValue(value));
}
