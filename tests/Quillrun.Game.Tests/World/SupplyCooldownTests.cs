using Quillrun.Engine.Rendering;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

[Collection(ClassWideCollection.Name)]
public sealed class SupplyCooldownTests : IDisposable
{
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_used_point_stores_its_place_and_stays_cooled_down_through_leaving_the_view()
    {
        using var rig = new PropsRig(_folder.Path);
        var timer = rig.PlaceSupplyPoint();
        rig.Test.StepFrames(2);
        Assert.True(timer.isAcive);
        Assert.DoesNotContain("Inactive", Look(timer));

        // The player controller passes the point's object name, which is its place.
        var usedAt = rig.UnixNow;
        timer.clickMarkMakeInactive(timer.touchRange!.SceneObject.Name);
        Assert.False(timer.isAcive);
        Assert.EndsWith("Inactive", Look(timer));
        Assert.Equal(usedAt, rig.Data.getInactiveTime("spot-n42"));

        rig.LookAway();
        rig.Test.Step(10f);
        rig.LookAtSpot();
        rig.Test.StepFrames(2);
        Assert.False(timer.isAcive);
        Assert.InRange(timer.currentTime, 19, 20);

        // Out and in again: the count is what is left of the 30 s, not reduced by the elapsed time twice.
        rig.LookAway();
        rig.Test.Step(5f);
        rig.LookAtSpot();
        rig.Test.StepFrames(2);
        Assert.InRange(timer.currentTime, 14, 15);
        Assert.False(timer.isAcive);

        Assert.True(rig.StepUntil(() => timer.isAcive, 20f));
        Assert.InRange(rig.UnixNow - usedAt, 30, 32);
        Assert.DoesNotContain("Inactive", Look(timer));
        Assert.Equal(0, rig.Data.getInactiveTime("spot-n42"));
    }

    [Fact]
    public void A_point_used_while_in_view_comes_back_after_its_cooldown()
    {
        using var rig = new PropsRig(_folder.Path);
        var timer = rig.PlaceSupplyPoint();
        rig.Test.StepFrames(2);
        timer.clickMarkMakeInactive(timer.touchRange!.SceneObject.Name);
        rig.Test.Step(29f);
        Assert.False(timer.isAcive);
        Assert.True(rig.StepUntil(() => timer.isAcive, 4f));
    }

    [Fact]
    public void A_fresh_marker_on_a_place_used_ten_seconds_ago_counts_from_twenty()
    {
        using var rig = new PropsRig(_folder.Path);
        rig.LookAway();
        rig.Test.Frame();
        rig.Data.insertTimer("spot-n42", rig.UnixNow - 10);
        var timer = rig.PlaceSupplyPoint();
        Assert.False(timer.isAcive);
        Assert.EndsWith("Inactive", Look(timer));

        rig.LookAtSpot();
        rig.Test.StepFrames(2);
        var counts = new List<int> { timer.currentTime };
        var start = rig.Host.Time.TimeSinceStart;
        rig.StepUntil(() =>
        {
            if (counts[^1] != timer.currentTime)
                counts.Add(timer.currentTime);
            return timer.isAcive;
        }, 30);
        Assert.Equal(Enumerable.Range(0, 21).Reverse(), counts);
        Assert.InRange(rig.Host.Time.TimeSinceStart - start, 20.5, 21.5);
        Assert.DoesNotContain("Inactive", Look(timer));
    }

    [Fact]
    public void With_no_timer_stored_an_inactive_point_is_active_again_when_it_comes_into_view()
    {
        using var rig = new PropsRig(_folder.Path);
        var timer = rig.PlaceSupplyPoint();
        rig.Test.StepFrames(2);
        timer.clickMarkMakeInactive(timer.touchRange!.SceneObject.Name);
        rig.LookAway();
        rig.Test.StepFrames(2);
        // With the stored time gone nothing is left to count from, so coming into view makes the
        // point active although it was used moments ago.
        rig.Data.RemoveTimer("spot-n42");
        rig.LookAtSpot();
        rig.Test.StepFrames(2);
        Assert.True(timer.isAcive);
        Assert.DoesNotContain("Inactive", Look(timer));
    }

    [Fact]
    public void The_spot_clearing_its_props_or_a_restart_does_not_end_the_cooldown()
    {
        var start = GameRig.DefaultUtc;
        using (var rig = new PropsRig(_folder.Path, start))
        {
            var timer = rig.PlaceSupplyPoint();
            rig.Test.StepFrames(2);
            timer.clickMarkMakeInactive(timer.touchRange!.SceneObject.Name);
            rig.Spot.RemoveProps();
            rig.Test.StepFrames(2);

            // The same corner makes a new point: it picks up the cooldown from its place.
            var again = rig.PlaceSupplyPoint();
            Assert.False(again.isAcive);
        }

        using (var rig = new PropsRig(_folder.Path, start.AddSeconds(8)))
        {
            var timer = rig.PlaceSupplyPoint();
            Assert.False(timer.isAcive);
            rig.Test.StepFrames(2);
            Assert.InRange(timer.currentTime, 21, 22);
            Assert.True(rig.StepUntil(() => timer.isAcive, 24f));
        }

        using (var rig = new PropsRig(_folder.Path, start.AddSeconds(60)))
            Assert.True(rig.PlaceSupplyPoint().isAcive);
    }

    /// <summary>
    /// The number is how much one collected supply adds to the ball count; candy must leave it
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(SupplyType.BALL, 1)]
    [InlineData(SupplyType.CANDY, 0)]
    public void Collecting_a_supply_gives_one_of_its_kind_and_removes_it(SupplyType type, int balls)
    {
        using var rig = new PropsRig(_folder.Path);
        var before = rig.Data.getUser().User_nimbitball;
        var supplies = new List<SupplyDestroy>();
        for (var i = 0; i < 3; i++)
        {
            var o = rig.Test.NewObject("Supply" + i, rig.Spot.Transform);
            var s = o.AddComponent<SupplyDestroy>();
            s.supplyType = type;
            s.DestroyParticle = rig.Catalogue.SpawnEffect;
            // The supply is entered in the shared list by hand, so that collecting it can be seen
            // to take it out again.
            rig.Data.supplyList.Add(o);
            supplies.Add(s);
        }
        rig.Test.Frame();
        foreach (var s in supplies)
        {
            var ballsBefore = rig.Data.getUser().User_nimbitball;
            s.CollectSupply();
            Assert.Equal(ballsBefore + balls, rig.Data.getUser().User_nimbitball);
            Assert.NotNull(s.particle);
        }
        // Destruction is checked only after a frame has run, and the total is read again to show
        // that the frame added nothing more.
        rig.Test.Frame();
        Assert.Equal(before + 3 * balls, rig.Data.getUser().User_nimbitball);
        Assert.Empty(rig.Data.supplyList);
        Assert.All(supplies, s => Assert.True(s.SceneObject.IsDestroyed));
        // Nothing may be left waiting to be written: the collected supplies are already in the
        // store.
        Assert.True(rig.Data.Store!.HasPendingChanges == false);
    }

    /// <summary>
    /// The mesh name shows the state: it ends in Inactive while the point is cooling down.
    /// </summary>
    private static string Look(MarkerTimer timer) => timer.markerRenderer[0].Mesh!.Name;
}
