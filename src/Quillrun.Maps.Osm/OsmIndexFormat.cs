/*
 * Turns the index header and the directory entries into little-endian bytes at fixed offsets and
 * back. It opens no file: callers hand in spans or take the array, and place the bytes themselves.
 * WriteHeader and ReadHeader must agree on every offset, as must WriteEntry and ReadEntry, since
 * nothing in the bytes names a field. ReadHeader refuses bytes by returning null with a reason,
 * while the entry methods check nothing and rely on the caller for a long enough span and for the
 * sort order.
 */
using System.Buffers.Binary;

namespace Quillrun.Maps.Osm;

/// <summary>
/// The on-disk index: a fixed header (what it was made from, the extract's bounds, where the directory is),
/// the tiles one after another, then the directory: each tile's column, row, offset and length, sorted so a
/// tile is found by binary search without reading any other.
/// </summary>
internal static class OsmIndexFormat
{
    /// <summary>
    /// ReadHeader accepts this exact value alone, so a changed layout needs a new number or old
    /// files would be read at the wrong offsets.
    /// </summary>
    public const int Version = 1;
    public const int HeaderSize = 128;
    /// <summary>
    /// Column 4, row 4, offset 8 and length 4 bytes make 20; ReadHeader also uses this to check the
    /// file's length.
    /// </summary>
    public const int DirectoryEntrySize = 20;
    public static ReadOnlySpan<byte> Magic => "QRUNOSMX"u8;

    public sealed record Header(OsmExtractKey Key, int Zoom, OsmBox Bounds, int TileCount, long DirectoryOffset, OsmIndexSummary Summary);

    public static byte[] WriteHeader(Header h)
    {
        var b = new byte[HeaderSize];
        var s = b.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], h.Zoom);
        BinaryPrimitives.WriteInt64LittleEndian(s[16..], h.Key.Size);
        BinaryPrimitives.WriteInt64LittleEndian(s[24..], h.Key.WriteTicks);
        h.Key.Sha256.CopyTo(s[32..64]);
        BinaryPrimitives.WriteInt32LittleEndian(s[64..], h.Bounds.South);
        BinaryPrimitives.WriteInt32LittleEndian(s[68..], h.Bounds.West);
        BinaryPrimitives.WriteInt32LittleEndian(s[72..], h.Bounds.North);
        BinaryPrimitives.WriteInt32LittleEndian(s[76..], h.Bounds.East);
        BinaryPrimitives.WriteInt32LittleEndian(s[80..], h.TileCount);
        BinaryPrimitives.WriteInt64LittleEndian(s[84..], h.DirectoryOffset);
        // The order is part of the format: streets land at byte 92, buildings at 96, and so on to
        // trees at 108. Bytes 112 to 127 stay zero.
        var counts = new[] { h.Summary.Streets, h.Summary.Buildings, h.Summary.Areas, h.Summary.Waterways, h.Summary.Trees };
        for (var i = 0; i < counts.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(s[(92 + i * 4)..], counts[i]);
        return b;
    }

    /// <summary>The header, or null with <paramref name="why"/> when the bytes are not a header this version reads.</summary>
    public static Header? ReadHeader(ReadOnlySpan<byte> s, long fileLength, out string why)
    {
        why = "";
        // The length is tested first, so the slices here and below stay within the span.
        if (s.Length < HeaderSize || !s[..8].SequenceEqual(Magic))
        {
            why = "not a map index";
            return null;
        }
        var version = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        if (version != Version)
        {
            why = $"index version {version}, this game reads {Version}";
            return null;
        }
        var key = new OsmExtractKey(BinaryPrimitives.ReadInt64LittleEndian(s[16..]), BinaryPrimitives.ReadInt64LittleEndian(s[24..]), s[32..64].ToArray());
        var bounds = new OsmBox(BinaryPrimitives.ReadInt32LittleEndian(s[64..]), BinaryPrimitives.ReadInt32LittleEndian(s[68..]),
            BinaryPrimitives.ReadInt32LittleEndian(s[72..]), BinaryPrimitives.ReadInt32LittleEndian(s[76..]));
        var count = BinaryPrimitives.ReadInt32LittleEndian(s[80..]);
        var directory = BinaryPrimitives.ReadInt64LittleEndian(s[84..]);
        var zoom = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        // The directory must end exactly where the file does: 3 tiles with the directory at 1000
        // need a file of 1060 bytes. The cast to long keeps a large count from overflowing in the
        // multiplication.
        if (count < 0 || directory < HeaderSize || directory + (long)count * DirectoryEntrySize != fileLength || zoom is < 0 or > WebMercator.MaxZoom)
        {
            why = "the index is cut short or damaged";
            return null;
        }
        // Only the drawn counts are stored. The problem counts keep their defaults, so Problems()
        // yields nothing for a summary read back from an index.
        var summary = new OsmIndexSummary
        {
            Streets = BinaryPrimitives.ReadInt32LittleEndian(s[92..]),
            Buildings = BinaryPrimitives.ReadInt32LittleEndian(s[96..]),
            Areas = BinaryPrimitives.ReadInt32LittleEndian(s[100..]),
            Waterways = BinaryPrimitives.ReadInt32LittleEndian(s[104..]),
            Trees = BinaryPrimitives.ReadInt32LittleEndian(s[108..]),
            Tiles = count,
        };
        return new Header(key, zoom, bounds, count, directory, summary);
    }

    public static void WriteEntry(Span<byte> s, int x, int y, long offset, int length)
    {
        BinaryPrimitives.WriteInt32LittleEndian(s, x);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], y);
        BinaryPrimitives.WriteInt64LittleEndian(s[8..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], length);
    }

    public static (int X, int Y, long Offset, int Length) ReadEntry(ReadOnlySpan<byte> s) => (
        BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadInt32LittleEndian(s[4..]),
        BinaryPrimitives.ReadInt64LittleEndian(s[8..]), BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
}
