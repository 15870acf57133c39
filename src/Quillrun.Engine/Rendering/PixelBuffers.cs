using System.Collections.Concurrent;

namespace Quillrun.Engine.Rendering;

/// <summary>
/// Pixel arrays handed back by textures whose picture is on the GPU and never read again (see
/// <see cref="Texture.ReleasePixelsAfterUpload"/>), lent out for the next picture of the same size. A
/// ground tile's array is megabytes: made anew for every tile walked into, they pile up as large-object
/// garbage faster than the collector returns it.
/// </summary>
public static class PixelBuffers
{
    /// <summary>
    /// Arrays kept per length; more than the pictures made between two uploads is waste. A tile's array
    /// comes back a frame or two after it was made, so the tile loader's two workers and one tile waiting
    /// for its upload are all there are at once; each array more is four megabytes kept for nothing.
    /// </summary>
    public const int KeptPerLength = 3;

    private static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> Free = new();

    /// <summary>A zeroed array of <paramref name="length"/> bytes, one handed back if there is one. Safe from any thread.</summary>
    public static byte[] Rent(int length)
    {
        if (Free.TryGetValue(length, out var bag) && bag.TryTake(out var array))
        {
            Array.Clear(array);
            return array;
        }
        return new byte[length];
    }

    /// <summary>How many arrays of <paramref name="length"/> bytes wait to be lent.</summary>
    public static int Available(int length) => Free.TryGetValue(length, out var bag) ? bag.Count : 0;

    internal static void Return(byte[] array)
    {
        var bag = Free.GetOrAdd(array.Length, _ => []);
        if (bag.Count < KeptPerLength)
            bag.Add(array);
    }
}
