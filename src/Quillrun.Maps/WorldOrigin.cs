using System.Numerics;

namespace Quillrun.Maps;

/// <summary>
/// Ties the game world to the map. World axes: x east, z north, y up; the origin coordinate is world
/// (0, 0, 0). At the origin one ground metre is <see cref="Scale"/> world units (so 1 unit ≈ 1 m with the
/// default scale of 1). The world is Web Mercator scaled
/// once by the origin's latitude, so tiles are squares in the world and the metre is exact at the origin
/// and off by well under 1 % within a few kilometres of it. Altitude maps to y relative to the origin's.
/// </summary>
public sealed class WorldOrigin
{
    private readonly double _originX;
    private readonly double _originY;
    private readonly double _unitsPerProjected;

    /// <param name="origin">The coordinate at world zero.</param>
    /// <param name="scale">World units per ground metre at the origin; must be positive.</param>
    public WorldOrigin(GeoCoordinate origin, float scale = 1f)
    {
        if (!(scale > 0) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "world scale must be positive");
        if (double.IsNaN(origin.Latitude) || double.IsNaN(origin.Longitude))
            throw new ArgumentException("world origin is not a number", nameof(origin));
        Origin = origin;
        Scale = scale;
        (_originX, _originY) = WebMercator.ToProjected(origin);
        _unitsPerProjected = WebMercator.GroundScale(origin.Latitude) * scale;
    }

    public GeoCoordinate Origin { get; }

    public float Scale { get; }

    /// <summary>World units per projected Mercator metre.</summary>
    public double UnitsPerProjectedMeter => _unitsPerProjected;

    /// <summary>The origin at the centre of the tile that contains <paramref name="fix"/> at <paramref name="zoom"/> (16 by default).</summary>
    public static WorldOrigin AtTileCenter(GeoCoordinate fix, int zoom = 16, float scale = 1f) =>
        new(WebMercator.TileCenter(fix, zoom), scale);

    public Vector3 ToWorld(GeoCoordinate c)
    {
        var (x, y) = ProjectedToWorld(c);
        return new Vector3((float)x, (float)((c.Altitude - Origin.Altitude) * Scale), (float)y);
    }

    /// <summary>Double-precision east and north world units; keeps far tiles exact where floats would not.</summary>
    public (double East, double North) ProjectedToWorld(GeoCoordinate c)
    {
        var (x, y) = WebMercator.ToProjected(c);
        return ProjectedPointToWorld(x, y);
    }

    public GeoCoordinate ToCoordinate(Vector3 world) => ToCoordinate(world.X, world.Z, world.Y);

    public GeoCoordinate ToCoordinate(double east, double north, double up = 0)
    {
        var x = _originX + east / _unitsPerProjected;
        var y = _originY + north / _unitsPerProjected;
        return WebMercator.FromProjected(x, y, Origin.Altitude + up / Scale);
    }

    /// <summary>The world position of a tile's centre (y 0).</summary>
    public Vector3 TileCenterToWorld(TileId tile)
    {
        var (w, s, e, n) = WebMercator.TileProjectedBounds(tile);
        var (x, y) = ProjectedPointToWorld((w + e) / 2, (s + n) / 2);
        return new Vector3((float)x, 0, (float)y);
    }

    /// <summary>A tile's edge length in world units.</summary>
    public float TileWorldSize(int zoom) => (float)(WebMercator.TileProjectedSize(zoom) * _unitsPerProjected);

    internal (double East, double North) ProjectedPointToWorld(double x, double y)
    {
        var dx = x - _originX;
        // Across the antimeridian the short way round is the right one.
        if (dx > WebMercator.WorldSize / 2)
            dx -= WebMercator.WorldSize;
        else if (dx < -WebMercator.WorldSize / 2)
            dx += WebMercator.WorldSize;
        return (dx * _unitsPerProjected, (y - _originY) * _unitsPerProjected);
    }
}
