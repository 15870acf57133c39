/*
 * Tests how PropSpriteBook chooses, for a prop in a frame, between drawing its mesh, taking a
 * picture of it into a slot, and reusing the picture it has. A test calls BeginFrame once per
 * frame and then Decide for the props in it, passing an owner object, the material, a light key
 * and a SpriteView measured from the camera. The book remembers earlier frames, so the assertions
 * depend on the order of those calls. The remaining checks cover the measuring itself and the
 * projection that fits a prop's screen rectangle to its slot.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Rendering;
using Choice = Quillrun.Engine.Backends.Raylib.PropSpriteBook.Choice;

namespace Quillrun.Engine.Tests;

/// <summary>Which props draw as pictures of themselves, when a picture is taken again, and where it lands.</summary>
public class PropSpriteBookTests
{
    /// <summary>
    /// The base lies at y = 0 and the top at y = 1, so a world translation places the foot of the
    /// prop, not its middle. No corner is the zero vector, so Cube can normalise each one into a
    /// normal.
    /// </summary>
    private static readonly Vector3[] Corners =
        [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 1, -0.5f), new(-0.5f, 1, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f)];

    private static readonly Mesh Cube = new("cube", Corners, [.. Corners.Select(Vector3.Normalize)], [.. Corners.Select(_ => Color.White)],
        [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);

    private static readonly Lighting Noon = new();
    /// <summary>
    /// The unchanged light of these tests. A row of Changes builds a second key from the same Noon
    /// and still expects Reuse, so two separately made keys must count as equal.
    /// </summary>
    private static readonly LightKey Light = LightKey.Of(Noon, veiled: true);
    private const int W = 540, H = 960;

    /// <summary>A camera 30 m back and 20 m up, looking at the origin, as the map's looks at the avatar.</summary>
    private static (Matrix4x4 ViewProjection, Vector3 Eye) Camera(Vector3? eye = null)
    {
        var e = eye ?? new Vector3(0, 20, 30);
        var view = Matrix4x4.CreateLookAt(e, Vector3.Zero, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, (float)W / H, 0.3f, 1000f);
        // System.Numerics multiplies row vectors, so the view comes before the projection and
        // callers put the world matrix on the left of the product.
        return (view * projection, e);
    }

    /// <summary>What draws a prop: one per place, as a prop's renderer is.</summary>
    private static readonly Dictionary<Vector3, object> Owners = new();

    /// <summary>
    /// Gives the same object for the same place in every frame, which is how Decide is told that it
    /// sees the same prop again. The translation alone is the key, so two worlds that differ only
    /// in scale or turn share an owner.
    /// </summary>
    private static object Owner(Matrix4x4 world)
    {
        // The dictionary is static and outlives a single test, so lookup and insertion are kept
        // together as one step.
        lock (Owners)
        {
            if (!Owners.TryGetValue(world.Translation, out var owner))
                Owners[world.Translation] = owner = new object();
            return owner;
        }
    }

    private static SpriteView Measure(Matrix4x4 world, (Matrix4x4 ViewProjection, Vector3 Eye) camera)
    {
        // A prop that can't be measured fails here, before a missing view could be mistaken for a
        // wrong choice.
        Assert.True(SpriteView.TryMeasure(Cube.Bounds, world, world * camera.ViewProjection, camera.Eye, W, H, out var view));
        return view;
    }

    [Fact]
    public void A_steady_prop_is_drawn_itself_then_pictured_once_then_its_picture_is_shown()
    {
        var book = new PropSpriteBook(4);
        var world = Matrix4x4.CreateTranslation(3, 0, -10);
        var material = new Material("prop");
        var view = Measure(world, Camera());
        var seen = new List<Choice>();
        for (var frame = 0; frame < 4; frame++)
        {
            book.BeginFrame();
            seen.Add(book.Decide(Owner(world), Cube, material, world, Light, view, out var slot, out _));
            if (seen[^1] != Choice.Mesh)
                Assert.Equal(0, slot);
        }
        Assert.Equal([Choice.Mesh, Choice.Take, Choice.Reuse, Choice.Reuse], seen);
    }

    [Fact]
    public void A_prop_that_moves_every_frame_never_gets_a_picture()
    {
        var book = new PropSpriteBook(4);
        var material = new Material("prop");
        // One fixed owner, because Owner would hand out a new object for each new place and the
        // walker would look like five different props.
        var walker = new object();
        for (var frame = 0; frame < 5; frame++)
        {
            book.BeginFrame();
            var world = Matrix4x4.CreateTranslation(3 + frame * 0.01f, 0, -10);
            Assert.Equal(Choice.Mesh, book.Decide(walker, Cube, material, world, Light, Measure(world, Camera()), out _, out _));
        }
        // One that stops is pictured from the frame after.
        var still = Matrix4x4.CreateTranslation(3.05f, 0, -10);
        var choices = new List<Choice>();
        for (var frame = 0; frame < 2; frame++)
        {
            book.BeginFrame();
            choices.Add(book.Decide(walker, Cube, material, still, Light, Measure(still, Camera()), out _, out _));
        }
        Assert.Equal([Choice.Mesh, Choice.Take], choices);
        Assert.Equal(1, book.Count);
    }

    /// <summary>
    /// Each row gives the eye, light and colour of the third frame, after a picture was taken from
    /// (0, 20, 30) under Noon in white. A changed eye or light leads straight to a new picture,
    /// while a changed colour goes back to the mesh first.
    /// </summary>
    public static TheoryData<string, Vector3, Lighting, Color, string> Changes => new()
    {
        // The eye steps sideways a little: the far prop's corners hardly move against its centre.
        { "a small step of the eye", new Vector3(0.02f, 20, 30), Noon, Color.White, nameof(Choice.Reuse) },
        // The eye swings round: the prop is seen from another side.
        { "the eye swings round", new Vector3(12, 20, 27), Noon, Color.White, nameof(Choice.Take) },
        // The eye comes much nearer: the fog and the size differ.
        { "the eye comes near", new Vector3(0, 12, 18), Noon, Color.White, nameof(Choice.Take) },
        { "other light", new Vector3(0, 20, 30), new Lighting { Veil = new Color(0, 0, 0.2f, 0.5f) }, Color.White, nameof(Choice.Take) },
        // A new colour (a flash, a fade) is drawn as the mesh until it holds still again.
        { "another colour", new Vector3(0, 20, 30), Noon, new Color(1, 0.5f, 0.5f), nameof(Choice.Mesh) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_picture_is_shown_only_while_it_looks_as_the_mesh_would(string change, Vector3 eye, Lighting lighting, Color colour, string expected)
    {
        var book = new PropSpriteBook(4);
        var world = Matrix4x4.CreateTranslation(3, 0, -10);
        var material = new Material("prop");
        var view = Measure(world, Camera());
        // The first frame gives Mesh and the second Take, so two frames are the fewest that leave
        // a picture to compare with.
        for (var frame = 0; frame < 2; frame++)
        {
            book.BeginFrame();
            book.Decide(Owner(world), Cube, material, world, Light, view, out _, out _);
        }
        book.BeginFrame();
        // The same material object is changed in place, so the book has to notice the colour's
        // value; comparing references would miss it.
        material.Color = colour;
        var choice = book.Decide(Owner(world), Cube, material, world, LightKey.Of(lighting, true), Measure(world, Camera(eye)), out _, out _);
        Assert.True(expected == choice.ToString(), $"{change}: {choice}, expected {expected}");
    }

    [Fact]
    public void Pictures_are_taken_within_the_frames_budget_and_the_sheets_slots()
    {
        // With a budget of b pictures there are b + 4 props and b + 2 slots, so the two limits
        // show in different frames. The second frame takes b pictures and the third takes 2 more,
        // which fills the slots and leaves 2 props without one.
        var props = PropSpriteBook.PicturesPerFrame + 4;
        var book = new PropSpriteBook(props - 2);
        var material = new Material("prop");
        var worlds = Enumerable.Range(0, props).Select(i => Matrix4x4.CreateTranslation(i - props / 2f, 0, -20)).ToArray();
        var views = worlds.Select(w => Measure(w, Camera())).ToArray();
        List<Choice> Frame()
        {
            book.BeginFrame();
            // Decide changes the book, so the frame runs once into a list; a lazy query would
            // decide again at each Count below.
            return [.. worlds.Select((w, i) => book.Decide(Owner(w), Cube, material, w, Light, views[i], out _, out _))];
        }
        Assert.All(Frame(), c => Assert.Equal(Choice.Mesh, c));
        var second = Frame();
        Assert.Equal(PropSpriteBook.PicturesPerFrame, second.Count(c => c == Choice.Take));
        var third = Frame();
        // The rest get the slots left; two find none and keep drawing their meshes.
        Assert.Equal(PropSpriteBook.PicturesPerFrame, third.Count(c => c == Choice.Reuse));
        Assert.Equal(props - 2 - PropSpriteBook.PicturesPerFrame, third.Count(c => c == Choice.Take));
        Assert.Equal(2, third.Count(c => c == Choice.Mesh));
    }

    [Fact]
    public void A_slot_of_a_prop_long_out_of_sight_goes_to_another()
    {
        var book = new PropSpriteBook(1);
        var material = new Material("prop");
        var first = Matrix4x4.CreateTranslation(2, 0, -10);
        var second = Matrix4x4.CreateTranslation(-2, 0, -10);
        // Two frames give the first prop the only slot. It is not passed to Decide again, which is
        // how the book learns that it is out of sight.
        for (var frame = 0; frame < 2; frame++)
        {
            book.BeginFrame();
            book.Decide(Owner(first), Cube, material, first, Light, Measure(first, Camera()), out _, out _);
        }
        var choices = new List<Choice>();
        // Leaves room for the slot to lapse and for the second prop to be pictured and shown. The
        // exact frame of the handover is not pinned.
        for (var frame = 0; frame < 2 * PropSpriteBook.KeepFrames + 2; frame++)
        {
            book.BeginFrame();
            choices.Add(book.Decide(Owner(second), Cube, material, second, Light, Measure(second, Camera()), out var slot, out _));
        }
        // While the first holds the only slot the second draws its mesh; once it is freed, the second is pictured.
        Assert.Equal(Choice.Mesh, choices[1]);
        Assert.Contains(Choice.Take, choices);
        Assert.Equal(Choice.Reuse, choices[^1]);
    }

    [Fact]
    public void A_prop_that_grows_out_of_a_small_slot_moves_to_a_large_one()
    {
        var book = new PropSpriteBook(1, 1);
        var material = new Material("prop");
        var world = Matrix4x4.Identity;
        var far = Measure(world, Camera());
        // The eye is about 9.4 m from the origin instead of 36 m. With 960 pixels over 60 degrees,
        // a metre there spans about 88 pixels instead of 23.
        var near = Measure(world, Camera(new Vector3(0, 5, 8)));
        Assert.True(far.Width <= PropSpriteBook.Slot && far.Height <= PropSpriteBook.Slot, $"{far.Width}x{far.Height} fits a small slot");
        Assert.True(near.Height > PropSpriteBook.Slot && near.Height <= PropSpriteBook.LargeHeight && near.Width <= PropSpriteBook.LargeWidth, $"{near.Width}x{near.Height} needs a large slot");
        var slots = new List<int>();
        foreach (var view in new[] { far, far, near })
        {
            book.BeginFrame();
            book.Decide(Owner(world), Cube, material, world, Light, view, out var slot, out _);
            slots.Add(slot);
        }
        // No slot is reported as -1, and the large slot is numbered after the small one. The third
        // frame gets its large slot at once, with no mesh frame between.
        Assert.Equal([-1, 0, 1], slots);
        Assert.True(book.IsLarge(slots[^1]));
    }

    [Fact]
    public void A_prop_too_large_for_a_slot_or_behind_the_eye_draws_its_mesh()
    {
        var book = new PropSpriteBook(4, 4);
        var material = new Material("prop");
        // Scale comes first so that the translation stays 10; the other order would put the prop
        // at z = 60, behind the eye.
        var near = Matrix4x4.CreateScale(6) * Matrix4x4.CreateTranslation(0, 0, 10);
        var view = Measure(near, Camera());
        Assert.True(view.Width > PropSpriteBook.LargeWidth || view.Height > PropSpriteBook.LargeHeight);
        for (var frame = 0; frame < 3; frame++)
        {
            book.BeginFrame();
            Assert.Equal(Choice.Mesh, book.Decide(Owner(near), Cube, material, near, Light, view, out _, out _));
        }
        var behind = Matrix4x4.CreateTranslation(0, 20, 40);
        var camera = Camera();
        Assert.False(SpriteView.TryMeasure(Cube.Bounds, behind, behind * camera.ViewProjection, camera.Eye, W, H, out _));
    }

    [Fact]
    public void The_narrowed_projection_maps_the_props_rectangle_onto_the_whole_slot_and_keeps_depth()
    {
        var world = Matrix4x4.CreateTranslation(3, 0, -10);
        var camera = Camera();
        var view = Measure(world, camera);
        // Narrowing is multiplied on the right, so it works on clip coordinates after the
        // projection and before the divide by W.
        var narrowed = world * camera.ViewProjection * RaylibPropSprites.Narrowing(view, W, H);
        for (var i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: i = 5 has bits 0 and 2 set and gives (0.5, 0, 0.5).
            var p = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? 0 : 1, (i & 4) == 0 ? -0.5f : 0.5f);
            var screen = Vector4.Transform(new Vector4(p, 1), world * camera.ViewProjection);
            var slot = Vector4.Transform(new Vector4(p, 1), narrowed);
            // A screen pixel x lands on slot pixel x - X: the same pixel centres, so the same coverage.
            var sx = (screen.X / screen.W + 1) * 0.5f * W - view.X;
            var slotX = (slot.X / slot.W + 1) * 0.5f * view.Width;
            // Y is not flipped, so view.Y counts from the edge where NDC y is -1, the bottom of
            // the screen.
            var sy = (screen.Y / screen.W + 1) * 0.5f * H - view.Y;
            var slotY = (slot.Y / slot.W + 1) * 0.5f * view.Height;
            Assert.Equal(sx, slotX, 3);
            Assert.Equal(sy, slotY, 3);
            // Also proves the measured rectangle holds all eight corners, so nothing of the prop
            // is cut off at the slot's edge.
            Assert.InRange(slotX, 0, view.Width);
            Assert.InRange(slotY, 0, view.Height);
            Assert.Equal(screen.Z / screen.W, slot.Z / slot.W, 5);
        }
    }
}
