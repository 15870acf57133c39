namespace Quillrun.Engine.Rendering;

/// <summary>
/// An RGBA8 image that can be drawn. Pixels live in managed memory (so tests can read them); the backend
/// uploads them on first use and again after <see cref="MarkDirty"/>. A texture marked
/// <see cref="ReleasePixelsAfterUpload"/> gives its pixels back once a window backend has uploaded them.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"texture '{name}': size {width}x{height} is not positive");
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}': {_pixels.Length} bytes for {width}x{height} RGBA");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;

    /// <summary>Row-major RGBA8, top row first; gone once handed back after upload (see <see cref="HasPixels"/>).</summary>
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException($"texture '{Name}': its pixels were handed back after upload");

    /// <summary>False once the pixels were handed back after upload.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>
    /// The picture is never read or changed once drawn (a ground tile): a window backend hands the pixels to
    /// <see cref="PixelBuffers"/> after uploading them, and when the texture is released. A backend that
    /// draws nothing keeps them.
    /// </summary>
    public bool ReleasePixelsAfterUpload { get; set; }

    /// <summary>Bumped by <see cref="MarkDirty"/>; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or crisp (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Keep smaller copies for viewing from afar (ground tiles seen at a slant): sharper at a distance and
    /// much cheaper to sample on a software renderer. Leave off for textures that change every frame.
    /// </summary>
    public bool Mipmaps { get; set; }

    public void MarkDirty() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    internal void ReleasePixels()
    {
        if (!ReleasePixelsAfterUpload || _pixels is not { } p)
            return;
        _pixels = null;
        PixelBuffers.Return(p);
    }

    internal object? BackendHandle { get; set; }
    internal int BackendVersion { get; set; } = -1;
}
