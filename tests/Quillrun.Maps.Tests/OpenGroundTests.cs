using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

/// <summary>
/// The open-ground query over a small made-up block, in metres east and north of a corner: a box, an L (a
/// concave corner), a triangle (walls at a slant) and two boxes two metres apart (a gap narrower than a
/// prop).
/// </summary>
public class OpenGroundTests
{
    private static readonly GeoCoordinate Corner = new(50.0, 8.0);
    private const double Prop = 1.5;

    private static readonly (double E, double N)[][] Outlines =
    [
        [(0, 0), (20, 0), (20, 10), (0, 10)],
        [(30, 0), (50, 0), (50, 10), (40, 10), (40, 20), (30, 20)],
        [(0, 30), (20, 30), (0, 50)],
        [(60, 0), (70, 0), (70, 10), (60, 10)],
        [(72, 10), (82, 10), (82, 0), (72, 0)], // clockwise on purpose
    ];

    private static readonly FootprintOpenGround Ground = new(new Block());

    private static GeoCoordinate At(double east, double north) => Corner.Offset(east, north);

    private static (double E, double N) Local(GeoCoordinate c)
    {
        var north = (c.Latitude - Corner.Latitude) * Math.PI / 180 * GeoCoordinate.EarthRadius;
        var east = (c.Longitude - Corner.Longitude) * Math.PI / 180 * GeoCoordinate.EarthRadius * Math.Cos(Corner.Latitude * Math.PI / 180);
        return (east, north);
    }

    [Theory]
    [InlineData(10, 5, 0, false)]      // in the box
    [InlineData(10, -1, Prop, false)]  // outside, but a prop there would touch the south wall
    [InlineData(10, -1.6, Prop, true)] // a prop clear of it
    [InlineData(10, -1, 0, true)]      // a point needs no room
    [InlineData(45, 15, Prop, true)]   // in the L's notch, clear of both arms
    [InlineData(41, 11, Prop, false)]  // in the notch, too close to its corner
    [InlineData(35, 15, 0, false)]     // in the L's upright
    [InlineData(12, 42, Prop, true)]   // past the triangle's slanted side
    [InlineData(8, 36, Prop, false)]   // inside the triangle
    [InlineData(71, 5, Prop, false)]   // in the gap between the two boxes: too narrow for a prop
    [InlineData(71, 5, 0.5, true)]     // wide enough for something thin
    [InlineData(76, 5, Prop, false)]   // inside the clockwise box
    public void Open_ground_is_outside_every_outline_grown_by_the_radius(double east, double north, double radius, bool open) =>
        Assert.Equal(open, Ground.IsOpen(At(east, north), radius));

    [Theory]
    [InlineData(18, 5, 30, 21.5, 5)] // near the box's east wall: straight out east
    [InlineData(10, 8, 30, 10, 11.5)] // near its north wall: out north
    [InlineData(36, 18, 30, 36, 21.5)] // the L's upright: out of its north end
    public void A_point_on_a_footprint_goes_to_the_nearest_open_point(double east, double north, double max, double wantEast, double wantNorth)
    {
        var to = Ground.NearestOpen(At(east, north), Prop, max);
        Assert.NotNull(to);
        var (e, n) = Local(to.Value);
        Assert.Equal(wantEast, e, 0.1);
        Assert.Equal(wantNorth, n, 0.1);
        Assert.True(Ground.IsOpen(to.Value, Prop));
    }

    [Fact]
    public void Nearest_open_keeps_an_open_point_and_gives_up_beyond_its_reach()
    {
        var open = At(10, -5);
        Assert.Equal(open, Ground.NearestOpen(open, Prop, 30));
        // The middle of the box is 5 m plus the radius from open ground.
        Assert.Null(Ground.NearestOpen(At(10, 5), Prop, 6));
        Assert.NotNull(Ground.NearestOpen(At(10, 5), Prop, 6.6));
        // The gap between the two boxes is too narrow: the way out is around them, not into the gap.
        var fromGap = Ground.NearestOpen(At(71, 5), Prop, 30);
        Assert.NotNull(fromGap);
        Assert.True(Ground.IsOpen(fromGap.Value, Prop));
        var (_, n) = Local(fromGap.Value);
        Assert.True(n is < -1.4 or > 11.4, $"{n:0.0} m north is still in the gap");
    }

    [Fact]
    public void An_open_way_is_walked_to_the_end()
    {
        var from = At(-10, -10);
        var to = At(25, -3);
        Assert.Equal(to, Ground.SlideAlong(from, to, Prop));
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_a_slanting_walk_slides_along_it()
    {
        // Straight north into the box's south wall: stops a radius short of it.
        var (e, n) = Local(Ground.SlideAlong(At(10, -6), At(10, 4), Prop));
        Assert.Equal(10, e, 0.05);
        Assert.Equal(-Prop, n, 0.1);

        // North-east at a slant: the northward part is taken by the wall, the eastward part slides on.
        (e, n) = Local(Ground.SlideAlong(At(2, -3), At(12, 3), Prop));
        Assert.Equal(12, e, 0.2);
        Assert.Equal(-Prop, n, 0.1);

        // Into the triangle's slanted side (x + y = 50) at a slant: the walk follows the slant north-west,
        // ending a radius off it, about where the part of the move along the side takes it.
        var end = Ground.SlideAlong(At(22, 32), At(5, 44), Prop);
        Assert.True(Ground.IsOpen(end, Prop));
        (e, n) = Local(end);
        Assert.Equal(6.6, e, 0.3);
        Assert.Equal(45.5, n, 0.3);
    }

    [Fact]
    public void Into_a_concave_corner_the_walk_stops_in_the_corner()
    {
        var (e, n) = Local(Ground.SlideAlong(At(46, 16), At(38, 8), Prop));
        Assert.Equal(40 + Prop, e, 0.15);
        Assert.Equal(10 + Prop, n, 0.15);
    }

    [Fact]
    public void Someone_already_inside_is_not_held_by_the_walls()
    {
        var to = At(25, 5);
        Assert.Equal(to, Ground.SlideAlong(At(10, 5), to, Prop));
    }

    [Fact]
    public void Random_walks_never_end_or_pass_through_a_footprint()
    {
        var random = new Random(11);
        var here = At(-5, -5);
        for (var i = 0; i < 3000; i++)
        {
            var (e, n) = Local(here);
            var next = At(Math.Clamp(e + random.NextDouble() * 8 - 4, -10, 90), Math.Clamp(n + random.NextDouble() * 8 - 4, -10, 60));
            var end = Ground.SlideAlong(here, next, Prop);
            Assert.True(Ground.IsOpen(end, Prop - 0.01), $"step {i} ended on a footprint");
            // The straight way from one end to the next is open too: nothing was jumped over.
            for (var k = 1; k < 10; k++)
            {
                var (e0, n0) = Local(here);
                var (e1, n1) = Local(end);
                Assert.True(Ground.IsOpen(At(e0 + (e1 - e0) * k / 10, n0 + (n1 - n0) * k / 10), 0), $"step {i} crossed a footprint");
            }
            here = end;
        }
    }

    [Fact]
    public void The_drawn_city_answers_from_the_buildings_it_draws()
    {
        var city = new ProceduralCitySource(16);
        var tile = WebMercator.TileOf(new GeoCoordinate(52.52, 13.405), 17);
        var crossing = new List<BuildingFootprint>();
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var t = tile.Offset(dx, dy);
                var f = city.GetFeatures(t);
                foreach (var b in f.Buildings)
                {
                    Assert.False(city.OpenGround.IsOpen(b.Footprint.Center, 0), $"building {b.Id} reads as open ground");
                    if (!WebMercator.TileBounds(t).Contains(new GeoCoordinate(b.Footprint.North, b.Footprint.East)))
                        crossing.Add(b);
                }
                foreach (var node in f.Intersections)
                    Assert.True(city.OpenGround.IsOpen(node.Coordinate, Prop), $"corner {node.Id} reads as a building");
            }
        }
        // A building that reaches over its tile's edge is solid on the far side too.
        Assert.NotEmpty(crossing);
        foreach (var b in crossing)
            Assert.False(city.OpenGround.IsOpen(new GeoCoordinate(b.Footprint.North - 1e-6, b.Footprint.East - 1e-6), 0));
    }

    private sealed class Block : IBuildingFootprints
    {
        private readonly BuildingFootprint[] _buildings = [.. Outlines.Select((o, i) =>
        {
            var corners = o.Select(p => At(p.E, p.N)).ToArray();
            var bounds = new GeoBounds(corners.Min(c => c.Latitude), corners.Min(c => c.Longitude), corners.Max(c => c.Latitude), corners.Max(c => c.Longitude));
            return new BuildingFootprint(i + 1, bounds, 10, Color.White, Color.White, corners);
        })];

        public int FootprintZoom => 17;

        public IReadOnlyList<BuildingFootprint> FootprintsOverlapping(TileId tile) => _buildings;
    }
}
