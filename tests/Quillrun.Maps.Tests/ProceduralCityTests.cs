/*
 * Checks that the procedural city is a function of the tile alone: a fresh instance draws the same
 * picture, neighbours meet at their edges, and two zoom levels list the same corners. The tests
 * work on one zoom 17 tile and tiles around it, through a shared static source of 256-pixel images
 * that they only ask and never alter. Features from that source also go through TileMeshBuilder,
 * whose geometry is checked for winding, height and extent.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public class ProceduralCityTests
{
    private static readonly ProceduralCitySource City = new(256);
    private static readonly TileId Park17 = WebMercator.TileOf(new GeoCoordinate(40.783435, -73.966249), 17);

    [Fact]
    public void SameTileAlwaysLooksTheSame()
    {
        var a = City.Produce(Park17, default);
        // A second instance rules out equality that comes from something the first one remembered.
        var b = new ProceduralCitySource(256).Produce(Park17, default);
        Assert.Equal(a.Ground.Pixels, b.Ground.Pixels);
        Assert.Equal(a.Features.Intersections, b.Features.Intersections);
        Assert.Equal(a.Features.Buildings, b.Features.Buildings);
        // Guards the equalities above: a source that painted one picture everywhere would pass
        // them.
        var other = City.RenderGround(Park17.Offset(3, 1));
        Assert.NotEqual(a.Ground.Pixels, other.Pixels);
    }

    [Fact]
    public void TileHasStreetsCornersAndBuildingsAndUsesTheWholePalette()
    {
        // Over a patch of tiles every kind of ground shows up.
        var seen = new HashSet<Color>();
        var corners = 0;
        var buildings = 0;
        for (var dx = -3; dx <= 3; dx++)
        {
            for (var dy = -3; dy <= 3; dy++)
            {
                var r = City.Produce(Park17.Offset(dx, dy), default);
                corners += r.Features.Intersections.Count(n => n.Degree >= 2);
                buildings += r.Features.Buildings.Count;
                // Samples one pixel in seven, at four bytes a pixel. For p = 7168 the pixel index
                // is 1792, which is column 0 of row 7.
                for (var p = 0; p < r.Ground.Pixels.Length; p += 4 * 7)
                    seen.Add(r.Ground.GetPixel(p / 4 % 256, p / 4 / 256));
            }
        }
        // Both sides are compared as bytes, since a colour read back from 8-bit pixels need not
        // equal the palette's own value exactly.
        foreach (var c in new[] { CityPalette.Road, CityPalette.RoadMark, CityPalette.Park, CityPalette.ParkPath, CityPalette.TreeShadow, CityPalette.Water, CityPalette.Bank, CityPalette.Sidewalk })
            Assert.Contains(Quantised(c), seen.Select(Quantised));
        // The limits are averages over the 7 by 7 patch, more than 98 corners and 490 buildings,
        // so a single tile may hold few or none.
        Assert.True(corners > 49 * 2, $"only {corners} corners in 49 tiles");
        Assert.True(buildings > 49 * 10, $"only {buildings} buildings in 49 tiles");
    }

    [Fact]
    public void NeighbouringTilesJoinWithoutSeams()
    {
        var left = City.RenderGround(Park17);
        var right = City.RenderGround(Park17.Offset(1, 0));
        var below = City.RenderGround(Park17.Offset(0, 1));
        // The edge columns of neighbours are half a metre apart: they agree except where a shape edge falls between.
        var sameLr = Enumerable.Range(0, 256).Count(y => left.GetPixel(255, y) == right.GetPixel(0, y));
        var sameTb = Enumerable.Range(0, 256).Count(x => left.GetPixel(x, 255) == below.GetPixel(x, 0));
        // 256 * 0.9 is 230.4, so at least 231 of the 256 edge pixels must match.
        Assert.True(sameLr > 256 * 0.9, $"{sameLr}/256 rows agree across the east edge");
        Assert.True(sameTb > 256 * 0.9, $"{sameTb}/256 columns agree across the south edge");

        // A street piece crossing the edge is listed by both tiles with one id; a corner by exactly one tile.
        var a = City.GetFeatures(Park17);
        var b = City.GetFeatures(Park17.Offset(1, 0));
        Assert.NotEmpty(a.Streets.Select(s => s.Id).Intersect(b.Streets.Select(s => s.Id)));
        Assert.Empty(a.Intersections.Select(n => n.Id).Intersect(b.Intersections.Select(n => n.Id)));
        Assert.Empty(a.Buildings.Select(n => n.Id).Intersect(b.Buildings.Select(n => n.Id)));
    }

    [Fact]
    public void ZoomLevelsCutTheSameCity()
    {
        // A corner listed at zoom 17 is listed by the zoom 16 parent, at the same place with the same id.
        var z17 = City.GetFeatures(Park17);
        // Halving x and y gives the tile one zoom out that contains this one, as four tiles share
        // a parent.
        var parent = new TileId(Park17.X / 2, Park17.Y / 2, 16);
        var z16 = City.GetFeatures(parent).Intersections.ToDictionary(n => n.Id);
        Assert.NotEmpty(z17.Intersections);
        // The lookup throws when the parent lacks the id, so a missing corner fails the test as
        // surely as a moved one.
        foreach (var n in z17.Intersections)
            Assert.Equal(n, z16[n.Id]);
    }

    [Fact]
    public void FarZoomsStayBounded()
    {
        // A zoom 5 tile spans 11.25 degrees of longitude, so listing its streets would be
        // unbounded work; the picture must still come at full size.
        var far = City.Produce(new TileId(9, 12, 5), default);
        Assert.Equal(256, far.Ground.Width);
        Assert.Empty(far.Features.Streets);
    }

    [Fact]
    public void CornersAreOnStreets()
    {
        var f = City.GetFeatures(Park17);
        var bounds = WebMercator.TileBounds(Park17);
        foreach (var n in f.Intersections)
        {
            Assert.True(bounds.Contains(n.Coordinate));
            // The comparison is exact, so a corner has to carry the very coordinate of a street's
            // end, not a recomputed one.
            Assert.Contains(f.Streets, s => s.From == n.Coordinate || s.To == n.Coordinate);
        }
    }

    [Fact]
    public void BuildingMeshIsOneMeshWithOutwardFaces()
    {
        var f = City.GetFeatures(Park17);
        var origin = WorldOrigin.AtTileCenter(WebMercator.TileCenter(Park17));
        var pivot = origin.TileCenterToWorld(Park17);
        var mesh = TileMeshBuilder.BuildBuildings(f, origin, pivot);
        Assert.NotNull(mesh);
        // Every building has at least its four walls and a roof; every tree its trunk and crown.
        Assert.True(mesh!.TriangleCount >= f.Buildings.Count * 10 + f.Trees.Count * 16);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            // The cross product of two edges follows the winding order. A positive dot product
            // means it agrees with the stored normal; a triangle without area gives zero and fails
            // too.
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0, $"triangle {t / 3} faces inwards: {a} {b} {c}");
        }
        // Trees may be absent, hence the default of 0; an empty building list would throw here.
        var tallest = Math.Max(f.Buildings.Max(TileMeshBuilder.RoofTop), f.Trees.Select(t => t.HeightMeters).DefaultIfEmpty(0).Max());
        Assert.Equal(tallest, mesh.Bounds.Max.Y, 2);
        Assert.InRange(tallest, 6, 60);
        // Walls and crowns may reach past the tile edge, so 60 units are allowed beyond half its
        // width.
        var half = origin.TileWorldSize(17) / 2 + 60;
        Assert.True(mesh.Bounds.Min.X > -half && mesh.Bounds.Max.X < half, "vertices are relative to the tile centre");

        var ground = TileMeshBuilder.BuildGround(Park17, origin, pivot);
        Assert.Equal(origin.TileWorldSize(17), ground.Bounds.Size.X, 2);
        Assert.Equal(origin.TileWorldSize(17), ground.Bounds.Size.Z, 2);
        Assert.True(Vector3.Dot(Vector3.Cross(ground.Vertices[1] - ground.Vertices[0], ground.Vertices[2] - ground.Vertices[0]), Vector3.UnitY) > 0);
        // With nothing to build the result is null, not an empty mesh, so callers must check for
        // it.
        Assert.Null(TileMeshBuilder.BuildBuildings(f.WithoutBuildings(), origin, pivot));
    }

    [Fact]
    public void ImageIsCrispAtZoom17()
    {
        // Uses the default image size, not the 256 of the other tests: 256 pixels would give about
        // 0.9 metres each here, 512 about 0.45.
        var metresPerPixel = WebMercator.MetersPerPixel(40.78, 17, new ProceduralCitySource().ImageSize);
        Assert.InRange(metresPerPixel, 0.3, 0.6);
    }

    private static (byte, byte, byte) Quantised(Color c) => (c.R8, c.G8, c.B8);
}
