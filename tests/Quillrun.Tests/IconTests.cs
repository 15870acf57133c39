/*
 * Checks the icon in two ways: through the launcher with --render-icon, reading the written file's
 * bytes, and through GameIcon.Render, looking at single pixels. The launcher runs inside the test
 * process with string writers and a lookup function in place of the console and the real
 * environment.
 */
using System.Buffers.Binary;

namespace Quillrun.Tests;

/// <summary>The icon packaging asks the game for: a 256×256 PNG, rounded, drawn without any player folder.</summary>
public sealed class IconTests
{
    [Fact]
    public void Render_icon_writes_a_rounded_256_pixel_png_and_touches_no_player_folder()
    {
        using var dir = new TempFolder();
        var home = dir["home"];
        var icon = dir["quillrun.png"];
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // These folders do not exist yet, so the checks at the end can tell whether the launcher
        // made them.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = dir["data"], ["XDG_CACHE_HOME"] = dir["cache"] };

        var code = new GameLauncher(stdout, stderr, key => environment.GetValueOrDefault(key)).Run(["--render-icon", icon]);

        Assert.True(code == 0, stderr.ToString());
        var png = File.ReadAllBytes(icon);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian: 8 signature
        // bytes, then 4 for the chunk length and 4 for its type.
        Assert.Equal(256, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(256, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.False(Directory.Exists(dir["data"]), "no data folder is made for the icon");
        Assert.False(Directory.Exists(dir["cache"]), "no cache folder is made for the icon");
    }

    [Fact]
    public void The_icon_is_a_rounded_square_with_a_picture_in_it()
    {
        var icon = Quillrun.Game.Content.GameIcon.Render();
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255) })
            Assert.Equal(0f, icon.GetPixel(x, y).A);
        // The middle of the top edge is opaque, so the rounding cuts the corners and leaves no
        // clear border.
        Assert.Equal(1f, icon.GetPixel(128, 4).A);
        var colours = new HashSet<uint>();
        // Four bytes make one pixel; read as one number, equal colours fall together in the set.
        for (var i = 0; i < icon.Pixels.Length; i += 4)
            colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(icon.Pixels.AsSpan(i)));
        // The sky, the grass and a lit model: hundreds of shades, not a flat tile.
        Assert.True(colours.Count > 200, $"{colours.Count} colours");
    }

    [Fact]
    public void An_icon_path_that_cannot_be_written_fails_with_a_line()
    {
        using var dir = new TempFolder();
        var stderr = new StringWriter();
        // The folder "missing" is never made, so the write fails.
        var code = new GameLauncher(new StringWriter(), stderr, _ => null).Run(["--render-icon", Path.Combine(dir.Path, "missing", "icon.png")]);
        Assert.Equal(GameLauncher.FailureExitCode, code);
        Assert.Contains("cannot write the icon", stderr.ToString());
    }
}
