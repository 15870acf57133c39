namespace Quillrun.Maps.Tests;

/// <summary>What the drawn city offers around any place: avenues, parks with paths and trees, varied buildings, lit windows.</summary>
public class DrawnCityLookTests
{
    private static readonly ProceduralCitySource City = new(16);

    public static TheoryData<double, double> Places()
    {
        var data = new TheoryData<double, double>();
        var rng = new Random(411);
        for (var i = 0; i < 12; i++)
            data.Add(Math.Round(rng.NextDouble() * 110 - 55, 5), Math.Round(rng.NextDouble() * 360 - 180, 5));
        data.Add(52.521123, 13.409396);
        return data;
    }

    /// <summary>The features of the zoom 17 tiles that reach within 400 m of the place, and of those a tile further out.</summary>
    private static (List<TileFeatures> Near, List<TileFeatures> All) Around(GeoCoordinate place)
    {
        var centre = WebMercator.TileOf(place, 17);
        var near = new List<TileFeatures>();
        var all = new List<TileFeatures>();
        for (var dy = -6; dy <= 6; dy++)
        {
            for (var dx = -6; dx <= 6; dx++)
            {
                var tile = centre.Offset(dx, dy);
                var b = WebMercator.TileBounds(tile);
                var nearest = new GeoCoordinate(Math.Clamp(place.Latitude, b.South, b.North), Math.Clamp(place.Longitude, b.West, b.East));
                var f = City.GetFeatures(tile);
                all.Add(f);
                if (nearest.DistanceTo(place) <= 400)
                    near.Add(f);
            }
        }
        return (near, all);
    }

    private static double Hectares(GeoBounds b)
    {
        var south = new GeoCoordinate(b.South, b.West);
        return south.DistanceTo(new GeoCoordinate(b.North, b.West)) * south.DistanceTo(new GeoCoordinate(b.South, b.East)) / 10_000;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Within_400_m_of_a_place_there_is_an_avenue_parks_have_paths_and_trees_and_buildings_vary(double latitude, double longitude)
    {
        var (tiles, wider) = Around(new GeoCoordinate(latitude, longitude));
        Assert.Contains(tiles.SelectMany(t => t.Streets), s => s.IsAvenue);

        var buildings = tiles.SelectMany(t => t.Buildings).ToList();
        Assert.All(buildings, b => Assert.InRange(b.HeightMeters, 6f, 60f));
        Assert.True(buildings.Select(b => b.Roof).Distinct().Count() >= 3, "fewer than three roof forms");

        // A park near the edge may have its trees and paths listed by tiles further out.
        var trees = wider.SelectMany(t => t.Trees).ToList();
        var paths = wider.SelectMany(t => t.Footpaths).ToList();
        // A park is listed by every tile it overlaps: each one once, whole.
        foreach (var park in tiles.SelectMany(t => t.Areas).Where(a => a.Kind == BlockKind.Park).DistinctBy(a => a.Id))
        {
            var inside = trees.Count(t => park.Bounds.Contains(t.Coordinate));
            Assert.True(inside >= 15 * Hectares(park.Bounds), $"park {park.Id}: {inside} trees on {Hectares(park.Bounds):F2} ha");
            Assert.Contains(paths, p => park.Bounds.Contains(new GeoCoordinate((p.From.Latitude + p.To.Latitude) / 2, (p.From.Longitude + p.To.Longitude) / 2)));
        }
    }

    [Fact]
    public void At_night_a_good_share_of_the_windows_is_lit_and_by_day_none()
    {
        var lit = 0;
        for (var row = 0; row < TileMeshBuilder.FacadeCells; row++)
            for (var column = 0; column < TileMeshBuilder.FacadeCells; column++)
                lit += TileMeshBuilder.IsLitCell(column, row) ? 1 : 0;
        var share = lit / (double)(TileMeshBuilder.FacadeCells * TileMeshBuilder.FacadeCells);
        Assert.InRange(share, 0.3, 0.6);

        // In the pictures: a lit window's texels are the ones with no alpha.
        static int Shining(Quillrun.Engine.Rendering.Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4 + 3] == 0);
        Assert.Equal(0, Shining(TileMeshBuilder.FacadeTexture(night: false)));
        Assert.Equal(lit * 4 * 5, Shining(TileMeshBuilder.FacadeTexture(night: true)));
    }
}
