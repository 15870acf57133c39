/*
 * Draws one map tile as a flat picture, turning an OsmTileData into a Texture. The constructor
 * works out the scales with which Pixel and Metres turn coordinates and ground lengths into
 * pixels. Paint then lays everything on one canvas from the bottom up, so the order of its steps
 * decides what covers what: land, rivers, building shadows, streets, roofs, tree shadows.
 * PaintStreets does the street layers and leaves striped patterns to Zebra.
 */
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Paints a tile's ground from the extract in the drawn city's colours: land use and greens, water with its
/// bank, rivers, streets by class on a darker rim with lane markings on the wide ones, footpaths, zebra
/// crossings, the footprints under the buildings, and trees.
/// </summary>
internal sealed class OsmGroundPainter
{
    private static readonly Color Shore = CityPalette.Shore;

    private readonly TileId _tile;
    private readonly OsmCanvas _canvas;
    private readonly double _west;
    private readonly double _north;
    private readonly double _pixelsPerProjected;
    private readonly double _pixelsPerMetre;

    public OsmGroundPainter(TileId tile, int size)
    {
        _tile = tile;
        _canvas = new OsmCanvas(size);
        var (w, s, _, n) = WebMercator.TileProjectedBounds(tile);
        _west = w;
        _north = n;
        _pixelsPerProjected = size / WebMercator.TileProjectedSize(tile.Zoom);
        // A metre covers more projected units away from the equator, so the scale is taken at the
        // latitude of the tile's middle. One value serves the whole tile.
        var middle = WebMercator.FromProjected(w, (s + n) / 2);
        _pixelsPerMetre = _pixelsPerProjected / WebMercator.GroundScale(middle.Latitude);
    }

    internal OsmCanvas Canvas => _canvas;

    public static Color AreaColor(OsmAreaKind kind) => kind switch
    {
        OsmAreaKind.Residential => Color.FromHex("#F0EADA"),
        OsmAreaKind.Commercial => Color.FromHex("#F4E2DA"),
        OsmAreaKind.Industrial => Color.FromHex("#E7E1EC"),
        OsmAreaKind.Farmland => Color.FromHex("#E6EEC4"),
        OsmAreaKind.Grass => Color.FromHex("#A9DC94"),
        OsmAreaKind.Forest => Color.FromHex("#6DBE71"),
        OsmAreaKind.Park => CityPalette.Park,
        OsmAreaKind.Pitch => Color.FromHex("#7BCB8C"),
        OsmAreaKind.Sand => Color.FromHex("#F3E2AE"),
        OsmAreaKind.Wetland => Color.FromHex("#A6D5C4"),
        OsmAreaKind.Water => CityPalette.Water,
        _ => CityPalette.Plaza,
    };

    public Texture Paint(OsmTileData data, CancellationToken cancellation)
    {
        _canvas.Fill(CityPalette.Yard);
        // A higher enum value is painted later and covers a lower one, so the numeric order of
        // OsmAreaKind is the layer order.
        foreach (var area in data.Areas.OrderBy(a => a.Kind))
        {
            var rings = area.Rings.Select(Pixels).ToArray();
            _canvas.FillPolygon(rings, AreaColor(area.Kind));
            if (area.Kind == OsmAreaKind.Water)
            {
                // A bank along the shore, half on the land and half in the water.
                foreach (var r in rings)
                    _canvas.StrokeLine(r, Metres(3), Shore);
            }
            else if (area.Kind == OsmAreaKind.Pitch)
            {
                foreach (var r in rings)
                    _canvas.StrokeLine(r, Metres(0.35), Color.White);
            }
        }
        cancellation.ThrowIfCancellationRequested();
        // The banks go down before any water; river by river, the bank of one would lie across the
        // water of another where they meet. The 3 extra metres show as 1.5 m on either side.
        foreach (var w in data.Waterways)
            _canvas.StrokeLine(Pixels(w.Points), Metres(w.Width + 3), Shore);
        foreach (var w in data.Waterways)
            _canvas.StrokeLine(Pixels(w.Points), Metres(w.Width), CityPalette.Water);

        // Shadows are the footprints moved 1.2 m right and down. They come before the streets, so
        // a street beside a building covers its shadow.
        foreach (var b in data.Buildings)
        {
            var rings = b.Rings.Select(Pixels).ToArray();
            var shadow = rings.Select(r => r.Select(p => (p.X + Metres(1.2), p.Y + Metres(1.2))).ToArray()).ToArray();
            _canvas.FillPolygon(shadow, CityPalette.Shadow);
        }
        cancellation.ThrowIfCancellationRequested();
        PaintStreets(data);
        foreach (var b in data.Buildings)
            _canvas.FillPolygon(b.Rings.Select(Pixels).ToArray(), RoofColor(b));
        // The trees stand up on the map; the ground carries their shadows.
        foreach (var t in data.Trees)
        {
            var (x, y) = Pixel(t);
            _canvas.FillCircle(x + Metres(0.8), y + Metres(0.8), Metres(OsmTileFeatures.TreeCrown), CityPalette.Shadow);
        }
        return new Texture($"tile {_tile}", _canvas.Size, _canvas.Size, _canvas.Pixels);
    }

    private void PaintStreets(OsmTileData data)
    {
        // The order of the classes matters: Track and the values above it are paths, those below
        // it are roads. Crossing ways are in neither list, as they get zebra bars and no surface.
        var paths = data.Streets.Where(s => s.Class >= OsmStreetClass.Track && !s.Crossing).ToList();
        var roads = data.Streets.Where(s => s.Class < OsmStreetClass.Track && !s.Crossing).OrderByDescending(s => s.Class).ToList();
        foreach (var s in paths)
            _canvas.StrokeLine(Pixels(s.Points), Metres(s.Width + 0.6), OsmStreetStyle.Edge(s.Class));
        foreach (var s in paths)
            _canvas.StrokeLine(Pixels(s.Points), Metres(s.Width), OsmStreetStyle.Fill(s.Class));
        foreach (var s in paths.Where(s => s.Class == OsmStreetClass.Steps))
            Zebra(Pixels(s.Points), s.Width, 0.35, OsmStreetStyle.Edge(s.Class));
        // Rims come before fills, and fills run in descending class, so no rim cuts across a
        // junction and the lowest class value ends on top. The extra 1.6 m leaves a rim of 0.8 m
        // on each side.
        foreach (var s in roads)
            _canvas.StrokeLine(Pixels(s.Points), Metres(s.Width + 1.6), OsmStreetStyle.Edge(s.Class));
        foreach (var s in roads)
            _canvas.StrokeLine(Pixels(s.Points), Metres(s.Width), OsmStreetStyle.Fill(s.Class));
        foreach (var s in roads.Where(s => OsmStreetStyle.HasLaneMarkings(s.Class) && s.Width >= 9))
            _canvas.DashLine(Pixels(s.Points), Metres(0.3), Metres(3), CityPalette.RoadMark);
        // Zebras: along a mapped crossing way, and across the street at a crossing point.
        foreach (var s in data.Streets.Where(s => s.Crossing))
            Zebra(Pixels(s.Points), 3, 0.6, CityPalette.RoadMark);
        foreach (var c in data.Crossings)
        {
            var (x, y) = Pixel(c.At);
            // Across the street: perpendicular to its direction (angle counter-clockwise from east; pixel y runs south).
            var ux = -Math.Sin(c.Angle);
            // For a street running east the angle is 0, giving (ux, uy) = (0, -1): the line then
            // goes straight up the picture, across the street.
            var uy = -Math.Cos(c.Angle);
            var half = Metres(c.Width / 2);
            Zebra([(x - ux * half, y - uy * half), (x + ux * half, y + uy * half)], 3, 0.6, CityPalette.RoadMark);
        }
    }

    /// <summary>Bars <paramref name="barMetres"/> thick across a line, each <paramref name="lengthMetres"/> long, a bar's width apart.</summary>
    private void Zebra((double X, double Y)[] line, double lengthMetres, double barMetres, Color c)
    {
        var bar = Metres(barMetres);
        var half = Metres(lengthMetres) / 2;
        var carry = bar / 2;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var (ax, ay) = line[i];
            var (bx, by) = line[i + 1];
            var len = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            // A repeated point has no direction and would divide by zero; carry stays as it is for
            // the next segment.
            if (len < 1e-9)
                continue;
            var (dx, dy) = ((bx - ax) / len, (by - ay) / len);
            var at = carry;
            // The variable at is a bar's centre, and a bar is drawn when it fits whole. With bars
            // 2 px thick and a first segment of 10 px, the centres are 1, 5 and 9.
            for (; at + bar / 2 <= len; at += bar * 2)
            {
                var (px, py) = (ax + dx * at, ay + dy * at);
                _canvas.StrokeLine([(px - dy * half, py + dx * half), (px + dy * half, py - dx * half)], bar, c, roundEnds: false);
            }
            // Keeps the spacing going around a bend: in that example at ends at 13, so the next
            // segment's first centre is 3 px in.
            carry = at - len;
        }
    }

    private static Color RoofColor(OsmBuilding b) => b.Roof != 0 ? Unpack(b.Roof) : CityPalette.RoofOf(WallColor(b));

    /// <summary>The tagged wall colour, else one of the drawn city's by the building's id.</summary>
    public static Color WallColor(OsmBuilding b)
    {
        if (b.Wall != 0)
            return Unpack(b.Wall);
        // The product wraps around and scatters neighbouring ids over the palette. It depends on
        // the id alone, so a building gets the same colour each time it is drawn.
        var h = (ulong)b.Id * 0x9E3779B97F4A7C15;
        return CityPalette.Walls[(int)((h >> 40) % (ulong)CityPalette.Walls.Length)];
    }

    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest, so an opaque colour is never 0, which
    /// leaves 0 free to mean untagged.
    /// </summary>
    public static Color Unpack(uint rgba) => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private double Metres(double m) => m * _pixelsPerMetre;

    private (double X, double Y) Pixel(OsmPoint p)
    {
        var (x, y) = WebMercator.ToProjected(new GeoCoordinate(p.Latitude, p.Longitude));
        // Projected y grows to the north and pixel y to the south, hence the swapped subtraction.
        return ((x - _west) * _pixelsPerProjected, (_north - y) * _pixelsPerProjected);
    }

    private (double X, double Y)[] Pixels(OsmPoint[] points)
    {
        var result = new (double X, double Y)[points.Length];
        for (var i = 0; i < points.Length; i++)
            result[i] = Pixel(points[i]);
        return result;
    }
}
