/*
 * Checks how a SpawnProps spot picks, places and clears its props, using the single spot of a
 * PropsRig. Some tests call PlaceProp with a chosen draw, so the kind of prop is certain; others
 * run CreateProp or move the spawn circle on and off the spot, so that the spot's own randomness
 * and timing are at work. The circle's moves take effect only after a few frames, so the tests
 * step before they look.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

[Collection(ClassWideCollection.Name)]
public sealed class PropsSpawnTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees another's save.
    /// </summary>
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The rows sit on the edges of the ranges: 9 is still a Nimbit, 10 to 13 are boxes, and points
    /// start at 14.
    /// </summary>
    [Theory]
    [InlineData(9, "Nimbit")]
    [InlineData(10, "RewardBox")]
    [InlineData(13, "RewardBox")]
    [InlineData(14, "Markers1")]
    [InlineData(19, "Markers1")]
    public void The_draw_picks_the_kind_of_prop(int r, string tag)
    {
        using var rig = new PropsRig(_folder.Path);
        var prop = rig.Spot.PlaceProp(r, 3, -4, 90)!;
        Assert.Equal(tag, prop.Transform.GetChild(0).SceneObject.Tag);
        // The spot stands at the origin, so the offsets 3 and -4 are also the world position.
        Assert.Equal(new Vector3(3, 0, -4), prop.Transform.Position);
        // A supply point takes its spot's place_id as its name; the other kinds are not checked
        // for this.
        if (tag == "Markers1")
            Assert.Equal("spot-n42", prop.Name);
    }

    [Theory]
    [InlineData(11, "RewardBox")]
    [InlineData(15, "SupplyPoint")]
    public void Outside_the_festive_period_the_everyday_templates_are_used(int r, string expected)
    {
        // The rig's clock is set explicitly, so the result does not hang on the day the test is
        // run.
        using var rig = new PropsRig(_folder.Path, new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        var prop = rig.Spot.PlaceProp(r, 0, 0, 0)!;
        var mesh = prop.GetComponentInChildren<Quillrun.Engine.Rendering.MeshRenderer>()!.Mesh!.Name;
        Assert.Equal(expected, mesh);
    }

    [Fact]
    public void In_the_festive_period_boxes_and_points_are_festive()
    {
        using var rig = new PropsRig(_folder.Path, new DateTime(2025, 12, 20, 12, 0, 0, DateTimeKind.Utc));
        // Boxes have two festive looks for the same draw. Forty placements are enough for both to
        // turn up, and the set drops the repeats.
        var boxes = Enumerable.Range(0, 40).Select(_ => Mesh(rig.Spot.PlaceProp(12, 0, 0, 0)!)).ToHashSet();
        Assert.Equal(["RewardBoxFestive", "RewardBoxFestive2"], boxes.Order());
        Assert.Equal("SupplyPointFestive", Mesh(rig.Spot.PlaceProp(16, 0, 0, 0)!));
    }

    [Fact]
    public void Offsets_run_from_minus_15_to_14_and_the_prop_keeps_the_spot_height()
    {
        using var rig = new PropsRig(_folder.Path);
        rig.Spot.Transform.Position = new Vector3(100, 2.5f, -50);
        var xs = new HashSet<int>();
        var zs = new HashSet<int>();
        // With 30 possible values on each axis, 1500 even draws give each about 50 hits, so a
        // missing value points to a wrong range and not to bad luck.
        for (var i = 0; i < 1500; i++)
        {
            rig.Spot.StartRoutine(rig.Spot.CreateProp());
            // No frame is run in between: the prop must exist when StartRoutine returns, and the
            // newest child is the last one.
            var p = rig.Props[^1].Transform.Position;
            Assert.Equal(2.5f, p.Y);
            // Taking the spot's own position off leaves the offset: x = 85 gives -15 and x = 114
            // gives 14.
            xs.Add((int)MathF.Round(p.X - 100));
            zs.Add((int)MathF.Round(p.Z + 50));
        }
        // The second argument is a count, so 30 values from -15 end at 14.
        Assert.Equal(Enumerable.Range(-15, 30), xs.Order());
        Assert.Equal(Enumerable.Range(-15, 30), zs.Order());
    }

    [Fact]
    public void Leaving_and_coming_back_within_ten_seconds_keeps_the_props_and_adds_none()
    {
        using var rig = new PropsRig(_folder.Path);
        rig.EnterSpot();
        rig.Test.StepFrames(3);
        Assert.True(rig.Spot.IsBusy);
        var first = Assert.Single(rig.Props);

        rig.LeaveSpot();
        // Half a second short of the ten-second grace time, so the clearing is still pending when
        // the circle returns.
        rig.Test.Step(9.5f);
        Assert.False(rig.Spot.IsBusy);
        rig.EnterSpot();
        // Twelve seconds run well past the old deadline; a clearing that the return had not called
        // off would have removed the prop by now.
        rig.Test.Step(12f);
        Assert.Same(first, Assert.Single(rig.Props));

        // Gone for longer than the grace time: the spot empties, and the next visit brings one new prop.
        rig.LeaveSpot();
        rig.Test.Step(9.8f);
        Assert.Single(rig.Props);
        // 9.8 and 0.4 make 10.2 seconds, so the two checks enclose the ten-second limit from both
        // sides.
        rig.Test.Step(0.4f);
        Assert.Empty(rig.Props);
        rig.EnterSpot();
        rig.Test.StepFrames(3);
        Assert.NotSame(first, Assert.Single(rig.Props));
    }

    [Fact]
    public void The_avatar_in_reach_makes_a_prop_tappable_and_a_nimbit_jump()
    {
        using var rig = new PropsRig(_folder.Path);
        var nimbit = rig.Spot.PlaceProp(3, 0, 0, 0)!;
        var range = nimbit.GetComponent<TouchRange>()!;
        var player = rig.Test.NewObject("Player");
        player.Tag = TouchRange.PlayerTag;
        // PropsRig has no avatar, so the test builds one: a tagged kinematic body with a trigger
        // sphere of the player's radius.
        player.AddComponent(new Quillrun.Engine.Physics.Rigidbody { IsKinematic = true, UseGravity = false });
        player.AddComponent(new Quillrun.Engine.Physics.SphereCollider { Radius = MapPropsBuilder.PlayerRadius, IsTrigger = true });

        // Reach ends 25 m from the prop.
        player.Transform.Position = new Vector3(25.3f, 0, 0);
        rig.Test.StepFrames(3);
        Assert.False(range.clickAble);
        player.Transform.Position = new Vector3(24.7f, 0, 0);
        rig.Test.StepFrames(3);
        Assert.True(range.clickAble);
        rig.Test.Step(1.2f);
        Assert.Equal(TouchRange.JumpHeight, range.markerPart1!.Transform.LocalPosition.Y, 3);

        player.Transform.Position = new Vector3(40, 0, 0);
        rig.Test.StepFrames(3);
        Assert.False(range.clickAble);
        // Stepping away ends the tapping, but the Nimbit does not drop back within these frames.
        Assert.Equal(TouchRange.JumpHeight, range.markerPart1.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Everyday and festive templates can share a tag, so the mesh name is what tells them apart.
    /// </summary>
    private static string Mesh(Quillrun.Engine.Core.SceneObject prop) =>
        prop.GetComponentInChildren<Quillrun.Engine.Rendering.MeshRenderer>()!.Mesh!.Name;
}
