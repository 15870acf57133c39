/*
 * Plays throws of the catch ball with simulated touches and checks the flight, the ball count, the
 * panels and sounds, and the saved catch. Every test opens a CatchRig in the folder given by
 * HubFolder, touches the ball at its projected pixel or drops it into the ring, and then steps
 * time by DropBone's own delays or until a condition holds. The waits add up, each starting where
 * the last one ended, so the asserts inside a test depend on their order.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.Catching;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Catching;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps with
/// others that carry the same collection name.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class BallThrowTests : HubFolder
{
    /// <summary>
    /// Screen Y grows downwards, so an upward swipe is negative. The force term is 100 times the
    /// share of the height: 480 / 960 gives 50 and 240 / 960 gives 25. The sideways term is 8 times
    /// the squared share of the width with its sign kept: 270 / 540 to the left gives -(0.5 × 8 ×
    /// 0.5) = -2.
    /// </summary>
    [Theory]
    // Swipe in pixels on a 540 x 960 screen → sideways term, force term.
    [InlineData(0f, -480f, 0f, 50f)]
    [InlineData(135f, -480f, 0.5f, 50f)] // a quarter of the width: 0.25 × 8 × 0.25
    [InlineData(-270f, -240f, -2f, 25f)] // half the width to the left: the square keeps its sign
    public void A_flick_pushes_the_ball_once_by_the_swipe_along_the_camera_and_upwards(float dx, float dy, float side, float force)
    {
        using var c = new CatchRig(Folder);
        var ball = c.Ball;
        var mass = ball.myRigidbody.Mass;
        var camera = c.Camera.Transform;

        c.Swipe(new Vector2(dx, dy));

        Assert.True(ball.isThrown);
        Assert.False(ball.isHolding);
        Assert.Equal(side, ball.inputPositionDifference.X, 3);
        Assert.Equal(force, ball.inputPositionDifference.Y, 3);
        // The direction is not normalised: a sideways term of -2 makes it √5 long, so a slanted
        // flick also pushes harder.
        AssertNear(camera.TransformDirection(new Vector3(side, 0f, 1f)), ball.direction);

        // The force acts over the next physics step only: Δv = F·Δt/m, gravity and drag on top.
        var f = (ball.direction + Vector3.UnitY) * ball.speed * force;
        var steps = c.Host.Physics.StepCount;
        // Stops at the first new physics step; a second one would add gravity and drag again and
        // the formula below would no longer fit.
        Assert.True(c.StepUntil(() => c.Host.Physics.StepCount > steps, 0.1f));
        Assert.Equal(steps + 1, c.Host.Physics.StepCount);
        var dt = Time.FixedDeltaTime;
        // Drag divides the velocity after force and gravity have been added, so the order of the
        // terms matters.
        var expected = (f / mass + c.Host.Physics.Gravity) * dt / (1f + ball.myRigidbody.Drag * dt);
        AssertNear(expected, ball.myRigidbody.Velocity);
    }

    [Fact]
    public void A_straight_flick_of_half_the_screen_lands_in_the_ring_and_the_catch_runs_to_the_success_panel()
    {
        // With no first catch recorded the catch is certain whatever the random draw, so no seed
        // is needed here.
        using var c = new CatchRig(Folder, kind: 3, balls: 5, firstCatchDone: false);
        var ball = c.Ball;
        var animal = c.Range.Animals!;
        Assert.Equal("5", c.Test.LabelText("CatchBallCount"));
        c.Test.Step(0.3f);

        c.Swipe(new Vector2(0f, -c.Host.Screen.Height / 2f));
        Assert.True(ball.isThrown);
        Assert.Equal(4, c.Balls);
        Assert.Equal("4", c.Test.LabelText("CatchBallCount"));
        Assert.Contains(SoundLibrary.Throw, c.Test.PlayingClipNames);

        // The ring is hidden only when the ball lands in it; a miss leaves it showing, so this
        // tells the two endings apart.
        Assert.True(c.StepUntil(() => !c.Test.IsActive("CatchCircle"), 3f), "the ball never reached the ring");
        Assert.False(ball.isThrown);
        Assert.False(c.Test.IsActive("MissLabel"));
        Assert.True(ball.myRigidbody.IsKinematic);
        var landed = ball.Transform.Position;

        // Lifted, turned to the Nimbit and opened; then the beam draws the Nimbit in.
        c.Test.Step(DropBone.LiftSeconds + 0.05f);
        Assert.True(ball.Transform.Position.Y > landed.Y + 0.25f);
        Assert.True(ball.CatchBallAni!.GetBool("BallOpen"));
        var toNimbit = Vector3.Normalize(c.Range.AnimalsPos.Position - ball.Transform.Position);
        Assert.True(Vector3.Dot(ball.Transform.Forward, toNimbit) > 0.99f);
        c.Test.Step(DropBone.LightDelay + 0.05f);
        Assert.True(c.Test.IsActive("LightBeam"));
        // The two margins above carry over, so this ends about 0.1 s after the draw-in is due to
        // finish.
        c.Test.Step(DropBone.DrawInSeconds);

        // The Nimbit is in the ball; the outcome ball plays its shut-and-hold.
        Assert.False(c.Test.IsActive("LightBeam"));
        // The Nimbit is shrunk to almost nothing, not destroyed; the same object must be back at
        // full size further down.
        Assert.True(animal.Transform.LocalScale.X < 1e-3f);
        Assert.True(c.Test.IsActive("CatchBallClone"));
        Assert.False(c.BallShown);
        Assert.Equal("Close", ball.CatchBallCloneAni!.GetCurrentStateInfo().Name);
        // The first-catch mark is already stored here, before the success panel shows.
        Assert.Equal(1, c.Host.Prefs.GetInt(PrefsKey.FirstCatch));

        c.Test.Step(DropBone.SuccessDelay);
        Assert.False(c.Test.IsActive("CatchBallClone"));
        Assert.True(c.Test.IsActive("CatchLabel"));
        Assert.Contains(SoundLibrary.CatchWin, c.Test.PlayingClipNames);
        Assert.NotNull(ball.currentCatchParticle);

        c.Test.Step(DropBone.SuccessPanelDelay);
        Assert.False(c.Test.IsActive("CatchLabel"));
        Assert.True(c.Test.IsActive("CatchSuccessPanel"));
        Assert.Equal(c.Data.GetNimbitName(3), c.Test.LabelText("AnimalName"));
        Assert.Equal(1, c.Data.GetNimbitCatchNumber(3));
        // The fight team was empty, so the newly caught kind takes its first slot.
        Assert.Equal(3, c.Data.FightTeamOne);
        Assert.Contains(c.Data.getUserNimbit(), n => n.id == 3);
        Assert.Equal(4, c.Balls);

        // The Nimbit is back on its stand, the ball at rest, and this view takes no more throws.
        Assert.Equal(new Vector3(CatchRange.ModelScale), animal.Transform.LocalScale);
        Assert.Equal(CatchRange.ModelPosition, animal.Transform.LocalPosition);
        Assert.True(c.BallAtRest);
        Assert.False(ball.CanClick);
        c.Test.Step(DropBone.ParticleSeconds);
        Assert.True(ball.currentCatchParticle is null);
        // Looks the effect up by name as well, since clearing the ball's reference would not prove
        // that the object left the scene.
        Assert.Null(c.Host.Find("CatchSparkle"));
    }

    [Fact]
    public void After_a_catch_the_ball_stays_out_of_play_even_once_a_pause_for_the_controls_ends()
    {
        using var c = new CatchRig(Folder, firstCatchDone: false);
        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f));

        c.Test.ClickWidget("CatchSuccessOk");
        // The pause runs from the moment the pointer was last over a control, so it has to leave
        // the button before the wait starts.
        c.Test.MoveMouse(c.BallPixel);
        // The wait outlasts the pause by 0.5 s, so a refused grab afterwards can only come from
        // the finished catch.
        c.Test.Step(DropBone.UiPauseSeconds + 0.5f);
        c.Test.Press(c.BallPixel);
        c.Test.StepFrames(3);

        Assert.False(c.Ball.isHolding);
        c.Test.Release();
        c.Test.StepFrames(2);
        // DropIntoRing sets the ball flying without spending one, so all ten must still be there.
        Assert.Equal(10, c.Balls);
    }

    /// <summary>
    /// The first row ends 60 pixels lower; the second ends level, showing that a purely sideways
    /// swipe is no throw either.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(80f, 0f)]
    public void A_release_at_or_below_where_the_swipe_began_keeps_the_ball_held_and_the_next_touch_drags_it(float dx, float dy)
    {
        using var c = new CatchRig(Folder);
        var ball = c.Ball;
        var start = c.BallPixel;

        c.Swipe(new Vector2(dx, dy));
        Assert.True(ball.isHolding);
        Assert.False(ball.isThrown);
        // The grab took the ball off its parent, and the failed throw does not put it back.
        Assert.Null(ball.Transform.Parent);
        Assert.Equal(10, c.Balls);
        Assert.False(c.Test.IsActive("CatchCommonPanel"));

        // A touch somewhere else, still lower than where the grab began: the held ball makes its way there.
        var target = new Vector2(120f, start.Y + 100f);
        var before = Vector2.Distance(c.BallPixel, target);
        c.Test.Press(target);
        c.Test.StepFrames(30);
        // The ball trails the finger, so closing three quarters of the distance is enough.
        Assert.True(Vector2.Distance(c.BallPixel, target) < before / 4f);
        c.Test.Release();
        c.Test.Frame();
        Assert.True(ball.isHolding);
        Assert.False(ball.isThrown);
        Assert.Equal(10, c.Balls);
    }

    [Fact]
    public void A_miss_hides_the_ball_for_two_seconds_but_puts_it_back_at_rest_to_grab_at_once()
    {
        using var c = new CatchRig(Folder);
        var ball = c.Ball;
        // An eighth of the screen height gives a force term of 12.5, too weak to reach the ring.
        c.Swipe(new Vector2(0f, -120f));
        Assert.True(ball.isThrown);

        Assert.True(c.StepUntil(() => c.Test.IsActive("MissLabel"), 3f), "the short throw never landed");
        Assert.True(c.Test.IsActive("CatchCircle"));
        Assert.False(c.BallShown);
        // Only the renderers are off: position, parent and physics state are already reset, which
        // is why the ball can be grabbed while unseen.
        Assert.True(c.BallAtRest);
        Assert.True(ball.CanClick);
        Assert.Equal(9, c.Balls);

        c.Test.Press(c.BallPixel);
        c.Test.Frame();
        Assert.True(ball.isHolding);
        Assert.False(c.BallShown);

        c.Test.Step(DropBone.MissHideSeconds);
        Assert.True(c.BallShown);
        Assert.False(c.Test.IsActive("MissLabel"));
        // The end of the hide time brings the panel back although the finger has not been lifted
        // since the grab.
        Assert.True(c.Test.IsActive("CatchCommonPanel"));
    }

    [Theory]
    // A ball flung far sideways meets a wall of the room; one too fast for any wall ends by the flight limit.
    [InlineData(90f, 5f)]
    [InlineData(60000f, 9f)]
    public void A_ball_flung_out_of_the_set_still_ends_as_a_miss(float sideways, float seconds)
    {
        using var c = new CatchRig(Folder);
        c.Swipe(new Vector2(0f, -120f));
        // The swipe comes first so that the ball is properly thrown and paid for; only its
        // velocity is then replaced.
        c.Ball.myRigidbody.Velocity = new Vector3(sideways, 5f, 0f);

        Assert.True(c.StepUntil(() => c.Test.IsActive("MissLabel"), seconds));
        Assert.True(c.BallAtRest);
        c.Test.Step(DropBone.MissHideSeconds);
        c.Swipe(new Vector2(0f, -120f));
        Assert.True(c.Ball.isThrown);
        // Two throws out of ten leave eight, so the lost ball was charged once and the next one
        // was accepted.
        Assert.Equal(8, c.Balls);
    }

    [Fact]
    public void The_last_ball_leaves_the_count_at_zero_and_the_next_touch_opens_the_shop_once()
    {
        using var c = new CatchRig(Folder, balls: 1);
        c.Test.Step(0.5f);
        c.Swipe(new Vector2(0f, -120f));
        Assert.Equal(0, c.Balls);
        Assert.Equal("0", c.Test.LabelText("CatchBallCount"));
        // The spent ball is already saved by the time the throw has been released.
        Assert.False(c.Data.Store!.HasPendingChanges);
        Assert.False(c.IsActive("ShopPanel"));

        // Still in flight: a touch already asks for the shop.
        c.Test.Press(new Vector2(270f, 300f));
        // The finger stays down for ten frames, and the single panel sound below shows that
        // holding it does not open the shop again.
        c.Test.StepFrames(10);
        Assert.True(c.IsActive("ShopPanel"));
        Assert.Single(c.Test.PlayingClipNames, n => n == SoundLibrary.PanelShow);
        c.Test.Release();
        c.Test.Step(1f);

        // Back at rest with no balls: grabbing the ball opens the shop instead.
        c.Hub.ShopPanel.SetActive(false);
        // The touches on the open shop count as touches on a control, so the pause has to run out
        // before a grab means anything.
        c.Test.Step(DropBone.UiPauseSeconds + 0.1f);
        c.Test.Press(c.BallPixel);
        c.Test.StepFrames(3);
        Assert.False(c.Ball.isHolding);
        Assert.True(c.IsActive("ShopPanel"));
        Assert.Equal(0, c.Balls);
    }

    [Fact]
    public void A_touch_on_a_control_pauses_the_ball_until_a_second_after_the_pointer_last_was_over_one()
    {
        using var c = new CatchRig(Folder);
        var control = c.Test.WidgetRect("ARToggle");
        var over = new Vector2(control.X + control.Width / 2f, control.Y + control.Height / 2f);

        // Held over the control for longer than the pause itself.
        c.Test.MoveMouse(over);
        c.Test.Step(1.5f);
        Assert.False(c.Ball.CanClick);
        // Pressing on the ball also moves the pointer off the control, and the pause counts down
        // from here.
        c.Test.Press(c.BallPixel);
        c.Test.Frame();
        Assert.False(c.Ball.isHolding);
        c.Test.Release();
        c.Test.Step(DropBone.UiPauseSeconds - 0.2f);
        c.Test.Press(c.BallPixel);
        c.Test.Frame();
        Assert.False(c.Ball.isHolding);
        c.Test.Release();

        // The earlier wait stopped 0.2 s short of the pause, so 0.3 s more ends about 0.1 s beyond
        // it.
        c.Test.Step(0.3f);
        Assert.True(c.Ball.CanClick);
        c.Test.Press(c.BallPixel);
        c.Test.Frame();
        Assert.True(c.Ball.isHolding);
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
