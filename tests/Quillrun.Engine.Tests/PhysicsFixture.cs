/*
 * Builds small physics scenes, runs them and compares the results for the physics tests. A test
 * places colliders with Sphere or Box, makes one movable with Body, advances time with Steps and
 * checks with Near. TriggerLog is added to an object as a component and records the trigger calls
 * that reach it, in order, for the test to read afterwards.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;

namespace Quillrun.Engine.Tests;

/// <summary>Writes every trigger call it gets, with the collider it was given.</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Keeps the collider itself and not just its name, so a test can check that an exit carries
    /// the very same object as its enter.
    /// </summary>
    public readonly List<(string Kind, Collider Other)> Events = new();

    /// <summary>The calls as "enter:name,exit:name".</summary>
    public string Text => string.Join(",", Events.Select(e => $"{e.Kind}:{e.Other.SceneObject.Name}"));

    /// <summary>
    /// Lets a test act from inside the enter call, for example by destroying the object or
    /// throwing.
    /// </summary>
    public Action<TriggerLog, Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Recorded before the hook runs, so the enter is kept even when the hook throws or
        // destroys this object.
        Events.Add(("enter", other));
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other));
}

/// <summary>Small builders for physics scenes, stepped one physics step per frame.</summary>
internal static class PhysicsFixture
{
    /// <summary>A frame long enough for exactly one physics step.</summary>
    public const float OneStep = Time.FixedDeltaTime;

    public static void Steps(this TestHost t, int steps) => t.StepFrames(steps, OneStep);

    public static SphereCollider Sphere(this TestHost t, string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var o = t.NewObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(this TestHost t, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = t.NewObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Adds another Rigidbody to the component's own object on each call, so call it once per
    /// object.
    /// </summary>
    public static Rigidbody Body(this Component c, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var b = c.SceneObject.AddComponent<Rigidbody>();
        b.IsKinematic = kinematic;
        b.UseGravity = gravity;
        b.Mass = mass;
        return b;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        var d = Vector3.Distance(expected, actual);
        // A NaN distance fails as well, because comparing NaN with the tolerance gives false.
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} (off by {d})");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
