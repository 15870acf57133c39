/*
 * Checks how mouse, wheel and key input turns into the touches, phases and key edges that game
 * code sees. Input is set on the TestHost between frames and takes effect in the next one. Phases
 * and positions are sampled from an UpdateHook, because they hold only for the frame in which
 * OnUpdate reads them.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Mouse_is_touch_zero_with_the_phase_of_the_frame_it_changes()
    {
        using var t = new TestHost();
        var phases = new List<(TouchPhase Phase, Vector2 Delta)>();
        var hook = t.NewObject("h").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            // Frames without a touch add nothing, so the frame before the press and the one after
            // the release leave no entry. That is why four entries are expected.
            if (h.Host.Input.TouchCount == 1)
                phases.Add((h.Host.Input.GetTouch(0).Phase, h.Host.Input.GetTouch(0).DeltaPosition));
        };
        t.Frame(); // hook starts
        t.Press(new Vector2(100, 100));
        t.Frame();
        t.Frame();
        t.MoveMouse(new Vector2(110, 95));
        t.Frame();
        t.Release();
        t.Frame();
        t.Frame();
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(10, -5)),
            (TouchPhase.Ended, Vector2.Zero),
        }, phases);
    }

    [Fact]
    public void Wheel_is_a_two_finger_pinch_whose_spread_follows_the_notches()
    {
        using var t = new TestHost();
        // Starts as null so that a pinch the hook never saw fails at change!.Value instead of
        // passing for a change of zero.
        float? change = null;
        var hook = t.NewObject("h").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            var input = h.Host.Input;
            if (input.TouchCount != 2)
                return;
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            // Position minus delta is where each finger was a frame ago, so now - before is how
            // much the spread grew in this frame.
            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var now = Vector2.Distance(a.Position, b.Position);
            change = now - before;
        };
        t.Frame();
        t.MoveMouse(new Vector2(200, 300));
        t.Wheel(2);
        // Two notches widen the spread by 2 * 2 * PinchPerWheelNotch, and one notch back narrows
        // it by 2 * PinchPerWheelNotch. The sign carries the direction.
        Assert.Equal(2 * 2 * Input.PinchPerWheelNotch, change!.Value, 3);
        t.Wheel(-1);
        Assert.Equal(-2 * Input.PinchPerWheelNotch, change!.Value, 3);
        t.Frame();
        Assert.Equal(0, t.Host.Input.TouchCount);
    }

    [Fact]
    public void Right_drag_pinches_with_began_moved_and_ended_phases()
    {
        using var t = new TestHost();
        var seen = new List<TouchPhase>();
        var hook = t.NewObject("h").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            if (h.Host.Input.TouchCount == 2)
                seen.Add(h.Host.Input.GetTouch(1).Phase);
        };
        t.Frame();
        t.Pending.MousePosition = new Vector2(200, 300);
        // Pending keeps its values between frames: the button is not set again for the second
        // frame, yet that frame still counts as a drag.
        t.Pending.RightButton = true;
        t.Frame();
        t.Pending.MousePosition = new Vector2(200, 280);
        t.Frame();
        // The mouse went from y = 300 to 280, so the delta is -20.
        Assert.Equal(new Vector2(0, -20), t.Host.Input.RightDragDelta);
        t.Pending.RightButton = false;
        t.Frame();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended }, seen);
    }

    [Fact]
    public void Key_edges_last_one_frame()
    {
        using var t = new TestHost();
        t.KeyDown(Key.W);
        t.Frame();
        Assert.True(t.Host.Input.GetKeyDown(Key.W));
        Assert.True(t.Host.Input.GetKey(Key.W));
        // No new event is sent for this frame. The key stays held until KeyUp, while the down edge
        // is already gone.
        t.Frame();
        Assert.False(t.Host.Input.GetKeyDown(Key.W));
        Assert.True(t.Host.Input.GetKey(Key.W));
        t.KeyUp(Key.W);
        t.Frame();
        Assert.True(t.Host.Input.GetKeyUp(Key.W));
        Assert.False(t.Host.Input.GetKey(Key.W));
    }
}
