/*
 * Checks what happens when solid colliders meet: resting, bouncing, sliding, and sharing momentum
 * between two moving bodies. Most tests put a support under or in the way of a ball, run a fixed
 * number of 0.02 s steps, and compare the end state with a figure from school mechanics.
 * Tolerances are wider than in the free-motion tests, since contacts are solved step by step and
 * land only near the exact answer. Ground and Ball share one convention: the support's top is at y
 * = 0 and the ball's radius is 0.5, so a resting centre is at y = 0.5.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using static Quillrun.Engine.Tests.PhysicsFixture;

namespace Quillrun.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Body() with no arguments gives a moving body under gravity, so callers may use
    /// AttachedRigidbody on the result without a null check.
    /// </summary>
    private static SphereCollider Ball(TestHost t, Vector3 position, float bounciness = 0.2f)
    {
        var ball = t.Sphere("ball", position, 0.5f);
        ball.Bounciness = bounciness;
        ball.Body();
        return ball;
    }

    public static TheoryData<string> Grounds => new()
    {
        "box", "scaled box", "box turned about y", "big sphere", "kinematic box", "box under a moved parent",
    };

    /// <summary>Builds a support whose top is at y = 0 under x = z = 0.</summary>
    private static void Ground(TestHost t, string kind)
    {
        // Each kind reaches y = 0 in its own way. The scaled box is 1 · 2 high and centred at −1;
        // the sphere is centred one radius down; the child box is centred at −3 + 2.5 = −0.5 and
        // is 1 high.
        switch (kind)
        {
            case "box":
                t.Box("ground", new(0, -0.5f, 0), new(10, 1, 10));
                break;
            case "scaled box":
                t.Box("ground", new(0, -1f, 0), Vector3.One).Transform.LocalScale = new(10, 2, 10);
                break;
            case "box turned about y":
                t.Box("ground", new(0, -0.5f, 0), new(10, 1, 10)).Transform.Rotation =
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                break;
            case "big sphere":
                t.Sphere("ground", new(0, -5f, 0), 5f);
                break;
            case "kinematic box":
                t.Box("ground", new(0, -0.5f, 0), new(10, 1, 10)).Body(kinematic: true);
                break;
            case "box under a moved parent":
                var parent = t.NewObject("parent");
                parent.Transform.Position = new(0, -3f, 0);
                var ground = t.NewObject("ground", parent.Transform);
                ground.Transform.LocalPosition = new(0, 2.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new(10, 1, 10);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Dropped_ball_comes_to_rest_on_the_support(string ground)
    {
        using var t = new TestHost();
        Ground(t, ground);
        var ball = Ball(t, new(0, 3f, 0));
        var body = ball.AttachedRigidbody!;

        // 200 steps are 4 s. The 2.5 m fall takes about 0.7 s, which leaves the rest for the
        // bounces to die out.
        t.Steps(200);

        Near(0.5f, ball.Transform.Position.Y, 0.01f);
        Near(Vector3.Zero, body.Velocity, 0.05f);
        // A contact normal that leaned sideways would have pushed the ball off the middle.
        Near(0f, ball.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Dropped_box_comes_to_rest_flat_on_a_box()
    {
        using var t = new TestHost();
        Ground(t, "box");
        var crate = t.Box("crate", new(1, 2f, 0), Vector3.One);
        crate.Bounciness = 0f;
        var body = crate.Body();
        t.Steps(200);
        // Half the crate's height. Tipped on an edge or corner its centre would be higher, so this
        // also shows that it lies flat.
        Near(0.5f, crate.Transform.Position.Y, 0.01f);
        Near(Vector3.Zero, body.Velocity, 0.05f);
    }

    [Fact]
    public void Ball_falls_through_a_trigger_ground_and_is_told_so()
    {
        using var t = new TestHost();
        t.Box("CatchLand", new(0, -0.5f, 0), new(10, 1, 10), trigger: true);
        var ball = Ball(t, new(0, 2f, 0));
        var log = ball.SceneObject.AddComponent<TriggerLog>();
        t.Steps(100);
        // Free fall for 2 s covers about 19.8 m, so the ball ends near y = −17.8, far below the
        // box.
        Assert.True(ball.Transform.Position.Y < -5f);
        Assert.Equal("enter:CatchLand,exit:CatchLand", log.Text);
    }

    [Fact]
    public void Bouncy_ball_rebounds_lower_each_time_and_settles()
    {
        using var t = new TestHost();
        var ground = t.Box("ground", new(0, -0.5f, 0), new(10, 1, 10));
        ground.Bounciness = 0.5f;
        var ball = Ball(t, new(0, 3f, 0), bounciness: 0.5f);
        var body = ball.AttachedRigidbody!;

        var peaks = new List<float>();
        var rising = false;
        for (var i = 0; i < 300; i++)
        {
            t.Steps(1);
            // A peak is taken on the first step whose speed is no longer upward after it had been.
            // The first drop is not counted, since the ball has not risen yet.
            if (body.Velocity.Y > 0)
                rising = true;
            else if (rising)
            {
                rising = false;
                peaks.Add(ball.Transform.Position.Y);
            }
        }

        // Half the impact speed back is a quarter of the drop height (2.5 m of fall): about 0.6 m.
        Assert.InRange(peaks[0] - 0.5f, 0.45f, 0.8f);
        // Small hops while settling are in the list too, so a contact that adds energy at any
        // bounce fails here.
        for (var i = 1; i < peaks.Count; i++)
            Assert.True(peaks[i] < peaks[i - 1], $"bounce {i} went higher than the one before: {string.Join(", ", peaks)}");
        Near(0.5f, ball.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Friction_stops_a_sliding_ball_after_about_v_squared_over_two_mu_g()
    {
        using var t = new TestHost();
        Ground(t, "box");
        var ball = Ball(t, new(0, 0.5f, 0));
        var body = ball.AttachedRigidbody!;
        // Lets the ball settle into its contact first, so that friction acts from the start of the
        // slide.
        t.Steps(5);
        body.Velocity = new Vector3(2f, 0f, 0f);
        // Stopping takes v / (μ · g) = 2 / 3.92 ≈ 0.51 s, well within these 2 s.
        t.Steps(100);
        Near(0f, body.Velocity.X, 0.01f);
        // Both colliders at friction 0.4: 4 / (2 · 0.4 · 9.81) ≈ 0.51 m.
        Near(0.51f, ball.Transform.Position.X, 0.08f);
    }

    /// <summary>
    /// Sliding starts where the tangent of the slope exceeds the friction: tan 15° ≈ 0.27 is below
    /// 0.4 and tan 35° ≈ 0.70 is above it, with the limit near 21.8°. The ball is expected to hold
    /// like a block and not to roll.
    /// </summary>
    public static TheoryData<float, bool> Slopes => new()
    {
        // slope in degrees, whether a ball with friction 0.4 slides down it
        { 15f, false },
        { 35f, true },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Ball_on_a_tilted_box_stays_on_its_surface_and_slides_only_when_steep(float degrees, bool slides)
    {
        using var t = new TestHost();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        var ramp = t.Box("ramp", Vector3.Zero, new(20, 1, 20));
        ramp.Transform.Rotation = tilt;
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Half the ramp's thickness plus the ball's radius, along the ramp's normal: the ball
        // starts in touch with the face, with no drop to disturb it.
        var ball = Ball(t, up * 1.0f, bounciness: 0f);
        var start = ball.Transform.Position;

        t.Steps(50);

        var height = Vector3.Dot(ball.Transform.Position, up) - 0.5f; // above the ramp's top face
        Near(0.5f, height, 0.01f);
        // On the steep ramp the pull left after friction is 9.81 · (0.574 − 0.4 · 0.819) ≈ 2.4
        // m/s², or about 1.2 m in this 1 s.
        var travelled = Vector3.Distance(start, ball.Transform.Position);
        if (slides)
            Assert.True(travelled > 0.5f, $"ball moved only {travelled}");
        else
            Assert.True(travelled < 0.1f, $"ball crept {travelled}");
    }

    [Fact]
    public void Two_moving_balls_part_without_overlapping_and_keep_their_momentum()
    {
        using var t = new TestHost();
        var a = t.Sphere("a", new(-1, 0, 0));
        // Gravity is off for both, so the collision is the one thing that can change either
        // velocity and the total must stay at 1 · 3.
        var bodyA = a.Body(gravity: false);
        bodyA.Velocity = new Vector3(3f, 0f, 0f);
        var b = t.Sphere("b", new(1, 0, 0));
        var bodyB = b.Body(gravity: false, mass: 2f);

        t.Steps(40);

        var momentum = bodyA.Velocity * bodyA.Mass + bodyB.Velocity * bodyB.Mass;
        Near(new Vector3(3f, 0f, 0f), momentum, 1e-3f);
        // If the two moved on together they would do 3 / (1 + 2) = 1 m/s, and a bounce makes b
        // faster still, so 0.5 holds for any bounciness.
        Assert.True(bodyB.Velocity.X > 0.5f);
        // Two radii of 0.5 make 1 m, less a small allowance for overlap.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) >= 1f - 1e-3f);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_push_each_other()
    {
        using var t = new TestHost();
        var ball = Ball(t, Vector3.Zero);
        var body = ball.AttachedRigidbody!;
        body.UseGravity = false;
        // The child keeps the ball's own centre, so the two spheres overlap fully. A push between
        // them would move the body and break the exact comparisons below.
        var half = t.NewObject("half", ball.Transform);
        half.AddComponent<SphereCollider>();
        t.Steps(10);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
