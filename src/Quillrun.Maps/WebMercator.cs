using Quillrun.Engine.Core;

namespace Quillrun.Maps;

/// <summary>
/// Web Mercator (EPSG:3857) and the XYZ tile grid on it. Projected metres have x east and y north, measured
/// from (0°, 0°); a tile's centre is the centre of its square in projected metres.
/// </summary>
public static class WebMercator
{
    /// <summary>The latitude where the square world ends.</summary>
    public const double MaxLatitude = 85.05112877980659;

    /// <summary>The projected width of the world in metres.</summary>
    public const double WorldSize = 2 * Math.PI * GeoCoordinate.EarthRadius;

    public const int MaxZoom = 24;

    /// <summary>Projected metres (x east, y north) of a coordinate.</summary>
    public static (double X, double Y) ToProjected(GeoCoordinate c)
    {
        var lat = Math.Clamp(c.Latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180;
        var x = GeoCoordinate.EarthRadius * c.Longitude * Math.PI / 180;
        var y = GeoCoordinate.EarthRadius * Math.Log(Math.Tan(Math.PI / 4 + lat / 2));
        return (x, y);
    }

    /// <summary>The coordinate of projected metres, at <paramref name="altitude"/>.</summary>
    public static GeoCoordinate FromProjected(double x, double y, double altitude = 0)
    {
        var lon = x / GeoCoordinate.EarthRadius * 180 / Math.PI;
        var lat = (2 * Math.Atan(Math.Exp(y / GeoCoordinate.EarthRadius)) - Math.PI / 2) * 180 / Math.PI;
        return new GeoCoordinate(lat, GeoCoordinate.WrapLongitude(lon), altitude);
    }

    /// <summary>The tile that contains <paramref name="c"/> at <paramref name="zoom"/>.</summary>
    public static TileId TileOf(GeoCoordinate c, int zoom)
    {
        CheckZoom(zoom);
        var (x, y) = ToProjected(c);
        var n = 1 << zoom;
        var tx = (int)Math.Floor((x + WorldSize / 2) / WorldSize * n);
        var ty = (int)Math.Floor((WorldSize / 2 - y) / WorldSize * n);
        return new TileId(Math.Clamp(tx, 0, n - 1), Math.Clamp(ty, 0, n - 1), zoom);
    }

    /// <summary>The edge length of a tile at <paramref name="zoom"/> in projected metres.</summary>
    public static double TileProjectedSize(int zoom) => WorldSize / (1 << zoom);

    /// <summary>Projected metres of a tile's west, south, east and north edges.</summary>
    public static (double West, double South, double East, double North) TileProjectedBounds(TileId t)
    {
        var size = TileProjectedSize(t.Zoom);
        var west = t.X * size - WorldSize / 2;
        var north = WorldSize / 2 - t.Y * size;
        return (west, north - size, west + size, north);
    }

    public static GeoBounds TileBounds(TileId t)
    {
        var (_, s, _, n) = TileProjectedBounds(t);
        // Longitudes straight from the index: the projection's round trip would put ±180 on the wrong side.
        var tiles = (double)t.TilesPerSide;
        return new GeoBounds(FromProjected(0, s).Latitude, t.X / tiles * 360 - 180, FromProjected(0, n).Latitude, (t.X + 1) / tiles * 360 - 180);
    }

    /// <summary>The centre of a tile (altitude 0).</summary>
    public static GeoCoordinate TileCenter(TileId t)
    {
        var (w, s, e, n) = TileProjectedBounds(t);
        return FromProjected((w + e) / 2, (s + n) / 2);
    }

    /// <summary>The centre of the tile that contains <paramref name="c"/> at <paramref name="zoom"/>.</summary>
    public static GeoCoordinate TileCenter(GeoCoordinate c, int zoom) => TileCenter(TileOf(c, zoom));

    /// <summary>Ground metres per projected metre at a latitude.</summary>
    public static double GroundScale(double latitude) => Math.Cos(Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180);

    /// <summary>Ground metres per pixel of a tile image <paramref name="tilePixels"/> wide at a latitude.</summary>
    public static double MetersPerPixel(double latitude, int zoom, int tilePixels = 256) =>
        TileProjectedSize(zoom) * GroundScale(latitude) / tilePixels;

    internal static void CheckZoom(int zoom)
    {
        if (zoom < 0 || zoom > MaxZoom)
            throw new ArgumentOutOfRangeException(nameof(zoom), zoom, $"zoom must be 0..{MaxZoom}");
    }
}
