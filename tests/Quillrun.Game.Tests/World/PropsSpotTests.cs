/*
 * Checks where SpawnSpotField puts its spots. The first two tests call SpotsOf on the features of
 * a 3 by 3 block of generated tiles and look at ids and spacing, with no game running. The last
 * one runs the component in a GameRig: it follows an avatar, keeps spots alive around it and drops
 * those left behind, while the avatar's spawn circle fills the spots that it touches. There the
 * origin, Follow and MapWorld are set before the first frame is stepped.
 */
using System.Numerics;
using Quillrun.Game.Content;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

[Collection(ClassWideCollection.Name)]
public sealed class PropsSpotTests : IDisposable
{
    private static readonly GeoCoordinate NewYork = new(40.783435, -73.966249, 0);
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_same_corner_always_gets_the_same_spot_and_each_spot_belongs_to_one_tile()
    {
        var source = new ProceduralCitySource(imageSize: 16);
        var centre = WebMercator.TileOf(NewYork, 17);
        // Range(-1, 3) gives -1, 0 and 1, so this is the central tile with its eight neighbours.
        var tiles = Enumerable.Range(-1, 3).SelectMany(dy => Enumerable.Range(-1, 3).Select(dx => centre.Offset(dx, dy))).ToList();
        var first = tiles.SelectMany(t => SpawnSpotField.SpotsOf(source.GetFeatures(t), 17)).ToList();
        // A new source for each tile, with another image size, shows that the spots depend on
        // neither earlier calls nor the image. The comparison below also covers their order.
        var again = tiles.SelectMany(t => SpawnSpotField.SpotsOf(new ProceduralCitySource().GetFeatures(t), 17)).ToList();

        Assert.Equal(first, again);
        // Neighbouring tiles share borders; a spot claimed by both would appear twice and make the
        // distinct count smaller.
        Assert.Equal(first.Count, first.Select(s => s.Id).Distinct().Count());
        Assert.Contains(first, s => s.Id.StartsWith("spot-n", StringComparison.Ordinal));
        Assert.Contains(first, s => s.Id.StartsWith("spot-s", StringComparison.Ordinal));
    }

    [Fact]
    public void Along_a_street_the_spots_are_a_few_dozen_metres_apart()
    {
        var origin = WorldOrigin.AtTileCenter(NewYork);
        var source = new ProceduralCitySource(imageSize: 16);
        var centre = WebMercator.TileOf(NewYork, 17);
        var features = Enumerable.Range(-1, 3).SelectMany(dy => Enumerable.Range(-1, 3).Select(dx => source.GetFeatures(centre.Offset(dx, dy)))).ToList();
        // Heights are flattened to 0, so the distances below are measured along the ground only.
        var spots = features.SelectMany(f => SpawnSpotField.SpotsOf(f, 17)).Select(s => origin.ToWorld(s.Coordinate) with { Y = 0 }).ToList();

        // Walk the middle of the central tile's streets: a spot is never far from where the walker is.
        var worst = 0f;
        // Index 4 is the central tile: the second row (dy = 0) starts at 3, and its second entry
        // is dx = 0. The neighbours' spots count as well, since the nearest one may lie across the
        // border.
        foreach (var street in features[4].Streets)
        {
            var a = origin.ToWorld(street.From) with { Y = 0 };
            var b = origin.ToWorld(street.To) with { Y = 0 };
            for (var k = 0; k <= 20; k++)
            {
                var p = Vector3.Lerp(a, b, k / 20f);
                // For each of the 21 points along a street, the nearest spot is found; worst keeps
                // the largest of these distances.
                worst = MathF.Max(worst, spots.Min(s => Vector3.Distance(s, p)));
            }
        }
        // More than 30 m would mean a gap in the cover, less than 5 m that the spots are packed
        // too tightly.
        Assert.InRange(worst, 5f, 30f);
    }

    [Fact]
    public void Spots_appear_around_the_avatar_and_fill_as_it_walks()
    {
        using var run = new GameRig(_folder.Path);
        MapPropsBuilder.BuildCatalogue(run.Host, GameContent.Shared());
        var map = new MapWorld();
        map.SetWorldOrigin(WebMercator.TileCenter(NewYork, 16), 1f);
        var avatar = run.Test.NewObject("Player");
        avatar.Tag = TouchRange.PlayerTag;
        MapPropsBuilder.AddReach(run.Host, avatar);
        var field = run.Test.NewObject("SpawnSpots").AddComponent<SpawnSpotField>();
        field.Follow = avatar.Transform;
        field.MapWorld = map;

        Assert.True(run.FramesUntil(() => field.LiveSpots.Count > 0));
        var ids = field.LiveSpots.Keys.ToHashSet();
        // Remembered by id before the walk, since these spots, over 100 m to the west, are the
        // ones that must be gone after it.
        var westmost = field.LiveSpots.Values.Where(s => s.Transform.Position.X < -100).Select(s => s.place_id).ToList();
        Assert.NotEmpty(westmost);
        Assert.All(field.LiveSpots.Values, s => Assert.True(Vector3.Distance(s.Transform.Position, avatar.Transform.Position) <= field.ActiveRadius));
        run.Test.StepFrames(5);
        var filled = field.LiveSpots.Values.Where(s => s.Transform.ChildCount > 0).ToList();
        Assert.NotEmpty(filled);
        // A spot fills when the spawn circle touches its sphere, so their centres are at most the
        // two radii apart; 0.01 allows for rounding.
        Assert.All(filled, s => Assert.True(Vector3.Distance(s.Transform.Position, avatar.Transform.Position) <= MapPropsBuilder.SpawnCircleRadius + field.SpotRadius + 0.01f));

        // 300 m east: new spots, and the spots left behind go with their props.
        for (var i = 0; i < 300; i++)
        {
            // One metre a frame, so the circle sweeps over the spots on its way instead of jumping
            // past them.
            avatar.Transform.Position += new Vector3(1, 0, 0);
            run.Test.Frame();
        }
        Assert.True(run.FramesUntil(() => field.LiveSpots.Keys.Except(ids).Any()));
        run.Test.StepFrames(10);
        Assert.DoesNotContain(field.LiveSpots.Keys, westmost.Contains);
        // Removal may lag behind the walk, so a spot is allowed 40 m beyond the active radius
        // here.
        Assert.All(field.LiveSpots.Values, s => Assert.True(Vector3.Distance(s.Transform.Position, avatar.Transform.Position) <= field.ActiveRadius + 40));
        Assert.Contains(field.LiveSpots.Values, s => s.Transform.ChildCount > 0);

        // A new origin places everything again.
        map.SetWorldOrigin(WebMercator.TileCenter(new GeoCoordinate(48.873769, 2.294745, 0), 16), 1f);
        // The avatar returns to zero, so that the spots laid out for the new origin appear around
        // it there.
        avatar.Transform.Position = Vector3.Zero;
        // All is true for an empty collection, so the count is tested too; otherwise the wait
        // could end with no spots at all.
        Assert.True(run.FramesUntil(() => field.LiveSpots.Count > 0 && field.LiveSpots.Values.All(s => s.Transform.Position.Length() < 200)));
    }
}
