/*
 * Turns the map features of one tile into compressed bytes and back. A Builder appends features to
 * one buffer per section, and ToBytes writes a header of count and byte length pairs, then the
 * section bodies in index order, and compresses the lot. Decode unpacks the bytes and DecodeRaw
 * reads the fields back in the order the Builder wrote them, so a change to one side must be
 * matched in the other. The corner that points are measured from is not stored, so both sides must
 * be given the same one.
 */
using System.IO.Compression;

namespace Quillrun.Maps.Osm;

/// <summary>
/// The index's tile format: seven sections (areas, waterways, streets, buildings, trees, crossings, junctions),
/// each a count and its features; points as zig-zag deltas from the tile's south-west corner, then from the
/// point before; the whole Brotli-compressed. Each feature starts again from the corner, so features can be
/// written into a tile in any order.
/// </summary>
internal static class OsmTileCodec
{
    /// <summary>
    /// Sizes the Builder's arrays and the header that DecodeRaw reads, so changing it makes tiles
    /// already written unreadable. A new section also needs its own loop in DecodeRaw.
    /// </summary>
    public const int Sections = 7;

    /// <summary>One tile's features being written, section by section.</summary>
    public sealed class Builder
    {
        private readonly ByteBuffer[] _sections = new ByteBuffer[Sections];
        private readonly int[] _counts = new int[Sections];
        private readonly OsmPoint _corner;

        public Builder(OsmPoint corner)
        {
            _corner = corner;
            for (var i = 0; i < Sections; i++)
                _sections[i] = new ByteBuffer(32);
        }

        public void Area(long id, OsmAreaKind kind, IReadOnlyList<OsmPoint[]> rings)
        {
            var b = Start(0);
            b.UInt((ulong)id);
            b.Byte((byte)kind);
            Rings(b, rings);
        }

        public void Waterway(long id, float width, ReadOnlySpan<OsmPoint> points)
        {
            var b = Start(1);
            b.UInt((ulong)id);
            b.UInt(Decimetres(width));
            Points(b, points);
        }

        public void Street(long id, OsmStreetClass cls, bool crossing, float width, ReadOnlySpan<OsmPoint> points)
        {
            var b = Start(2);
            b.UInt((ulong)id);
            b.Byte((byte)cls);
            b.Byte(crossing ? (byte)1 : (byte)0);
            b.UInt(Decimetres(width));
            Points(b, points);
        }

        public void Building(long id, float height, uint wall, uint roof, IReadOnlyList<OsmPoint[]> rings)
        {
            var b = Start(3);
            b.UInt((ulong)id);
            b.UInt(Decimetres(height));
            b.UInt32(wall);
            b.UInt32(roof);
            Rings(b, rings);
        }

        public void Tree(OsmPoint p) => Point(Start(4), p, _corner);

        public void Crossing(OsmPoint p, float angle, float width)
        {
            var b = Start(5);
            Point(b, p, _corner);
            // A zebra looks the same turned by half a turn: a byte over [0, π) is fine enough.
            var a = angle % Math.PI;
            if (a < 0)
                a += Math.PI;
            // Half a turn is cut into 256 steps: π/2 gives 128, which DecodeRaw turns back into
            // π/2. The cap is needed because a tiny negative angle plus π can round to π itself,
            // giving 256, which would wrap to 0 as a byte.
            b.Byte((byte)Math.Min(255, (int)(a / Math.PI * 256)));
            b.UInt(Decimetres(width));
        }

        public void Junction(long nodeId, OsmPoint p, int degree)
        {
            var b = Start(6);
            b.UInt((ulong)nodeId);
            b.UInt((ulong)degree);
            Point(b, p, _corner);
        }

        public int FeatureCount => _counts.Sum();

        /// <summary>The tile compressed.</summary>
        public byte[] ToBytes()
        {
            var raw = new ByteBuffer(_sections.Sum(s => s.Length) + 64);
            for (var i = 0; i < Sections; i++)
            {
                raw.UInt((ulong)_counts[i]);
                raw.UInt((ulong)_sections[i].Length);
            }
            foreach (var s in _sections)
                raw.Bytes(s.Span);
            return Compress(raw.Span);
        }

        /// <summary>
        /// Counts the feature before its fields are written, so each call must be followed by one
        /// whole feature. A field too many or too few would shift everything DecodeRaw reads after
        /// it.
        /// </summary>
        private ByteBuffer Start(int section)
        {
            _counts[section]++;
            return _sections[section];
        }

        private void Rings(ByteBuffer b, IReadOnlyList<OsmPoint[]> rings)
        {
            b.UInt((ulong)rings.Count);
            foreach (var r in rings)
                Points(b, r);
        }

        /// <summary>
        /// The first point is a step from the corner and later ones from the point before: with the
        /// corner's latitude at 100, latitudes 130 and 125 are written as 30 and -5. The length
        /// goes first so that reading knows where to stop.
        /// </summary>
        private void Points(ByteBuffer b, ReadOnlySpan<OsmPoint> points)
        {
            b.UInt((ulong)points.Length);
            var prev = _corner;
            foreach (var p in points)
            {
                Point(b, p, prev);
                prev = p;
            }
        }

        private static void Point(ByteBuffer b, OsmPoint p, OsmPoint from)
        {
            // Widened before subtracting, as longitudes at opposite ends of the range differ by
            // 3,600,000,000, more than an int holds.
            b.Int((long)p.LatE7 - from.LatE7);
            b.Int((long)p.LonE7 - from.LonE7);
        }

        /// <summary>
        /// Rounds to a tenth of a metre, so 7.26 becomes 73 and is read back as 7.3. Negative sizes
        /// become 0 and anything above 10,000 metres is held there.
        /// </summary>
        private static ulong Decimetres(float metres) => (ulong)Math.Clamp(Math.Round(metres * 10), 0, 100_000);
    }

    public static byte[] Compress(ReadOnlySpan<byte> raw)
    {
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        // Quality 5 packs nearly as well as the best and is several times quicker to write.
        if (!BrotliEncoder.TryCompress(raw, output, out var written, quality: 5, window: 22))
            throw new InvalidOperationException("map index tile did not compress");
        return output[..written];
    }

    public static OsmTileData Decode(ReadOnlySpan<byte> compressed, OsmPoint corner)
    {
        using var input = new MemoryStream(compressed.ToArray(), writable: false);
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        try
        {
            brotli.CopyTo(raw);
        }
        catch (InvalidOperationException e)
        {
            // Rethrown as the exception type OsmTileSource.Read catches, so damaged compressed
            // data leads to the drawn city and not to a failure in the caller.
            throw new InvalidDataException("map index tile is not readable: " + e.Message, e);
        }
        // GetBuffer avoids a copy but may return spare room past the data, hence the cut to
        // Length.
        return DecodeRaw(raw.GetBuffer().AsSpan(0, (int)raw.Length), corner);
    }

    private static OsmTileData DecodeRaw(ReadOnlySpan<byte> bytes, OsmPoint corner)
    {
        var r = new ByteReader(bytes);
        var counts = new int[Sections];
        for (var i = 0; i < Sections; i++)
        {
            counts[i] = r.Count();
            // The section's byte length is read only to step past it: the bodies lie back to back,
            // and the counts alone tell where each ends.
            r.UInt();
        }
        var data = new OsmTileData();
        for (var i = 0; i < counts[0]; i++)
        {
            var id = (long)r.UInt();
            var kind = (OsmAreaKind)r.Byte();
            data.Areas.Add(new OsmArea(id, kind, Rings(ref r, corner)));
        }
        for (var i = 0; i < counts[1]; i++)
        {
            var id = (long)r.UInt();
            var width = r.UInt() / 10f;
            data.Waterways.Add(new OsmWaterway(id, width, Points(ref r, corner)));
        }
        for (var i = 0; i < counts[2]; i++)
        {
            var id = (long)r.UInt();
            var cls = (OsmStreetClass)r.Byte();
            var crossing = r.Byte() != 0;
            var width = r.UInt() / 10f;
            data.Streets.Add(new OsmStreet(id, cls, crossing, width, Points(ref r, corner)));
        }
        for (var i = 0; i < counts[3]; i++)
        {
            var id = (long)r.UInt();
            var height = r.UInt() / 10f;
            var wall = r.UInt32();
            var roof = r.UInt32();
            data.Buildings.Add(new OsmBuilding(id, height, wall, roof, Rings(ref r, corner)));
        }
        for (var i = 0; i < counts[4]; i++)
            data.Trees.Add(Point(ref r, corner));
        for (var i = 0; i < counts[5]; i++)
        {
            var p = Point(ref r, corner);
            var angle = r.Byte() / 256f * MathF.PI;
            data.Crossings.Add(new OsmCrossing(p, angle, r.UInt() / 10f));
        }
        for (var i = 0; i < counts[6]; i++)
        {
            var id = (long)r.UInt();
            // Read before the point because Junction writes it first, though OsmJunction takes
            // them the other way round.
            var degree = (int)r.UInt();
            data.Junctions.Add(new OsmJunction(id, Point(ref r, corner), degree));
        }
        return data;
    }

    private static OsmPoint[][] Rings(ref ByteReader r, OsmPoint corner)
    {
        var n = r.Count();
        var rings = new OsmPoint[n][];
        for (var i = 0; i < n; i++)
            rings[i] = Points(ref r, corner);
        return rings;
    }

    private static OsmPoint[] Points(ref ByteReader r, OsmPoint corner)
    {
        var n = r.Count();
        var points = new OsmPoint[n];
        var prev = corner;
        for (var i = 0; i < n; i++)
        {
            prev = Point(ref r, prev);
            points[i] = prev;
        }
        return points;
    }

    private static OsmPoint Point(ref ByteReader r, OsmPoint from)
    {
        var lat = from.LatE7 + r.Int();
        var lon = from.LonE7 + r.Int();
        // Checked while still wide, since a damaged delta could otherwise wrap into a believable
        // coordinate in the casts below. The limits are 90 and 180 degrees in ten-millionths, both
        // ends allowed.
        if (lat is < -900_000_000 or > 900_000_000 || lon is < -1_800_000_000 or > 1_800_000_000)
            throw new InvalidDataException("map index tile has a point off the Earth");
        return new OsmPoint((int)lat, (int)lon);
    }
}
