/*
 * Serves map features for a tile from an index file. Opening checks the header and directory and
 * keeps the directory as three arrays in step, sorted by cell key. A request is turned into the
 * cells of the index's own zoom that it touches; each comes from a small cache or is found by
 * binary search, read and decoded. A tile at that zoom gets its cell as it is, while other zooms
 * get a new result cut from one or more cells. The lock guards just the cache, as the rest does
 * not change after opening.
 */
using Microsoft.Win32.SafeHandles;

namespace Quillrun.Maps.Osm;

/// <summary>
/// An open index: the header and the directory in memory, tiles read from disk when asked for and the last
/// few kept decoded. Thread-safe; reads use positional I/O, so workers never wait on each other's reads.
/// </summary>
public sealed class OsmExtractIndex : IDisposable
{
    private const int CachedCells = 48;

    private readonly SafeFileHandle _file;
    private readonly OsmIndexFormat.Header _header;
    /// <summary>
    /// Strictly ascending, which TryOpen checks, so Cell can search it by halving; _offsets and
    /// _lengths use the same positions.
    /// </summary>
    private readonly long[] _keys;
    private readonly long[] _offsets;
    private readonly int[] _lengths;
    private readonly object _gate = new();
    /// <summary>
    /// Maps a key to its node in _recent, so a hit moves to the front without a search. Both change
    /// together under _gate.
    /// </summary>
    private readonly Dictionary<long, LinkedListNode<(long Key, OsmTileData Data)>> _cache = [];
    private readonly LinkedList<(long Key, OsmTileData Data)> _recent = new();

    private OsmExtractIndex(string path, SafeFileHandle file, OsmIndexFormat.Header header, long[] keys, long[] offsets, int[] lengths)
    {
        Path = path;
        _file = file;
        _header = header;
        _keys = keys;
        _offsets = offsets;
        _lengths = lengths;
    }

    public string Path { get; }

    public OsmExtractKey Key => _header.Key;

    /// <summary>The box of all the extract's nodes.</summary>
    public GeoBounds Bounds => _header.Bounds.ToGeo();

    internal OsmBox Box => _header.Bounds;

    public int Zoom => _header.Zoom;

    public OsmIndexSummary Summary => _header.Summary;

    /// <summary>Opens an index; null with <paramref name="why"/> when it is not one this game wrote whole.</summary>
    public static OsmExtractIndex? TryOpen(string path, out string why)
    {
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            var head = new byte[OsmIndexFormat.HeaderSize];
            var problem = "the index is cut short";
            // A short read skips ReadHeader, which leaves problem at the text set above; otherwise
            // ReadHeader supplies the reason.
            if (RandomAccess.Read(file, head, 0) != head.Length || OsmIndexFormat.ReadHeader(head, length, out problem) is not { } header)
            {
                why = problem;
                file.Dispose();
                return null;
            }
            var dir = new byte[header.TileCount * OsmIndexFormat.DirectoryEntrySize];
            if (RandomAccess.Read(file, dir, header.DirectoryOffset) != dir.Length)
            {
                why = "the index is cut short";
                file.Dispose();
                return null;
            }
            var keys = new long[header.TileCount];
            var offsets = new long[header.TileCount];
            var lengths = new int[header.TileCount];
            for (var i = 0; i < header.TileCount; i++)
            {
                var (x, y, offset, len) = OsmIndexFormat.ReadEntry(dir.AsSpan(i * OsmIndexFormat.DirectoryEntrySize));
                // Tile bytes must lie between the header and the directory, and keys must rise
                // without repeats, or the binary search in Cell could miss tiles.
                if (offset < OsmIndexFormat.HeaderSize || len < 0 || offset + len > header.DirectoryOffset || (i > 0 && CellKey(x, y) <= keys[i - 1]))
                {
                    why = "the index's directory is damaged";
                    file.Dispose();
                    return null;
                }
                keys[i] = CellKey(x, y);
                offsets[i] = offset;
                lengths[i] = len;
            }
            why = "";
            return new OsmExtractIndex(path, file, header, keys, offsets, lengths);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            why = e.Message;
            return null;
        }
    }

    /// <summary>Whether any of the tile lies inside the extract's bounds.</summary>
    public bool Covers(TileId tile) => OsmBox.Of(WebMercator.TileBounds(tile)).Intersects(_header.Bounds);

    /// <summary>What the extract holds on <paramref name="tile"/>, cut to it and a margin around it (any zoom from 14 on).</summary>
    public OsmTileData TileData(TileId tile)
    {
        var box = OsmBox.Of(WebMercator.TileBounds(tile));
        var clip = box.Grown(OsmIndexBuilder.Margin);
        var result = new OsmTileData();
        var z = _header.Zoom;
        int x0, x1, y0, y1;
        if (tile.Zoom >= z)
        {
            // Each zoom step doubles the tiles per side, so a deeper tile lies in a single cell:
            // two steps down, X 13 falls in cell 13 >> 2 = 3.
            var shift = tile.Zoom - z;
            x0 = x1 = tile.X >> shift;
            y0 = y1 = tile.Y >> shift;
        }
        else
        {
            var shift = z - tile.Zoom;
            // Two steps out already means 16 cells; further out the result stays empty.
            if (shift > 2)
                return result;
            // One step out, X 3 covers cells 6 and 7.
            x0 = tile.X << shift;
            y0 = tile.Y << shift;
            x1 = x0 + (1 << shift) - 1;
            y1 = y0 + (1 << shift) - 1;
        }
        var whole = tile.Zoom == z;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (Cell(x, y) is not { } cell)
                    continue;
                // This is the cached object itself, shared with other callers, so treat it as
                // read-only.
                if (whole)
                    return cell;
                CutInto(cell, box, clip, result);
            }
        }
        return result;
    }

    /// <summary>
    /// Appends what one cell adds to the tile. The with-copies leave the cached cell as it was, and
    /// pieces from neighbouring cells are added side by side, not joined.
    /// </summary>
    private static void CutInto(OsmTileData cell, OsmBox box, OsmBox clip, OsmTileData into)
    {
        foreach (var a in cell.Areas)
        {
            var rings = new List<OsmPoint[]>();
            foreach (var r in a.Rings)
            {
                if (OsmClip.Ring(r, clip) is { } c)
                    rings.Add(c);
            }
            if (rings.Count > 0)
                into.Areas.Add(a with { Rings = [.. rings] });
        }
        foreach (var w in cell.Waterways)
        {
            foreach (var piece in OsmClip.Line(w.Points, clip))
                into.Waterways.Add(w with { Points = piece });
        }
        foreach (var s in cell.Streets)
        {
            foreach (var piece in OsmClip.Line(s.Points, clip))
                into.Streets.Add(s with { Points = piece });
        }
        foreach (var b in cell.Buildings)
        {
            var around = OsmBox.Around(b.Rings[0]);
            // Buildings go in whole, chosen by the middle of their first ring's bounding box
            // against the tile's own box, so one lying just in the margin is left out. The sum is
            // done in long: two longitudes of 1,200,000,000 add up past the int limit.
            if (box.ContainsHalfOpen(new OsmPoint((int)((around.South + (long)around.North) / 2), (int)((around.West + (long)around.East) / 2))))
                into.Buildings.Add(b);
        }
        foreach (var t in cell.Trees)
        {
            if (clip.Contains(t))
                into.Trees.Add(t);
        }
        foreach (var c in cell.Crossings)
        {
            if (clip.Contains(c.At))
                into.Crossings.Add(c);
        }
        foreach (var j in cell.Junctions)
        {
            // Junctions too are tested against the tile's own box, without the margin that trees
            // and crossings get.
            if (box.ContainsHalfOpen(j.At))
                into.Junctions.Add(j);
        }
    }

    /// <summary>One index tile decoded, or null when the extract has nothing there.</summary>
    internal OsmTileData? Cell(int x, int y)
    {
        var key = CellKey(x, y);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var node))
            {
                // Moved to the front, so the cell at the back is the one unused for longest.
                _recent.Remove(node);
                _recent.AddFirst(node);
                return node.Value.Data;
            }
        }
        var at = Array.BinarySearch(_keys, key);
        if (at < 0)
            return null;
        // Reading and decoding happen outside the lock so that other threads can go on using the
        // cache meanwhile.
        var bytes = new byte[_lengths[at]];
        if (RandomAccess.Read(_file, bytes, _offsets[at]) != bytes.Length)
            throw new InvalidDataException($"map index {Path} is cut short");
        var bounds = WebMercator.TileBounds(new TileId(x, y, _header.Zoom));
        // The cell's south-west corner is passed in as the point the decoder works from.
        var data = OsmTileCodec.Decode(bytes, OsmPoint.From(bounds.South, bounds.West));
        lock (_gate)
        {
            // Another thread may have decoded the same cell meanwhile; its entry stays in the
            // cache, and this caller still gets its own equal data.
            if (!_cache.ContainsKey(key))
            {
                _cache[key] = _recent.AddFirst((key, data));
                if (_recent.Count > CachedCells)
                {
                    // The key has to be read from the last node before that node is removed.
                    _cache.Remove(_recent.Last!.Value.Key);
                    _recent.RemoveLast();
                }
            }
        }
        return data;
    }

    /// <summary>
    /// x fills the high half and y the low half, so keys sort by x, then y: (1, 2) gives
    /// 4294967298. The uint cast keeps a negative y from spreading its sign bits over x.
    /// </summary>
    private static long CellKey(int x, int y) => (long)x << 32 | (uint)y;

    /// <summary>
    /// Call it when no more tiles will be asked for, since a cell outside the cache needs the open
    /// file.
    /// </summary>
    public void Dispose() => _file.Dispose();
}
