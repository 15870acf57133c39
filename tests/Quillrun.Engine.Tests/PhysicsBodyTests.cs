/*
 * Checks how a Rigidbody moves when nothing touches it: pushes, gravity, drag, spin, and the
 * states in which it must stay put. Each test builds its own TestHost, makes a body through
 * FreeBody, advances the host and compares velocity and position with values worked out by hand.
 * Frame time is gathered into fixed steps of 0.02 s, so the frame lengths a test picks decide how
 * many steps run. Forces wait for the next step and are used up by it, which is why they are added
 * before the host is advanced.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using static Quillrun.Engine.Tests.PhysicsFixture;

namespace Quillrun.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Gravity is off unless asked for and no collider is added, so the velocity changes only
    /// through what the test itself does.
    /// </summary>
    private static Rigidbody FreeBody(TestHost t, float mass = 1f, bool gravity = false)
    {
        var o = t.NewObject("body");
        var b = o.AddComponent<Rigidbody>();
        b.Mass = mass;
        b.UseGravity = gravity;
        return b;
    }

    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, mass, velocity after one step of a (10, 0, 0) push
        { ForceMode.Force, 2f, 0.1f },        // F·Δt/m = 10 · 0.02 / 2
        { ForceMode.Force, 0.5f, 0.4f },
        { ForceMode.Acceleration, 2f, 0.2f }, // a·Δt
        { ForceMode.Impulse, 2f, 5f },        // J/m
        { ForceMode.VelocityChange, 2f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Push_changes_the_velocity_by_its_mode_once(ForceMode mode, float mass, float expected)
    {
        using var t = new TestHost();
        var b = FreeBody(t, mass);
        b.AddForce(new Vector3(10f, 0f, 0f), mode);
        t.Steps(1);
        Near(new Vector3(expected, 0, 0), b.Velocity, 1e-5f);
        Near(new Vector3(expected * Time.FixedDeltaTime, 0, 0), b.Transform.Position, 1e-6f); // moved with the new velocity
        // Three more steps without a push: a force left in the queue would raise the first row's
        // 0.1 to 0.4.
        t.Steps(3);
        Near(new Vector3(expected, 0, 0), b.Velocity, 1e-5f); // the push does not repeat
    }

    [Fact]
    public void Forces_add_up_until_the_next_step_even_across_a_frame_without_one()
    {
        using var t = new TestHost();
        var b = FreeBody(t, 2f);
        b.AddForce(new Vector3(10f, 0f, 0f));
        t.Frame(0.01f); // no step due yet
        Assert.Equal(Vector3.Zero, b.Velocity);
        b.AddForce(new Vector3(0f, 0f, 10f));
        // The two 0.01 s frames now add up to one step, which takes both forces together: 10 ·
        // 0.02 / 2 = 0.1 on each axis.
        t.Frame(0.01f);
        Near(new Vector3(0.1f, 0f, 0.1f), b.Velocity, 1e-5f);
    }

    [Fact]
    public void One_push_then_a_second_at_sixty_frames_a_second_runs_fifty_steps_at_the_pushed_speed()
    {
        using var t = new TestHost();
        var b = FreeBody(t, 2f);
        var stepsBefore = t.Host.Physics.StepCount;
        b.AddForce(new Vector3(10f, 0f, 0f));
        t.StepFrames(60, 1f / 60f);
        // 60 frames of 1/60 s make 1 s, which is 50 steps of 0.02 s. Rounding each frame to whole
        // steps would give another count.
        Assert.Equal(50, t.Host.Physics.StepCount - stepsBefore);
        Near(0.1f, b.Velocity.X, 1e-6f);
        // The speed holds at 0.1 after the push, so the path is 50 · 0.1 · 0.02 = 0.1 m.
        Near(50 * 0.1f * Time.FixedDeltaTime, b.Transform.Position.X, 1e-5f);
    }

    /// <summary>
    /// Time short of a whole step is carried over to the next frame. Three frames of 1/60 s are
    /// 0.05 s and give 2 steps with half a step left; two frames of 0.01 s give none, then one.
    /// </summary>
    public static TheoryData<int, float, int> Frames => new()
    {
        // frames, frame time, physics steps that frame time adds up to
        { 60, 1f / 60f, 50 },
        { 1, 0.02f, 1 },
        { 3, 1f / 60f, 2 },
        { 1, 0.01f, 0 },
        { 2, 0.01f, 1 },
        { 30, 0.03f, 45 },
        { 1, 0.25f, 12 }, // the longest frame the clock takes
        { 1, 2f, 12 },    // a stall is clamped, not caught up
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Gravity_falls_by_semi_implicit_euler_over_the_steps_the_frames_add_up_to(int frames, float dt, int steps)
    {
        using var t = new TestHost();
        var b = FreeBody(t, 3f, gravity: true);
        var stepsBefore = t.Host.Physics.StepCount;
        t.StepFrames(frames, dt);

        // Checked first, because both formulas below take the step count as given.
        Assert.Equal(steps, t.Host.Physics.StepCount - stepsBefore);
        const float g = 9.81f, h = Time.FixedDeltaTime;
        // For the 45-step row this is −9.81 · 0.02 · 45 ≈ −8.83 m/s, and the fall below comes to
        // about −4.06 m.
        Near(-g * h * steps, b.Velocity.Y, 1e-4f);
        // Velocity first, then position: after n steps y = −g·h²·n(n+1)/2 (mass does not matter).
        Near(-g * h * h * steps * (steps + 1) / 2f, b.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void World_gravity_can_be_changed()
    {
        using var t = new TestHost();
        t.Host.Physics.Gravity = new Vector3(1f, 0f, 0f);
        var b = FreeBody(t, gravity: true);
        t.Steps(10);
        // Ten steps of 0.02 s at 1 m/s² give 0.2. The zero in y shows that the default downward
        // pull was replaced, not added to.
        Near(new Vector3(0.2f, 0f, 0f), b.Velocity, 1e-5f);
    }

    public static TheoryData<string> StillBodies => new() { "kinematic", "disabled", "inactive" };

    [Theory]
    [MemberData(nameof(StillBodies))]
    public void Kinematic_disabled_and_inactive_bodies_are_not_integrated(string kind)
    {
        using var t = new TestHost();
        var b = FreeBody(t, gravity: true);
        // Place, speed, spin and a waiting force are all set while the body is still live, so
        // integration after the switch would show in the asserts.
        b.Transform.Position = new Vector3(1f, 2f, 3f);
        b.Velocity = new Vector3(5f, 0f, 0f);
        b.AngularVelocity = new Vector3(0f, 3f, 0f);
        b.AddForce(new Vector3(100f, 0f, 0f));
        switch (kind)
        {
            case "kinematic": b.IsKinematic = true; break;
            case "disabled": b.Enabled = false; break;
            case "inactive": b.SceneObject.SetActive(false); break;
        }
        t.Step(1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Transform.Position);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
        // The stored velocity is neither cleared nor changed by gravity or the waiting force; it
        // just does not move the body.
        Assert.Equal(new Vector3(5f, 0f, 0f), b.Velocity);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_it_was_given_and_moves_only_with_its_transform()
    {
        using var t = new TestHost();
        var b = FreeBody(t);
        b.IsKinematic = true;
        b.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        b.AddForce(new Vector3(10f, 0f, 0f));
        b.IsKinematic = false; // thrown: forces given while held must not fire now
        t.Steps(1);
        // Zero can be compared exactly because FreeBody leaves gravity off. Had the impulse been
        // kept, the body would leave at 10 m/s or more.
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void Drag_damps_the_velocity_each_step()
    {
        using var t = new TestHost();
        var b = FreeBody(t);
        b.Drag = 1f;
        b.Velocity = new Vector3(10f, 0f, 0f);
        t.Steps(1);
        // The step divides by 1 + drag · Δt, which gives about 9.804. Multiplying by 1 − drag · Δt
        // would give 9.8, which this tolerance rejects.
        Near(10f / 1.02f, b.Velocity.X, 1e-5f);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_about_world_axes()
    {
        using var t = new TestHost();
        var b = FreeBody(t);
        // Drag on the spin would make the turn fall short of the full 90° checked below.
        b.AngularDrag = 0f;
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // nose down
        b.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f); // a quarter turn a second about world up
        // 50 steps are 1 s, so the body makes one quarter turn.
        t.Steps(50);
        // Up started along world z; a quarter turn about world y takes it to x. (About the body's own
        // up axis it would not have moved at all.)
        Near(new Vector3(1f, 0f, 0f), b.Transform.Up, 1e-3f);
        // The nose points along the axis of the turn, so the turn leaves it where it was.
        Near(new Vector3(0f, -1f, 0f), b.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        using var t = new TestHost();
        var b = FreeBody(t);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0f);
        // NaN compares false with every number, so a plain test for mass <= 0 would let it in.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = float.NaN);
        // A rejected value leaves the mass set before it in place.
        Assert.Equal(1f, b.Mass);
    }
}
