/*
 * Checks ray casts against spheres and boxes: which collider is hit, where, with what normal and
 * how far away. Most of it is one table, Cases, whose rows each carry a scene builder, a ray and
 * the expected hit; a single theory builds the row's scene in a fresh host, casts once and
 * compares. The remaining tests cover what does not fit a row, such as trigger settings, lists of
 * hits, layer names and bounds. Casts need no physics step after a scene is built or changed, as
 * they must see the colliders where they stand now.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using static Quillrun.Engine.Tests.PhysicsFixture;

namespace Quillrun.Engine.Tests;

public class PhysicsRaycastTests
{
    /// <summary>A scene, a ray and what it should hit (null: nothing).</summary>
    public sealed record RayCase(string Name, Action<TestHost> Build, Ray Ray, float MaxDistance, int Mask,
        string? Hit, Vector3 Point = default, Vector3 Normal = default, float Distance = 0f)
    {
        /// <summary>
        /// A record prints its members by default; the name alone keeps the row readable in the
        /// test results.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);
    private static readonly float Inf = float.PositiveInfinity;
    private const int All = PhysicsWorld.AllLayers;
    /// <summary>
    /// The normal expected on a face that looks straight back along a ray fired in +z.
    /// </summary>
    private static readonly Vector3 Back = -Vector3.UnitZ;

    // A unit box turned 45° about y: the ray comes straight at the face whose normal is its turned -x.
    private static readonly Quaternion Turn45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
    /// <summary>
    /// About (−0.71, 0, 0.71). The ray of that case starts 5 m out from the box's centre along this
    /// normal and meets the face 0.5 m from the centre, so it travels 4.5 m.
    /// </summary>
    private static readonly Vector3 Face45 = Vector3.Transform(-Vector3.UnitX, Turn45);

    /// <summary>
    /// Expected values follow from a default sphere radius of 0.5. Scaled by (1, 3, 2) the radius
    /// becomes 0.5 · 3 = 1.5, so the front is at 5 − 1.5 = 3.5. In the glancing case the ray runs
    /// 0.3 off the centre and meets the surface √(0.5² − 0.3²) = 0.4 before it, at z = 4.6, with
    /// normal (0.3, 0, −0.4) / 0.5. The reach is inclusive: 4.5 still hits a face at 4.5, while 4
    /// misses.
    /// </summary>
    public static TheoryData<RayCase> Cases => new()
    {
        new("sphere, front", t => t.Sphere("s", new(0, 0, 5)), AlongZ, Inf, All, "s", new(0, 0, 4.5f), Back, 4.5f),
        new("sphere grows with its largest scale axis", t => t.Sphere("s", new(0, 0, 5)).Transform.LocalScale = new(1, 3, 2),
            AlongZ, Inf, All, "s", new(0, 0, 3.5f), Back, 3.5f),
        new("sphere off-centre, turned about z", t =>
            {
                var s = t.Sphere("s", new(0, 0, 5));
                // The offset is local, so the quarter turn about z takes (0, 1, 0) to (−1, 0, 0).
                // The ball really sits at (−1, 0, 5), in the path of a ray that would miss it if
                // the turn were ignored.
                s.Center = new(0, 1, 0);
                s.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            }, new Ray(new(-1, 0, 0), Vector3.UnitZ), Inf, All, "s", new(-1, 0, 4.5f), Back, 4.5f),
        new("sphere, glancing side hit", t => t.Sphere("s", new(0, 0, 5)),
            new Ray(new(0.3f, 0, 0), Vector3.UnitZ), Inf, All, "s", new(0.3f, 0, 5 - 0.4f), new(0.6f, 0, -0.8f), 4.6f),
        new("box, front", t => t.Box("b", new(0, 0, 5), Vector3.One), AlongZ, Inf, All, "b", new(0, 0, 4.5f), Back, 4.5f),
        new("box from above", t => t.Box("b", new(0, -1, 0), new(10, 1, 10)),
            new Ray(new(2, 5, 3), -Vector3.UnitY), Inf, All, "b", new(2, -0.5f, 3), Vector3.UnitY, 5.5f),
        new("box scaled on x, turned 90° about y", t =>
            {
                var b = t.Box("b", new(0, 0, 5), Vector3.One);
                // Scale works along the box's own axes before the turn. The side of 2 ends up
                // along world z, which puts the front at 5 − 1 = 4.
                b.Transform.LocalScale = new(2, 1, 1);
                b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            }, AlongZ, Inf, All, "b", new(0, 0, 4), Back, 4f),
        new("box turned 45°, face on", t => t.Box("b", new(0, 0, 5), Vector3.One).Transform.Rotation = Turn45,
            new Ray(new Vector3(0, 0, 5) + Face45 * 5, -Face45), Inf, All, "b", new Vector3(0, 0, 5) + Face45 * 0.5f, Face45, 4.5f),
        new("long box off-centre, turned 90°, end on", LongBox,
            new Ray(new(1, 0, -10), Vector3.UnitZ), Inf, All, "b", new(1, 0, -2), Back, 8f),
        new("long box off-centre, turned 90°, side on", LongBox,
            new Ray(new(-5, 0, 0), Vector3.UnitX), Inf, All, "b", new(0.5f, 0, 0), -Vector3.UnitX, 5.5f),
        new("box under a scaled parent", t =>
            {
                var parent = t.NewObject("parent");
                // The parent's scale doubles both the child's offset and its unit box: the centre
                // is at z = 4 and the front at 4 − 1 = 3.
                parent.Transform.LocalScale = new(2f);
                var child = t.NewObject("b", parent.Transform);
                child.Transform.LocalPosition = new(0, 0, 2);
                child.AddComponent<BoxCollider>();
            }, AlongZ, Inf, All, "b", new(0, 0, 3), Back, 3f),
        new("direction not of unit length still measures in world units", t => t.Sphere("s", new(0, 0, 5)),
            new Ray(Vector3.Zero, new(0, 0, 10)), Inf, All, "s", new(0, 0, 4.5f), Back, 4.5f),
        new("beyond the reach", t => t.Sphere("s", new(0, 0, 5)), AlongZ, 4f, All, null),
        new("exactly at the reach", t => t.Sphere("s", new(0, 0, 5)), AlongZ, 4.5f, All, "s", new(0, 0, 4.5f), Back, 4.5f),
        new("pointing away", t => t.Sphere("s", new(0, 0, -5)), AlongZ, Inf, All, null),
        new("starts inside: passes out without a hit, finds what is beyond", t =>
            {
                t.Sphere("inside", Vector3.Zero, 1f);
                t.Box("beyond", new(0, 0, 5), Vector3.One);
            }, AlongZ, Inf, All, "beyond", new(0, 0, 4.5f), Back, 4.5f),
        new("layer not in the mask", t => t.Sphere("s", new(0, 0, 5)).SceneObject.Layer = 8, AlongZ, Inf, 1 << 9, null),
        new("layer in the mask", t => t.Sphere("s", new(0, 0, 5)).SceneObject.Layer = 8, AlongZ, Inf, 1 << 8 | 1 << 9,
            "s", new(0, 0, 4.5f), Back, 4.5f),
        new("nearer collider on a masked-out layer is looked through", t =>
            {
                // Its front, at 2.5, would win if the mask were applied only after picking the
                // nearest hit.
                t.Sphere("near", new(0, 0, 3)).SceneObject.Layer = 3;
                t.Sphere("far", new(0, 0, 8)).SceneObject.Layer = 8;
            }, AlongZ, Inf, 1 << 8, "far", new(0, 0, 7.5f), Back, 7.5f),
        new("nearest wins whatever the creation order", t =>
            {
                // The farther ball is made first, so a search that stopped at its first hit would
                // return the wrong one.
                t.Sphere("far", new(0, 0, 8));
                t.Sphere("near", new(0, 0, 3));
            }, AlongZ, Inf, All, "near", new(0, 0, 2.5f), Back, 2.5f),
        new("triggers are hit", t => t.Sphere("prop", new(0, 0, 5), 0.5f, trigger: true),
            AlongZ, Inf, All, "prop", new(0, 0, 4.5f), Back, 4.5f),
        new("disabled collider is not hit", t => t.Sphere("s", new(0, 0, 5)).Enabled = false, AlongZ, Inf, All, null),
        new("inactive object is not hit", t => t.Sphere("s", new(0, 0, 5)).SceneObject.SetActive(false), AlongZ, Inf, All, null),
    };

    private static void LongBox(TestHost t)
    {
        // Size 4 along local x, centred 1 ahead: turned 90° about y it spans x 0.5..1.5, z -2..2.
        var b = t.Box("b", Vector3.Zero, new(4, 1, 1));
        // A quarter turn about y takes local +z to world +x, so this offset along z shows up as x
        // = 1.
        b.Center = new(0, 0, 1);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_cast_finds_the_nearest_collider_on_its_layers(RayCase c)
    {
        using var t = new TestHost();
        c.Build(t);

        var found = t.Host.Physics.Raycast(c.Ray, c.MaxDistance, c.Mask, out var hit);

        Assert.Equal(c.Hit is not null, found);
        // After a miss the hit is not read, and the row's point, normal and distance are just
        // unused defaults.
        if (c.Hit is null)
            return;
        Assert.Equal(c.Hit, hit.Collider.SceneObject.Name);
        // The hit must report the transform of the collider's own object.
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Near(c.Point, hit.Point);
        Near(c.Normal, hit.Normal);
        Near(c.Distance, hit.Distance);
    }

    [Fact]
    public void Triggers_can_be_left_out_per_cast_or_for_the_whole_world()
    {
        using var t = new TestHost();
        t.Sphere("prop", new(0, 0, 3), 0.5f, trigger: true);
        t.Box("wall", new(0, 0, 6), Vector3.One);
        var physics = t.Host.Physics;

        // The prop's front is at 2.5 and the wall's at 5.5, so a hit on the wall proves that the
        // trigger was passed over.
        Assert.True(physics.Raycast(AlongZ, Inf, All, out var hit, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.Collider.Name);

        // The world setting decides for a cast that names no choice of its own; the explicit
        // Collide further down overrides it.
        physics.QueriesHitTriggers = false;
        Assert.True(physics.Raycast(AlongZ, out hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.True(physics.Raycast(AlongZ, Inf, All, out hit, QueryTriggerInteraction.Collide));
        Assert.Equal("prop", hit.Collider.Name);
    }

    [Fact]
    public void Ray_cast_all_lists_every_hit_on_the_mask_nearest_first()
    {
        using var t = new TestHost();
        t.Sphere("c", new(0, 0, 9));
        t.Box("a", new(0, 0, 3), Vector3.One);
        t.Sphere("masked", new(0, 0, 5)).SceneObject.Layer = 4;
        t.Sphere("b", new(0, 0, 6), 0.5f, trigger: true);
        t.Sphere("too far", new(0, 0, 30));

        // The mask holds all layers but 4, which drops the ball at z = 5 from the middle of the
        // list. The last ball begins at 29.5, past the reach of 20. The others were created out of
        // order, so the result must have been sorted by distance.
        var hits = t.Host.Physics.RaycastAll(AlongZ, 20f, ~(1 << 4));

        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.Collider.Name));
        // Rounded because the arrays are compared exactly, with no tolerance.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
    }

    [Fact]
    public void Ray_follows_a_collider_moved_this_frame()
    {
        using var t = new TestHost();
        var s = t.Sphere("s", new(0, 0, 5));
        t.Steps(1);
        // Moved after the step and cast with no further step, so a position cached by that step
        // would give 4.5 and not 9.5.
        s.Transform.Position = new(0, 0, 10);
        Assert.True(t.Host.Physics.Raycast(AlongZ, out var hit));
        Near(9.5f, hit.Distance);
    }

    [Fact]
    public void Layer_names_make_masks_and_unknown_names_fail_loudly()
    {
        using var t = new TestHost();
        var layers = t.Host.Physics.Layers;
        layers.Define(8, "PlayerAni");
        var head = t.Sphere("Head", new(0, 0, 5));
        head.SceneObject.Layer = layers.NameToLayer("PlayerAni");
        // Nearer than the head but left on its default layer, so it would be hit first if the mask
        // were ignored.
        t.Sphere("Blocker", new(0, 0, 2));

        Assert.True(t.Host.Physics.Raycast(AlongZ, 800f, layers.GetMask("PlayerAni"), out var hit));
        Assert.Equal("Head", hit.Collider.Name);
        // UI gives bit 5 without being defined in this test, and several names are joined into one
        // mask.
        Assert.Equal(1 << 8 | 1 << 5, layers.GetMask("PlayerAni", "UI"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        // GetMask has to throw and not use the −1 above: in C# a shift by −1 is a shift by 31, so
        // a misspelt name would quietly select layer 31.
        Assert.Throws<ArgumentException>(() => layers.GetMask("Nope"));
        // One name cannot stand for two layers, or NameToLayer would have no single answer.
        Assert.Throws<ArgumentException>(() => layers.Define(9, "PlayerAni"));
    }

    [Fact]
    public void Bounds_of_a_turned_box_enclose_its_corners()
    {
        using var t = new TestHost();
        var b = t.Box("b", new(1, 2, 3), new(2, 2, 2));
        b.Transform.Rotation = Turn45;
        var bounds = b.Bounds;
        // Half the diagonal of the box's 2 by 2 footprint. Turned 45°, its corners point along
        // world x and z and reach √2 from the centre, while y keeps its half-size of 1.
        var r = MathF.Sqrt(2f);
        Near(new Vector3(1 - r, 1, 3 - r), bounds.Min);
        Near(new Vector3(1 + r, 3, 3 + r), bounds.Max);
    }
}
