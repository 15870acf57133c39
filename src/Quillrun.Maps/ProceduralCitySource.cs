
/*
 * Turns a tile id into a ground texture and feature lists by walking the CityLayout cells around
 * the tile. Cell (i, j) lies between street lines i and i + 1 and lines j and j + 1, and owns the
 * street pieces that run right and up from its lower left corner. Produce calls RenderGround and
 * then GetFeatures, while FootprintsOverlapping answers the open-ground query on its own. They
 * share the helpers Inner, BlockBuildings, ParkPaths and ParkTrees, so the picture, the lists and
 * the outlines agree. Choices that look random come from hashes of cell or grid indices, so
 * changing a hash constant or bit range rearranges the city everywhere at once.
 */
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// The offline map: a made-up city of avenues and streets with their markings, blocks of buildings from
/// two to twenty floors under flat, gabled, hipped and pyramid roofs, parks with footpaths and trees, ponds
/// with their banks, and plazas; the same for the same tile every time and continuous across tile edges
/// (the layout is one function of projected position, cut into tiles). Thread-safe: it keeps no state but
/// the open-ground query's cache of outlines.
/// </summary>
public sealed class ProceduralCitySource : ITileSource, IBuildingFootprints
{
    public const string Name = "procedural";

    /// <summary>Buildings' wall heights lie between these, metres.</summary>
    public const float MinBuildingHeight = 6;
    /// <summary>
    /// The top of the height formula in BlockBuildings, reached only when the 16 hash bits behind
    /// the height are all set.
    /// </summary>
    public const float MaxBuildingHeight = 60;

    /// <summary>Pitched roofs sit only on buildings up to this wall height; towers are flat-topped.</summary>
    public const float MaxPitchedRoofHeight = 26;

    /// <summary>The land strip between a pond and the street along it, metres.</summary>
    public const double BankWidth = 3.5;

    /// <summary>Width of the footpaths through parks, metres.</summary>
    public const double FootpathWidth = 2.8;

    /// <summary>Below this zoom tiles list no features (a tile would hold tens of thousands of streets).</summary>
    public const int MinFeatureZoom = 14;

    // Past this many blocks a tile is painted one sample per pixel: the shapes are smaller than pixels.
    private const int MaxPaintedBlocks = 20000;
    /// <summary>
    /// Taken off all four sides of the inner block before it is cut into lots, which keeps walls
    /// off the sidewalk.
    /// </summary>
    private const double Setback = 1.5;

    /// <param name="imageSize">Ground image edge in pixels; 512 gives about 0.45 m a pixel at zoom 17 in mid latitudes.</param>
    public ProceduralCitySource(int imageSize = 512)
    {
        if (imageSize < 16 || imageSize > 4096)
            throw new ArgumentOutOfRangeException(nameof(imageSize), imageSize, "tile image size must be 16..4096");
        ImageSize = imageSize;
        OpenGround = new FootprintOpenGround(this);
    }

    public int ImageSize { get; }

    /// <summary>The buildings' outlines, for placing things and walking among them.</summary>
    public IOpenGround OpenGround { get; }

    /// <summary>Zoom 17 tiles: a couple of hundred metres, a few dozen buildings each.</summary>
    public int FootprintZoom => 17;

    /// <summary>
    /// Lists a building in each tile it reaches into, unlike GetFeatures, which gives it to the
    /// tile holding its centre. A caller that joins several tiles therefore meets the same Id more
    /// than once.
    /// </summary>
    public IReadOnlyList<BuildingFootprint> FootprintsOverlapping(TileId tile)
    {
        WebMercator.CheckZoom(tile.Zoom);
        if (tile.Zoom < MinFeatureZoom)
            return [];
        var (w, s, e, n) = WebMercator.TileProjectedBounds(tile);
        var (i0, i1, j0, j1) = IndexRange(w, s, e, n);
        var result = new List<BuildingFootprint>();
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
            {
                // BlockBuildings does not look at the block's kind and would cut lots in a park or
                // pond too, so the kind has to be tested before the call.
                if (CityLayout.KindOf(i, j) != BlockKind.Buildings)
                    continue;
                foreach (var b in BlockBuildings(i, j))
                {
                    // Tested per building because the index range reaches beyond the tile; an
                    // outline that merely touches the tile's edge is not listed.
                    if (Overlaps(b.X0, b.Y0, b.X1, b.Y1, w, s, e, n))
                        result.Add(Footprint(b));
                }
            }
        }
        return result;
    }

    public TileResult Produce(TileId tile, CancellationToken cancellation)
    {
        var ground = RenderGround(tile, cancellation);
        // GetFeatures takes no token, so this is the last chance to stop before the lists are
        // built in full.
        cancellation.ThrowIfCancellationRequested();
        return new TileResult(tile, ground, GetFeatures(tile), Name);
    }

    public Texture RenderGround(TileId tile, CancellationToken cancellation = default)
    {
        WebMercator.CheckZoom(tile.Zoom);
        var canvas = new TileCanvas(tile, ImageSize);
        var (w, s, e, n) = WebMercator.TileProjectedBounds(tile);
        var (i0, i1, j0, j1) = IndexRange(w, s, e, n);
        // The product is taken as long because a wide tile can overflow an int: 50,000 by 50,000
        // blocks is 2.5 billion. The switch comes at about 141 blocks a side, since 141 x 141 =
        // 19,881 is still painted and 142 x 142 = 20,164 is sampled.
        if ((long)(i1 - i0 + 1) * (j1 - j0 + 1) > MaxPaintedBlocks)
            canvas.Sample(FarColorAt);
        else
            Paint(canvas, i0, i1, j0, j1, cancellation);
        return new Texture($"tile {tile}", ImageSize, ImageSize, canvas.Pixels);
    }

    /// <summary>
    /// Things with one position (corners, trees, and buildings by their centre) go to the tile that
    /// holds the point. Streets, areas and footpaths go to each tile they overlap, with the same
    /// id, so a caller that joins tiles must expect those repeated.
    /// </summary>
    public TileFeatures GetFeatures(TileId tile)
    {
        WebMercator.CheckZoom(tile.Zoom);
        if (tile.Zoom < MinFeatureZoom)
            return new TileFeatures(tile, [], [], [], []);
        var (w, s, e, n) = WebMercator.TileProjectedBounds(tile);
        var (i0, i1, j0, j1) = IndexRange(w, s, e, n);
        var streets = new List<StreetSegment>();
        var nodes = new List<StreetNode>();
        var buildings = new List<BuildingFootprint>();
        var areas = new List<MapArea>();
        var trees = new List<MapTree>();
        var paths = new List<Footpath>();
        for (var i = i0; i <= i1; i++)
        {
            var x = CityLayout.LineX(i);
            for (var j = j0; j <= j1; j++)
            {
                var y = CityLayout.LineY(j);
                // Half-open on both axes: a corner exactly on the edge between two tiles belongs
                // to the eastern or northern one, so it is neither lost nor listed twice.
                if (x >= w && x < e && y >= s && y < n)
                {
                    var degree = CityLayout.Degree(i, j);
                    // A degree of zero means no street piece meets here, as inside merged blocks,
                    // so there is no corner to report.
                    if (degree > 0)
                        nodes.Add(new StreetNode(CityLayout.Id(0, i, j), Geo(x, y), degree));
                }
                var yUp = CityLayout.LineY(j + 1);
                var halfI = CityLayout.Width(i) / 2;
                // The box is widened by half the street's width, so a tile that holds just the
                // roadway's edge and not its centre line still lists the street.
                if (CityLayout.HasVertical(i, j) && Overlaps(x - halfI, y, x + halfI, yUp, w, s, e, n))
                    streets.Add(new StreetSegment(CityLayout.Id(1, i, j), Geo(x, y), Geo(x, yUp), (float)CityLayout.Width(i), CityLayout.IsAvenue(i)));
                var xRight = CityLayout.LineX(i + 1);
                var halfJ = CityLayout.Width(j) / 2;
                if (CityLayout.HasHorizontal(i, j) && Overlaps(x, y - halfJ, xRight, y + halfJ, w, s, e, n))
                    streets.Add(new StreetSegment(CityLayout.Id(2, i, j), Geo(x, y), Geo(xRight, y), (float)CityLayout.Width(j), CityLayout.IsAvenue(j)));

                var kind = CityLayout.KindOf(i, j);
                if (kind != BlockKind.Buildings)
                {
                    // An area's bounds run from street line to street line, wider than the part
                    // painted as park or plaza, which stops at the sidewalks.
                    if (Overlaps(x, y, xRight, yUp, w, s, e, n))
                        areas.Add(new MapArea(CityLayout.Id(4, i, j), kind, Bounds(x, y, xRight, yUp)));
                    if (kind == BlockKind.Park)
                    {
                        foreach (var t in ParkTrees(i, j))
                        {
                            if (t.X >= w && t.X < e && t.Y >= s && t.Y < n)
                                trees.Add(new MapTree(Geo(t.X, t.Y), (float)t.Radius, (float)t.Height));
                        }
                        foreach (var p in ParkPaths(i, j))
                        {
                            // The ends are sorted first because a falling diagonal has Y0 above
                            // Y1, and Overlaps expects the low corner first. The metre of margin
                            // also gives the straight paths, which are flat on one axis, a box
                            // with some area.
                            if (Overlaps(Math.Min(p.X0, p.X1) - 1, Math.Min(p.Y0, p.Y1) - 1, Math.Max(p.X0, p.X1) + 1, Math.Max(p.Y0, p.Y1) + 1, w, s, e, n))
                                paths.Add(new Footpath(p.Id, Geo(p.X0, p.Y0), Geo(p.X1, p.Y1), (float)FootpathWidth));
                        }
                    }
                    // Parks, ponds and plazas end here, so the building loop below runs for
                    // building blocks alone.
                    continue;
                }
                foreach (var b in BlockBuildings(i, j))
                {
                    var cx = (b.X0 + b.X1) / 2;
                    var cy = (b.Y0 + b.Y1) / 2;
                    // The centre test gives a building that straddles an edge to one tile, so its
                    // neighbours do not raise it a second time.
                    if (cx >= w && cx < e && cy >= s && cy < n)
                        buildings.Add(Footprint(b));
                }
            }
        }
        return new TileFeatures(tile, streets, nodes, buildings, areas, trees, paths);
    }

    private static BuildingFootprint Footprint(Building b) =>
        new(b.Id, Bounds(b.X0, b.Y0, b.X1, b.Y1), b.Height, b.Wall, RoofColor(b), Roof: b.Roof);

    /// <summary>
    /// Used both for the painted roof and for the footprint, so the two match. The id is a hash and
    /// may be negative; shifting and dividing it as ulong keeps the palette index from going below
    /// zero.
    /// </summary>
    private static Color RoofColor(Building b) => b.Roof == RoofShape.Flat
        ? CityPalette.RoofOf(b.Wall)
        : CityPalette.PitchedRoofs[(int)(((ulong)b.Id >> 7) % (ulong)CityPalette.PitchedRoofs.Length)];

    /// <summary>
    /// Three passes over the whole range, and their order matters. Blocks may spill past their own
    /// edges with shadows, banks and path ends, streets then cover what fell on the roadway, and
    /// intersections clear the squares where streets overlap before the zebras go on.
    /// </summary>
    private static void Paint(TileCanvas c, int i0, int i1, int j0, int j1, CancellationToken cancellation)
    {
        // Blocks paint inside their sidewalks, so this base colour is what shows as sidewalk
        // between road and block.
        c.Fill(CityPalette.Sidewalk);
        for (var i = i0; i <= i1; i++)
        {
            // Checked once per column in this pass only; the street and intersection passes run to
            // their end once started.
            cancellation.ThrowIfCancellationRequested();
            for (var j = j0; j <= j1; j++)
                PaintBlock(c, i, j);
        }
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
                PaintStreets(c, i, j);
        }
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
                PaintIntersection(c, i, j);
        }
    }

    private static void PaintBlock(TileCanvas c, int i, int j)
    {
        var kind = CityLayout.KindOf(i, j);
        var (x0, y0, x1, y1) = Inner(i, j);
        switch (kind)
        {
            case BlockKind.Water:
                {
                    var (ox0, oy0, ox1, oy1) = Outer(i, j);
                    c.FillRect(ox0, oy0, ox1, oy1, CityPalette.Bank);
                    // The bank only runs along streets; where ponds merge the water runs on.
                    var wx0 = CityLayout.HasVertical(i, j) ? x0 + BankWidth : ox0;
                    // The right side is bounded by line i + 1, so the street piece to ask about is
                    // the one owned by the next cell.
                    var wx1 = CityLayout.HasVertical(i + 1, j) ? x1 - BankWidth : ox1;
                    var wy0 = CityLayout.HasHorizontal(i, j) ? y0 + BankWidth : oy0;
                    var wy1 = CityLayout.HasHorizontal(i, j + 1) ? y1 - BankWidth : oy1;
                    c.FillRect(wx0, wy0, wx1, wy1, CityPalette.Shore);
                    // A band of shallows along the bank, then the deep water.
                    const double shallows = 1.2;
                    // Repeats the side-by-side choice made for the shore. With a street on the
                    // left, the bank reaches 3.5 m into the inner block, the shore colour the next
                    // 1.2 m, and deep water starts at 4.7 m. Without one, all start at the line
                    // and join the neighbouring pond.
                    c.FillRect(
                        CityLayout.HasVertical(i, j) ? wx0 + shallows : wx0,
                        CityLayout.HasHorizontal(i, j) ? wy0 + shallows : wy0,
                        CityLayout.HasVertical(i + 1, j) ? wx1 - shallows : wx1,
                        CityLayout.HasHorizontal(i, j + 1) ? wy1 - shallows : wy1,
                        CityPalette.Water);
                    break;
                }
            case BlockKind.Park:
                PaintPark(c, i, j, x0, y0, x1, y1);
                break;
            case BlockKind.Plaza:
                PaintPlaza(c, x0, y0, x1, y1);
                break;
            // Takes building blocks, and any kind not named above would be painted as one too.
            default:
                c.FillRect(x0, y0, x1, y1, CityPalette.Yard);
                foreach (var b in BlockBuildings(i, j))
                {
                    // Taller buildings cast longer shadows, away from the sun in the north-west.
                    var shadow = 0.8 + b.Height * 0.07;
                    // Offset right and down, which is south-east, and drawn before the roof so
                    // that just the part sticking out shows. A 10 m building throws it 1.5 m, a 60
                    // m one 5 m.
                    c.FillRect(b.X0 + shadow, b.Y0 - shadow, b.X1 + shadow, b.Y1 - shadow, CityPalette.Shadow);
                    c.FillRect(b.X0, b.Y0, b.X1, b.Y1, RoofColor(b));
                }
                break;
        }
    }

    /// <summary>
    /// Paints the lawn, then the paths, then the tree shadows, which may fall across the paths. The
    /// trees themselves are not in the picture; GetFeatures lists them from the same ParkTrees.
    /// </summary>
    private static void PaintPark(TileCanvas c, int i, int j, double x0, double y0, double x1, double y1)
    {
        c.FillRect(x0, y0, x1, y1, CityPalette.Park);
        foreach (var p in ParkPaths(i, j))
            FillSegment(c, p.X0, p.Y0, p.X1, p.Y1, FootpathWidth / 2, CityPalette.ParkPath);
        // Each tree stands in its own soft shadow, cast away from the sun in the north-west.
        foreach (var t in ParkTrees(i, j))
            c.FillCircle(t.X + t.Radius * 0.35, t.Y - t.Radius * 0.35, t.Radius * 1.05, CityPalette.TreeShadow);
    }

    /// <summary>Fills the strip of half-width <paramref name="half"/> around a segment (a footpath).</summary>
    private static void FillSegment(TileCanvas c, double ax, double ay, double bx, double by, double half, Color color)
    {
        // A segment along an axis is filled as one rectangle, longer by half at both ends. A
        // segment of no length also leaves here, so the divisions by length below never see zero.
        if (ax == bx || ay == by)
        {
            c.FillRect(Math.Min(ax, bx) - half, Math.Min(ay, by) - half, Math.Max(ax, bx) + half, Math.Max(ay, by) + half, color);
            return;
        }
        var length = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
        // Slanted strips are a chain of discs. For a footpath they sit 0.84 m apart with a radius
        // of 1.4 m, so the edge dips by only about 0.06 m between them; when pixels are larger
        // than that, one disc a pixel is enough.
        var step = Math.Max(c.PixelSize, half * 0.6);
        for (var d = 0.0; d <= length; d += step)
            c.FillCircle(ax + (bx - ax) * d / length, ay + (by - ay) * d / length, half, color);
    }

    private readonly record struct ParkPath(long Id, double X0, double Y0, double X1, double Y1);

    private readonly record struct ParkTree(double X, double Y, double Radius, double Height);

    /// <summary>A park block's footpaths: a cross through its middle and one diagonal, corner to corner.</summary>
    private static List<ParkPath> ParkPaths(int i, int j)
    {
        var (x0, y0, x1, y1) = Inner(i, j);
        var mx = (x0 + x1) / 2;
        var my = (y0 + y1) / 2;
        var result = new List<ParkPath>
        {
            new(CityLayout.Id(5, i, j), x0, my, x1, my),
            new(CityLayout.Id(6, i, j), mx, y0, mx, y1),
        };
        // Pulls the diagonal's ends in from the corners along both axes, 2.8 m each.
        var inset = FootpathWidth;
        // One hash bit of the block picks which way the diagonal runs, so the painter, the feature
        // list and the tree placement get the same path whenever they ask.
        if ((CityLayout.Hash(i, j, 0x7A3B9C1D2E4F6051) & 1) == 0)
            result.Add(new ParkPath(CityLayout.Id(7, i, j), x0 + inset, y0 + inset, x1 - inset, y1 - inset));
        else
            result.Add(new ParkPath(CityLayout.Id(7, i, j), x0 + inset, y1 - inset, x1 - inset, y0 + inset));
        return result;
    }

    /// <summary>The trees of a park block: on a loose 11 m grid, off the paths and the block's edge.</summary>
    private static List<ParkTree> ParkTrees(int i, int j)
    {
        var result = new List<ParkTree>();
        var (x0, y0, x1, y1) = Inner(i, j);
        var paths = ParkPaths(i, j);
        const double spacing = 11;
        // The grid is anchored to projected zero and not to the block: with x0 = 100 the first
        // column is 10, at 110 m. A place therefore keeps its index, and so its hash, whichever
        // tile asks.
        for (var gx = Math.Ceiling(x0 / spacing); gx * spacing < x1; gx++)
        {
            for (var gy = Math.Ceiling(y0 / spacing); gy * spacing < y1; gy++)
            {
                var h = CityLayout.Hash((int)gx, (int)gy, 0x51ED27F1A3C9B6D5);
                // One place in eight stays open lawn.
                if ((h & 7) == 0)
                    continue;
                // One byte of the hash becomes a shift of -3 to +3 m, so neighbours on the grid
                // stay at least 5 m apart along it until they step aside from paths. Each property
                // reads its own byte, which keeps them independent.
                var tx = gx * spacing + ((h >> 8) & 0xFF) / 255.0 * 6 - 3;
                var ty = gy * spacing + ((h >> 16) & 0xFF) / 255.0 * 6 - 3;
                // Crown radius, 1.9 to 3.3 m.
                var r = 1.9 + ((h >> 24) & 0xFF) / 255.0 * 1.4;
                var height = 6 + ((h >> 32) & 0xFF) / 255.0 * 5;
                // A tree that would stand on a path steps aside from it, so the paths do not thin the park out.
                var room = r + FootpathWidth / 2 + 0.5;
                // The paths are handled one after another, and a step away from a later one can
                // push the tree back onto an earlier one. That is why the distances are checked
                // again below.
                foreach (var p in paths)
                    (tx, ty) = StepAside(tx, ty, p, room);
                // The whole crown has to fit inside the block, so this must follow the stepping
                // aside, which can push a tree over the edge.
                if (tx - r < x0 || tx + r > x1 || ty - r < y0 || ty + r > y1)
                    continue;
                var clear = true;
                foreach (var p in paths)
                {
                    // The small tolerance keeps rounding from rejecting a tree that stands exactly
                    // at the wanted distance.
                    if (DistanceToSegment(tx, ty, p.X0, p.Y0, p.X1, p.Y1) < room - 1e-6)
                    {
                        clear = false;
                        break;
                    }
                }
                if (clear)
                    result.Add(new ParkTree(tx, ty, r, height));
            }
        }
        return result;
    }

    /// <summary>A point moved straight away from a path until it is <paramref name="room"/> from it.</summary>
    private static (double X, double Y) StepAside(double px, double py, ParkPath p, double room)
    {
        var dx = p.X1 - p.X0;
        var dy = p.Y1 - p.Y0;
        var length2 = dx * dx + dy * dy;
        // How far along the path the nearest point lies, held to 0..1 so that past an end the end
        // itself counts. For a path from (0, 0) to (10, 0) and the point (4, 2), t is 0.4 and the
        // nearest point is (4, 0); with a room of 3.8 the result is (4, 3.81).
        var t = length2 <= 0 ? 0 : Math.Clamp(((px - p.X0) * dx + (py - p.Y0) * dy) / length2, 0, 1);
        var cx = p.X0 + dx * t;
        var cy = p.Y0 + dy * t;
        var ax = px - cx;
        var ay = py - cy;
        var d = Math.Sqrt(ax * ax + ay * ay);
        if (d >= room)
            return (px, py);
        // So close to the line there is no usable direction to divide out, so a unit vector is put
        // in its place: the path's direction turned a quarter left, or due east for a path of no
        // length.
        if (d < 1e-9)
        {
            // On the path's line: aside to its left.
            var l = Math.Sqrt(length2);
            (ax, ay, d) = l <= 0 ? (1, 0, 1) : (-dy / l, dx / l, 1);
        }
        // The extra centimetre makes sure the later check against the same room passes in spite of
        // rounding.
        return (cx + ax / d * (room + 0.01), cy + ay / d * (room + 0.01));
    }

    /// <summary>
    /// Finds the nearest point as StepAside does; for a segment of no length it is the distance to
    /// that point.
    /// </summary>
    private static double DistanceToSegment(double px, double py, double ax, double ay, double bx, double by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var len2 = dx * dx + dy * dy;
        var t = len2 == 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1);
        var qx = ax + dx * t - px;
        var qy = ay + dy * t - py;
        return Math.Sqrt(qx * qx + qy * qy);
    }

    private static void PaintPlaza(TileCanvas c, double x0, double y0, double x1, double y1)
    {
        c.FillRect(x0, y0, x1, y1, CityPalette.Plaza);
        const double paving = 4;
        // Slabs follow a global 4 m grid, and those at the rim are clipped to the plaza: with x0 =
        // 10 the first slab spans 8 to 12 and is painted from 10.
        for (var gx = Math.Floor(x0 / paving); gx * paving < x1; gx++)
        {
            for (var gy = Math.Floor(y0 / paving); gy * paving < y1; gy++)
            {
                // Paints alternate slabs, as on a chessboard. Masking the lowest bit works for
                // negative indices as well, where a remainder by 2 would give -1.
                if ((((long)gx + (long)gy) & 1) == 0)
                    continue;
                c.FillRect(Math.Max(x0, gx * paving), Math.Max(y0, gy * paving), Math.Min(x1, (gx + 1) * paving), Math.Min(y1, (gy + 1) * paving), CityPalette.PlazaTile);
            }
        }
        // The pool takes 18% of the shorter side as its radius, so a plaza 20 m across gets 3.6 m,
        // and one under about 16.7 m gets none.
        var r = Math.Min(x1 - x0, y1 - y0) * 0.18;
        if (r < 3)
            return;
        // A disc 1.2 m larger goes down first; the water drawn over it leaves a ring as the pool's
        // rim.
        c.FillCircle((x0 + x1) / 2, (y0 + y1) / 2, r + 1.2, CityPalette.Sidewalk);
        c.FillCircle((x0 + x1) / 2, (y0 + y1) / 2, r, CityPalette.Water);
    }

    /// <summary>
    /// Draws the pieces this cell owns, one upward and one to the right. The pieces on its other
    /// two sides come from the neighbouring cells, so none is drawn twice.
    /// </summary>
    private static void PaintStreets(TileCanvas c, int i, int j)
    {
        var x = CityLayout.LineX(i);
        var y = CityLayout.LineY(j);
        if (CityLayout.HasVertical(i, j))
        {
            var half = CityLayout.Width(i) / 2;
            var yUp = CityLayout.LineY(j + 1);
            c.FillRect(x - half, y, x + half, yUp, CityPalette.Road);
            // Markings stop short of the crossings at either end.
            var from = y + CityLayout.Width(j) / 2 + 4;
            // The 4 m beyond the cross street's edge leaves room for the zebra, which lies 0.5 to
            // 3.5 m out, and half a metre of bare road after it. Changing one of these distances
            // means checking the other.
            var to = yUp - CityLayout.Width(j + 1) / 2 - 4;
            foreach (var (offset, width, dashed) in Markings(CityLayout.IsAvenue(i), half))
            {
                if (dashed)
                    Dashes(from, to, (a, b) => c.FillRect(x + offset - width / 2, a, x + offset + width / 2, b, CityPalette.RoadMark));
                else
                    c.FillRect(x + offset - width / 2, from, x + offset + width / 2, to, CityPalette.RoadMark);
            }
        }
        if (CityLayout.HasHorizontal(i, j))
        {
            var half = CityLayout.Width(j) / 2;
            var xRight = CityLayout.LineX(i + 1);
            c.FillRect(x, y - half, xRight, y + half, CityPalette.Road);
            // The same as for the upward piece with the axes swapped: the clearance now comes from
            // the widths of the vertical lines at both ends.
            var from = x + CityLayout.Width(i) / 2 + 4;
            var to = xRight - CityLayout.Width(i + 1) / 2 - 4;
            foreach (var (offset, width, dashed) in Markings(CityLayout.IsAvenue(j), half))
            {
                if (dashed)
                    Dashes(from, to, (a, b) => c.FillRect(a, y + offset - width / 2, b, y + offset + width / 2, CityPalette.RoadMark));
                else
                    c.FillRect(from, y + offset - width / 2, to, y + offset + width / 2, CityPalette.RoadMark);
            }
        }
    }

    /// <summary>
    /// The lines along a street, across from its centre line: an avenue has two lanes each way, a double
    /// centre line, dashed lane lines and solid edge lines; a street one dashed centre line.
    /// </summary>
    private static IEnumerable<(double Offset, double Width, bool Dashed)> Markings(bool avenue, double half)
    {
        const double line = 0.35;
        if (!avenue)
        {
            yield return (0, line, true);
            yield break;
        }
        // Two 0.35 m lines centred 0.35 m either side of the middle, which leaves a gap as wide as
        // a line between them.
        yield return (-0.35, line, false);
        yield return (0.35, line, false);
        // Splits each half into two lanes. With a half-width of 10 m, lane is 4.55, the dashed
        // lines lie at 4.75 m and the edge lines at 9.3 m from the centre.
        var lane = (half - 0.9) / 2;
        yield return (-lane - 0.2, line, true);
        yield return (lane + 0.2, line, true);
        yield return (-(half - 0.7), line, false);
        yield return (half - 0.7, line, false);
    }

    /// <summary>
    /// Three metres of line, three of gap. From 10 to 20 it starts at k = 1, whose dash would end
    /// at 9 and is dropped, then gives 12 to 15 and 18 to 20, the last one cut at the end.
    /// </summary>
    private static void Dashes(double from, double to, Action<double, double> dash)
    {
        // Anchored to the global 6 m grid so a dash cut by a tile edge continues on the next tile.
        for (var k = Math.Floor(from / 6); k * 6 < to; k++)
        {
            var a = Math.Max(from, k * 6);
            var b = Math.Min(to, k * 6 + 3);
            if (b > a)
                dash(a, b);
        }
    }

    private static void PaintIntersection(TileCanvas c, int i, int j)
    {
        // Where no street arrives the block or pond must stay as painted. Below three arms, zebras
        // are still drawn if either line is an avenue, whether it bends here or runs straight on.
        var degree = CityLayout.Degree(i, j);
        if (degree == 0)
            return;
        var x = CityLayout.LineX(i);
        var y = CityLayout.LineY(j);
        var hx = CityLayout.Width(i) / 2;
        var hy = CityLayout.Width(j) / 2;
        c.FillRect(x - hx, y - hy, x + hx, y + hy, CityPalette.Road);
        // Crossings where streets meet, and on both avenue arms wherever an avenue turns a corner.
        if (degree < 3 && !CityLayout.IsAvenue(i) && !CityLayout.IsAvenue(j))
            return;
        // Zebra crossings on every arm of a real crossing.
        if (CityLayout.HasVertical(i, j))
            Zebra(c, x - hx, x + hx, y + hy + 0.5, y + hy + 3.5, vertical: true);
        // The arm below the corner is owned by the cell one row down, and the arm to the left by
        // the cell one column back, so those two tests use j - 1 and i - 1.
        if (CityLayout.HasVertical(i, j - 1))
            Zebra(c, x - hx, x + hx, y - hy - 3.5, y - hy - 0.5, vertical: true);
        if (CityLayout.HasHorizontal(i, j))
            Zebra(c, x + hx + 0.5, x + hx + 3.5, y - hy, y + hy, vertical: false);
        if (CityLayout.HasHorizontal(i - 1, j))
            Zebra(c, x - hx - 3.5, x - hx - 0.5, y - hy, y + hy, vertical: false);
    }

    /// <summary>
    /// The flag tells which way the street runs; the bars lie along it and are repeated across its
    /// width.
    /// </summary>
    private static void Zebra(TileCanvas c, double x0, double x1, double y0, double y1, bool vertical)
    {
        const double bar = 0.7;
        if (vertical)
        {
            // Bars and gaps are equally wide, and a bar is drawn only if it fits whole before the
            // margin. Across a 10 m street that gives six, the first from 0.6 to 1.3 m and the
            // last from 7.6 to 8.3 m.
            for (var a = x0 + 0.6; a + bar <= x1 - 0.4; a += 2 * bar)
                c.FillRect(a, y0, a + bar, y1, CityPalette.RoadMark);
        }
        else
        {
            for (var a = y0 + 0.6; a + bar <= y1 - 0.4; a += 2 * bar)
                c.FillRect(x0, a, x1, a + bar, CityPalette.RoadMark);
        }
    }

    /// <summary>
    /// Looks up the kind of the one block under the point and ignores streets, so from afar
    /// building blocks show as plain yard colour.
    /// </summary>
    private static Color FarColorAt(double x, double y) =>
        CityLayout.KindOf(CityLayout.FloorX(x), CityLayout.FloorY(y)) switch
        {
            BlockKind.Water => CityPalette.Water,
            BlockKind.Park => CityPalette.Park,
            BlockKind.Plaza => CityPalette.Plaza,
            _ => CityPalette.Yard,
        };

    /// <summary>The block between its street lines.</summary>
    private static (double X0, double Y0, double X1, double Y1) Outer(int i, int j) =>
        (CityLayout.LineX(i), CityLayout.LineY(j), CityLayout.LineX(i + 1), CityLayout.LineY(j + 1));

    /// <summary>The block inside its streets and sidewalks; where a street piece is missing it runs to the line.</summary>
    private static (double X0, double Y0, double X1, double Y1) Inner(int i, int j)
    {
        var (x0, y0, x1, y1) = Outer(i, j);
        if (CityLayout.HasVertical(i, j))
            x0 += CityLayout.Width(i) / 2 + CityLayout.Sidewalk;
        // The far sides take their width from line i + 1 or j + 1, which may differ from the near
        // side's.
        if (CityLayout.HasVertical(i + 1, j))
            x1 -= CityLayout.Width(i + 1) / 2 + CityLayout.Sidewalk;
        if (CityLayout.HasHorizontal(i, j))
            y0 += CityLayout.Width(j) / 2 + CityLayout.Sidewalk;
        if (CityLayout.HasHorizontal(i, j + 1))
            y1 -= CityLayout.Width(j + 1) / 2 + CityLayout.Sidewalk;
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Corners are in projected metres with X0 below X1 and Y0 below Y1; BlockBuildings keeps both
    /// sides at 4 m or more.
    /// </summary>
    private readonly record struct Building(long Id, double X0, double Y0, double X1, double Y1, float Height, Color Wall, RoofShape Roof);

    /// <summary>Cuts a building block into lots along its long side, one or two rows deep, one building a lot.</summary>
    private static List<Building> BlockBuildings(int i, int j)
    {
        var result = new List<Building>();
        var (x0, y0, x1, y1) = Inner(i, j);
        x0 += Setback;
        y0 += Setback;
        x1 -= Setback;
        y1 -= Setback;
        var width = x1 - x0;
        var depth = y1 - y0;
        // A block too small for a lot gives an empty list and stays bare yard.
        if (width < 8 || depth < 8)
            return result;
        var alongX = width >= depth;
        // From here on the code thinks in along and across, so one loop serves both orientations;
        // the axes are swapped back when the building is made.
        var (start, end) = alongX ? (x0, x1) : (y0, y1);
        var (across0, across1) = alongX ? (y0, y1) : (x0, x1);
        // From 44 m of depth two rows fit, each at least 22 m deep.
        var rows = across1 - across0 >= 44 ? 2 : 1;
        var town = CityLayout.Town(i, j);
        var rowDepth = (across1 - across0) / rows;
        var pos = start;
        // The cap of 64 comes into play only on blocks over 896 m long, since lots are at least 14
        // m unless they are the last. Stopping a metre short of the end keeps a rounding leftover
        // from becoming a lot.
        for (var k = 0; pos < end - 1 && k < 64; k++)
        {
            var h = CityLayout.Hash(i, j, 0x3C6EF372FE94F82B ^ (ulong)k);
            var lot = 14 + (h & 0xFFFF) / 65535.0 * 14;
            // A leftover under 10 m is added to this lot: with 35 m left and a lot of 26 m, the 9
            // m remainder makes it 35. It also trims a lot that would run past the end.
            if (end - (pos + lot) < 10)
                lot = end - pos;
            for (var r = 0; r < rows; r++)
            {
                // k * 2 + r is different for each lot and row. The 64 bits are shared out in
                // fours: the lowest 16 pick the roof, the next the depth, then the height, and the
                // top 16 the wall colour; overlapping ranges would tie those properties together.
                var hr = CityLayout.Hash(i, j, 0xA54FF53A5F1D36F1 ^ (ulong)(k * 2 + r));
                var fill = 0.6 + ((hr >> 16) & 0xFFFF) / 65535.0 * 0.35;
                // A metre off each end of the lot leaves 2 m between neighbours.
                var a0 = pos + 1;
                var a1 = pos + lot - 1;
                double c0, c1;
                if (r == 0)
                {
                    // The first row grows inward from the near side and the second from the far
                    // side. As fill stays at or below 0.95, two 22 m rows keep at least 2.2 m
                    // between their backs.
                    c0 = across0 + 1;
                    c1 = across0 + rowDepth * fill;
                }
                else
                {
                    c1 = across1 - 1;
                    c0 = across1 - rowDepth * fill;
                }
                // Drops buildings too thin to stand: 8 m of depth at a fill of 0.6 leaves 3.8 m.
                // The lot then stays empty, and the next one begins where it would have anyway.
                if (a1 - a0 < 4 || c1 - c0 < 4)
                    continue;
                // Mostly two to five floors, towers where the town centre noise is high.
                var exponent = 5.0 - 3.0 * town;
                // Raising a 0..1 pick to a power favours low buildings, and a higher town value
                // weakens that. A pick of 0.5 gives 7.7 m at town 0, where the exponent is 5, and
                // 19.5 m at town 1, where it is 2.
                var height = (float)(MinBuildingHeight + Math.Pow(((hr >> 32) & 0xFFFF) / 65535.0, exponent) * (MaxBuildingHeight - MinBuildingHeight));
                var wall = CityPalette.Walls[(int)((hr >> 48) % (ulong)CityPalette.Walls.Length)];
                // Hashed with its own constant from block, lot and row, so the id does not depend
                // on the tile that asks.
                var id = (long)CityLayout.Hash(i, j, 0x1F83D9ABFB41BD6B ^ (ulong)(k * 2 + r));
                var roof = RoofOf(height, a1 - a0, c1 - c0, (hr & 0xFFFF) / 65535.0);
                result.Add(alongX
                    ? new Building(id, a0, c0, a1, c1, height, wall, roof)
                    : new Building(id, c0, a0, c1, a1, height, wall, roof));
            }
            // Advanced once after both rows, which therefore share their lot boundaries.
            pos += lot;
        }
        return result;
    }

    private static RoofShape RoofOf(double height, double width, double depth, double pick)
    {
        if (height > MaxPitchedRoofHeight)
            return RoofShape.Flat;
        // Pyramids need a nearly square plan: 12 by 16 m passes, as the limit is 16.2 m, and 12 by
        // 17 m does not and gets a hipped roof.
        var squarish = Math.Max(width, depth) < Math.Min(width, depth) * 1.35;
        return pick switch
        {
            < 0.2 => RoofShape.Flat,
            < 0.55 => RoofShape.Gabled,
            < 0.85 => RoofShape.Hipped,
            _ => squarish ? RoofShape.Pyramid : RoofShape.Hipped,
        };
    }

    /// <summary>
    /// One extra cell on each side, both ends inclusive, because roadways, zebras and shadows of a
    /// cell outside the tile can reach into it. Without the margin they would be cut off at tile
    /// edges.
    /// </summary>
    private static (int I0, int I1, int J0, int J1) IndexRange(double w, double s, double e, double n) =>
        (CityLayout.FloorX(w) - 1, CityLayout.FloorX(e) + 1, CityLayout.FloorY(s) - 1, CityLayout.FloorY(n) + 1);

    /// <summary>
    /// Strict on all sides, so boxes that share only an edge do not overlap. Both boxes must come
    /// with their low corner first.
    /// </summary>
    private static bool Overlaps(double x0, double y0, double x1, double y1, double w, double s, double e, double n) =>
        x1 > w && x0 < e && y1 > s && y0 < n;

    private static GeoCoordinate Geo(double x, double y) => WebMercator.FromProjected(x, y);

    /// <summary>
    /// Takes the south-west corner first; swapped corners would give bounds with south above north
    /// or west beyond east.
    /// </summary>
    private static GeoBounds Bounds(double x0, double y0, double x1, double y1)
    {
        var sw = Geo(x0, y0);
        var ne = Geo(x1, y1);
        return new GeoBounds(sw.Latitude, sw.Longitude, ne.Latitude, ne.Longitude);
    }
}
