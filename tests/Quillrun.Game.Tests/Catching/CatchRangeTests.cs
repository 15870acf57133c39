/*
 * Checks the Nimbit model that the catch view puts in its ring: which kind is shown, where it
 * stands, which way it faces, how large it looks, and which kind a catch records. Each test opens
 * the view through CatchRig and measures the model in world or screen space. Opening creates the
 * model and leaving destroys it, so a reference to it holds for one visit only.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Catching;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Catching;

[Collection(ClassWideCollection.Name)]
public class CatchRangeTests : HubFolder
{
    /// <summary>
    /// With no current Nimbit the model of kind 0 stands in, while AnimalInfo stays null.
    /// </summary>
    [Theory]
    // The map's current Nimbit (none: null) → the kind whose model stands in the ring.
    [InlineData(2, 2)]
    [InlineData(9, 9)]
    [InlineData(null, 0)]
    public void Opening_the_view_puts_the_current_Nimbit_on_its_stand_facing_the_player_and_leaving_removes_it(int? current, int shown)
    {
        using var c = new CatchRig(Folder, kind: null);
        c.Leave();
        // The ring is switched off by hand so that finding it active later proves that opening the
        // view turned it on.
        c.Catch.CatchCircle.SetActive(false);
        c.Open(current);

        var animal = c.Range.Animals!;
        Assert.Equal(ModelLibrary.KindNames[shown], animal.Name);
        Assert.Same(c.Range.AnimalsPos, animal.Transform.Parent);
        Assert.Equal(new Vector3(CatchRange.ModelScale), animal.Transform.LocalScale);
        Assert.Equal(CatchRange.ModelPosition, animal.Transform.LocalPosition);
        var toCamera = Vector3.Normalize(c.Camera.Transform.Position - animal.Transform.Position);
        // Height is dropped because the model only turns about the vertical; 0.99 allows about 8
        // degrees of error.
        Assert.True(Vector3.Dot(animal.Transform.Forward, Vector3.Normalize(new Vector3(toCamera.X, 0f, toCamera.Z))) > 0.99f);
        Assert.True(c.Test.IsActive("CatchCircle"));
        Assert.Equal(current is null, c.Range.AnimalInfo is null);

        c.Leave();
        Assert.Null(c.Range.Animals);
        Assert.True(animal.IsDestroyed);
        Assert.Null(c.Host.Find(ModelLibrary.KindNames[shown]));
    }

    [Fact]
    public void A_Nimbit_on_the_stand_stands_on_the_grass_inside_the_ring_and_fills_a_good_part_of_the_view()
    {
        using var c = new CatchRig(Folder, kind: 7);
        var model = c.Range.Animals!.GetComponentInChildren<MeshRenderer>()!;
        var box = model.Mesh!.Bounds;
        // Mesh bounds are in the model's own space, so the feet and head points are transformed
        // before being compared with the scene.
        var feet = model.Transform.TransformPoint(new Vector3(box.Center.X, box.Min.Y, box.Center.Z));
        var head = model.Transform.TransformPoint(new Vector3(box.Center.X, box.Max.Y, box.Center.Z));
        var ground = c.Host.Find("CatchScene")!.Transform.Position.Y;
        var ring = c.Host.Find("CatchCircle")!.Transform.Position;

        Assert.InRange(feet.Y - ground, -0.02f, 0.02f);
        Assert.InRange(head.Y - feet.Y, 1f, 2f);
        Assert.True(new Vector2(feet.X - ring.X, feet.Z - ring.Z).Length() < 0.2f);
        var top = c.Camera.WorldToScreenPoint(head);
        var bottom = c.Camera.WorldToScreenPoint(feet);
        // Screen Y grows downwards, so the feet have the larger value and the difference is
        // positive.
        Assert.InRange((bottom.Y - top.Y) / c.Host.Screen.Height, 0.15f, 0.5f);
        Assert.InRange(top.Y, 0f, bottom.Y);
        Assert.InRange(bottom.Y, top.Y, c.Host.Screen.Height);
    }

    [Fact]
    public void A_catch_with_no_current_Nimbit_records_the_kind_that_was_shown()
    {
        using var c = new CatchRig(Folder, kind: null, firstCatchDone: false);
        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f));
        Assert.Equal(1, c.Data.GetNimbitCatchNumber(0));
        // The 0 here is the kind that was shown, not an empty slot, which would be -1.
        Assert.Equal(0, c.Data.FightTeamOne);
    }
}
