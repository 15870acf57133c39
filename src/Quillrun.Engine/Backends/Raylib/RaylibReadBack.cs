using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// Reads the back buffer into memory, as a PNG file or as a texture. The caller draws the frame again
/// first (the back buffer is undefined once presented) and nothing may touch it in between.
/// </summary>
internal static class RaylibReadBack
{
    /// <summary>The back buffer as RGBA8, or null when Raylib could not read it; the caller unloads it.</summary>
    public static unsafe Image? Grab()
    {
        var image = Rl.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Writes the image as a PNG (creating the folder); false, with a warning, when it cannot.</summary>
    public static bool SavePng(Image image, string path)
    {
        try
        {
            var png = EncodePng(image);
            if (png is null)
                return false;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"could not write screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A copy of the image as an opaque texture.</summary>
    public static unsafe Texture ToTexture(Image image)
    {
        var texture = new Texture("screen", image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(texture.Pixels);
        // The default framebuffer's alpha is whatever blending left there; a capture is opaque.
        for (var i = 3; i < texture.Pixels.Length; i += 4)
            texture.Pixels[i] = 255;
        texture.MarkDirty();
        return texture;
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        var type = ".png"u8;
        byte* data;
        fixed (byte* t = type)
            data = Rl.ExportImageToMemory(image, (sbyte*)t, &size);
        if (data == null || size <= 0)
            return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }
}
