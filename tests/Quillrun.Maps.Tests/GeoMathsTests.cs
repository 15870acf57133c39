/*
 * Tests the maths that links coordinates, web map tiles and world positions. WebMercator turns a
 * coordinate into a tile and back into bounds or a centre; WorldOrigin lays a flat world around
 * one coordinate, with x east and z north; MapWorld holds such an origin and announces it.
 * Expected values come from round trips, from formulas written out in the test, or from ground
 * distances. Tolerances differ because world positions held in a Vector3 are floats while the
 * projected pairs are doubles.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public class GeoMathsTests
{
    /// <summary>
    /// Besides ordinary cities, the list holds a point almost on the equator, two close to the 180
    /// degree meridian on either side, and one near the latitude of about 85.05 where Web Mercator
    /// ends.
    /// </summary>
    public static TheoryData<double, double> Places => new()
    {
        { 40.783435, -73.966249 },
        { 52.521123, 13.409396 },
        { -22.9638023376465, -43.1685562133789 },
        { 0.0001, 179.9999 },
        { 84.9, -179.9 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TileOfContainsThePointAndItsCentreIsInTheSameTile(double lat, double lon)
    {
        var c = new GeoCoordinate(lat, lon);
        foreach (var zoom in new[] { 0, 5, 16, 17, 20 })
        {
            var tile = WebMercator.TileOf(c, zoom);
            Assert.True(WebMercator.TileBounds(tile).Contains(c), $"{tile} does not contain {c}");
            // The way back: a tile's centre must fall in that same tile, which catches a row or
            // column that is off by one.
            Assert.Equal(tile, WebMercator.TileOf(WebMercator.TileCenter(tile), zoom));
        }
    }

    [Fact]
    public void KnownTileNumbers()
    {
        // Zoom 16 tile of Central Park, computed by hand from the XYZ formulas.
        var park = new GeoCoordinate(40.783435, -73.966249);
        // Zoom 16 has 65536 tiles a side. For x, 106.033751 / 360 * 65536 is about 19302.86, so
        // the column is 19302. Rows count from the north edge.
        var n = 1 << 16;
        var x = (int)Math.Floor((-73.966249 + 180) / 360 * n);
        var latRad = 40.783435 * Math.PI / 180;
        var y = (int)Math.Floor((1 - Math.Log(Math.Tan(latRad) + 1 / Math.Cos(latRad)) / Math.PI) / 2 * n);
        Assert.Equal(new TileId(x, y, 16), WebMercator.TileOf(park, 16));
        Assert.Equal(new TileId(0, 0, 0), WebMercator.TileOf(park, 0));
        // At zoom 1 the world is two by two tiles: 10 east lies in the right column, 10 north in
        // the top row.
        Assert.Equal(new TileId(1, 0, 1), WebMercator.TileOf(new GeoCoordinate(10, 10), 1));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void WorldRoundTripIsExactToMillimetres(double lat, double lon)
    {
        var origin = WorldOrigin.AtTileCenter(new GeoCoordinate(lat, lon));
        foreach (var (east, north) in new[] { (0.0, 0.0), (123.4, -56.7), (-900.0, 1500.0) })
        {
            var c = origin.ToCoordinate(east, north);
            var (e2, n2) = origin.ProjectedToWorld(c);
            // The last argument is a number of decimals, so both sides are compared after rounding
            // to a thousandth of a unit.
            Assert.Equal(east, e2, 3);
            Assert.Equal(north, n2, 3);
        }
        // This trip goes through a float vector and carries an altitude, hence the looser limit of
        // 5 cm.
        var fix = new GeoCoordinate(lat, lon, 12);
        var back = origin.ToCoordinate(origin.ToWorld(fix));
        Assert.True(back.DistanceTo(fix) < 0.05, $"round trip moved {back.DistanceTo(fix)} m");
        Assert.Equal(12, back.Altitude, 3);
    }

    [Fact]
    public void OriginIsTheCentreOfTheZoom16TileOfTheFix()
    {
        var fix = new GeoCoordinate(40.783435, -73.966249);
        var origin = WorldOrigin.AtTileCenter(fix);
        var tile = WebMercator.TileOf(fix, 16);
        var b = WebMercator.TileBounds(tile);
        Assert.Equal((b.North + b.South) / 2, origin.Origin.Latitude, 2); // Mercator centre, not the degree midpoint
        // Longitude is linear in Mercator x, so here the degree midpoint is the true centre and
        // nine decimals hold.
        Assert.Equal((b.West + b.East) / 2, origin.Origin.Longitude, 9);
        Assert.True(origin.ToWorld(origin.Origin).Length() < 1e-6f);
        Assert.True(origin.TileCenterToWorld(tile).Length() < 1e-6f);
        // The fix lies inside the tile, so within half a tile diagonal of world zero.
        var p = origin.ToWorld(fix);
        Assert.True(MathF.Abs(p.X) <= origin.TileWorldSize(16) / 2 && MathF.Abs(p.Z) <= origin.TileWorldSize(16) / 2, $"{p}");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(40.78)]
    [InlineData(60.0)]
    public void OneWorldUnitIsAboutOneMetreAtTheOrigin(double lat)
    {
        var origin = new WorldOrigin(new GeoCoordinate(lat, 10));
        // 100 m along the axes, measured on the ground by haversine.
        var east = origin.ToCoordinate(new Vector3(100, 0, 0));
        var north = origin.ToCoordinate(new Vector3(0, 0, 100));
        // Zero decimals compares whole metres, leaving room for the difference between the
        // projection and the haversine distance.
        Assert.Equal(100, origin.Origin.DistanceTo(east), 0);
        Assert.Equal(100, origin.Origin.DistanceTo(north), 0);
        Assert.True(east.Longitude > 10 && east.Latitude - lat < 1e-9, "x must point east");
        Assert.True(north.Latitude > lat, "z must point north");
        // With scale 2 the same 100 m are 200 units.
        var scaled = new WorldOrigin(origin.Origin, 2f);
        // The point comes from the unscaled origin, so this shows scale changing world units and
        // not the place on the ground.
        Assert.Equal(200, scaled.ToWorld(north).Z, 1);
    }

    [Fact]
    public void TilesAreSquareAndNeighboursTouchInTheWorld()
    {
        var origin = WorldOrigin.AtTileCenter(new GeoCoordinate(52.52, 13.41), 16);
        var t = WebMercator.TileOf(origin.Origin, 17);
        var size = origin.TileWorldSize(17);
        // A zoom 17 tile is not centred on an origin taken from a zoom 16 tile, so differences
        // between centres are measured, not positions.
        var d = origin.TileCenterToWorld(t.Offset(1, 0)) - origin.TileCenterToWorld(t);
        Assert.Equal(size, d.X, 3);
        Assert.Equal(0, d.Z, 3);
        var down = origin.TileCenterToWorld(t.Offset(0, 1)) - origin.TileCenterToWorld(t);
        Assert.Equal(-size, down.Z, 3); // rows grow southwards
    }

    [Fact]
    public void AntimeridianTakesTheShortWayRound()
    {
        var origin = new WorldOrigin(new GeoCoordinate(0, 179.999));
        var across = origin.ToWorld(new GeoCoordinate(0, -179.999));
        // The two points are 0.002 degrees apart, about 222 m at the equator. Without the wrap, x
        // would be some 40,000 km to the west.
        Assert.InRange(across.X, 200, 250);
        // Zoom 4 has columns 0 to 15, so one step east of 15 is 0, and the ring distance is 1, not
        // 15.
        Assert.Equal(new TileId(0, 5, 4), new TileId(15, 5, 4).Offset(1, 0));
        Assert.Equal(1, new TileId(15, 5, 4).RingDistance(new TileId(0, 5, 4)));
    }

    [Fact]
    public void BadScaleAndZoomAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WorldOrigin(GeoCoordinate.Zero, 0));
        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // "scale <= 0" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WorldOrigin(GeoCoordinate.Zero, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => WebMercator.TileOf(GeoCoordinate.Zero, 25));
    }

    [Fact]
    public void MapWorldRaisesOriginChanged()
    {
        var world = new MapWorld();
        WorldOrigin? seen = null;
        // Subscribed before the origin is set, and read straight after, so the event has to be
        // raised within SetWorldOrigin itself.
        world.OriginChanged += o => seen = o;
        Assert.False(world.IsOriginSet);
        // Already the centre of a zoom 16 tile, so the expected origin is this very point and its
        // world position is zero.
        var c = WebMercator.TileCenter(new GeoCoordinate(41.9105, 12.4763), 16);
        world.SetWorldOrigin(c, 1);
        Assert.True(world.IsOriginSet);
        Assert.Equal(c, seen!.Origin);
        Assert.True(world.GeoToWorldPosition(c).Length() < 1e-6f);
    }
}
