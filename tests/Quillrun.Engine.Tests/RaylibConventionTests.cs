/*
 * Checks the Raylib backend's pure functions, those that turn engine data into what OpenGL and
 * Raylib expect, without opening a window. The matrix and culling tests build a camera on a
 * headless host, pass its view and projection through the backend, and work out by hand where
 * points land. The others feed keys, meshes, rectangles and materials to the conversion helpers
 * and compare the results. The shader tests run the generated source through a small preprocessor
 * of their own, so that they judge only the lines a given surface kind keeps.
 */
using System.Numerics;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Quillrun.Engine.Tests;

/// <summary>The Raylib backend's conventions that need no window: matrices, culling, keys, mesh layout.</summary>
public class RaylibConventionTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it once done with the camera, which lives in
    /// it. The 540 by 960 size sets the pixel width used when screen points are compared.
    /// </summary>
    private static (EngineHost Host, Camera Camera) CameraAt(Vector3 position, Vector3 target)
    {
        var host = new EngineHost(new HeadlessBackend(540, 960));
        host.Open(new WindowOptions());
        var o = new SceneObject(host, "camera");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        return (host, o.AddComponent<Camera>());
    }

    private static CameraPass PassOf(Camera camera) => new() { View = camera.ViewMatrix, Projection = camera.ProjectionMatrix };

    /// <summary>
    /// Expects translation in the fourth column, where System.Numerics keeps it in the fourth row,
    /// so GlMvp has to deliver the transposed layout. Dividing by W gives normalised device
    /// coordinates, with -1 to 1 across the visible volume.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 glMvp, Vector3 p)
    {
        // GLSL's mvp * vec4(p, 1): row i of the GL matrix dotted with the column vector.
        var v = new Vector4(p, 1);
        var clip = new Vector4(
            glMvp.M11 * v.X + glMvp.M12 * v.Y + glMvp.M13 * v.Z + glMvp.M14,
            glMvp.M21 * v.X + glMvp.M22 * v.Y + glMvp.M23 * v.Z + glMvp.M24,
            glMvp.M31 * v.X + glMvp.M32 * v.Y + glMvp.M33 * v.Z + glMvp.M34,
            glMvp.M41 * v.X + glMvp.M42 * v.Y + glMvp.M43 * v.Z + glMvp.M44);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void WorldAxesLandWhereACameraLookingAlongZSeesThem()
    {
        var (host, camera) = CameraAt(Vector3.Zero, Vector3.UnitZ);
        using (host)
        {
            // An identity world leaves only the camera's conventions under test: looking along +Z
            // with +Y up, +X must appear on the right, which makes the world left-handed.
            var mvp = RaylibBackend.GlMvp(Matrix4x4.Identity, RaylibBackend.ViewProjection(PassOf(camera)));
            var centre = Ndc(mvp, new Vector3(0, 0, 5));
            var right = Ndc(mvp, new Vector3(1, 0, 5));
            var up = Ndc(mvp, new Vector3(0, 1, 5));
            var far = Ndc(mvp, new Vector3(0, 0, 50));
            Assert.Equal(0, centre.X, 4);
            Assert.Equal(0, centre.Y, 4);
            Assert.True(right.X > 0.05f, $"+X should be right of centre, got {right.X}");
            Assert.True(up.Y > 0.05f, $"+Y should be above centre, got {up.Y}");
            Assert.InRange(centre.Z, -1f, 1f);
            Assert.True(far.Z > centre.Z, "a farther point must get a larger depth");
            // The GL path agrees with the camera's own projection to screen pixels.
            var screen = camera.WorldToScreenPoint(new Vector3(1, 0, 5));
            // Maps NDC x from -1..1 to 0..540, the headless width, so drawing and picking agree on
            // where a point is.
            Assert.Equal((right.X + 1) / 2 * 540, screen.X, 1);
        }
    }

    /// <summary>
    /// The flag says whether the triangle should be seen. Mirroring in x reverses the winding on
    /// screen but not which side is the front, so the mirrored rows expect the same answers as the
    /// plain ones.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Vector3, bool> Faces => new()
    {
        { "plain, seen from the front", Matrix4x4.Identity, new Vector3(0, 0, -5), true },
        { "plain, seen from behind", Matrix4x4.Identity, new Vector3(0, 0, 5), false },
        { "mirrored in x, from the front", Matrix4x4.CreateScale(-1, 1, 1), new Vector3(0, 0, -5), true },
        { "mirrored in x, from behind", Matrix4x4.CreateScale(-1, 1, 1), new Vector3(0, 0, 5), false },
        { "turned half round, from behind", Matrix4x4.CreateRotationY(MathF.PI), new Vector3(0, 0, 5), true },
        { "scaled and moved, from the front", Matrix4x4.CreateScale(2, 3, 1) * Matrix4x4.CreateTranslation(1, 0, 2), new Vector3(0, 0, -5), true },
    };

    /// <summary>A triangle facing −z, wound so (b − a) × (c − a) points out of its front, as the model
    /// builder winds every face.</summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void OutwardWoundFacesShowFromOutsideAndCullFromInside(string name, Matrix4x4 world, Vector3 eye, bool visible)
    {
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        Assert.Equal(-1, Vector3.Normalize(Vector3.Cross(b - a, c - a)).Z, 4);
        // The point (0.3, 0.3) lies inside the triangle, as 0.3 + 0.3 is less than 1. Aiming at
        // its transformed place keeps the triangle in front of the camera whatever the world
        // matrix does.
        var target = Vector3.Transform(new Vector3(0.3f, 0.3f, 0), world);
        var (host, camera) = CameraAt(eye, target);
        using (host)
        {
            var pass = PassOf(camera);
            var mvp = RaylibBackend.GlMvp(world, RaylibBackend.ViewProjection(pass));
            var (pa, pb, pc) = (Ndc(mvp, a), Ndc(mvp, b), Ndc(mvp, c));
            // Twice the signed area on screen. From the front of the plain triangle, b is above a
            // and c is to the right, so the corners run clockwise and the area is negative.
            var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            var glFront = area > 0; // GL's default: counter-clockwise in NDC is the front
            // The backend picks which GL side to cull. For the plain front view glFront is false,
            // so CullsGlFrontFaces must return true for the face to show; mirrored in x the area
            // turns positive and it must return false.
            var culled = RaylibBackend.CullsGlFrontFaces(world, pass.View) ? glFront : !glFront;
            Assert.True(culled != visible, $"{name}: expected {(visible ? "shown" : "culled")}");
        }
    }

    /// <summary>
    /// Guards the key table as a whole: no key maps to Null, no two share a target, and the table
    /// has exactly one entry's worth of length per key. A Key added without a table entry fails on
    /// the length check.
    /// </summary>
    [Fact]
    public void EveryKeyMapsToItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibKeys.ToRaylib).ToArray();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        Assert.Equal(RaylibKeys.Map.Length, keys.Length);
        Assert.Equal(KeyboardKey.Null, RaylibKeys.ToRaylib(Key.None));
    }

    /// <summary>
    /// Two swapped entries would still be distinct and pass the test above, so these pairs fix the
    /// meaning, mainly at both ends of the letter, digit and function key runs.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    public void KeysMapByMeaning(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibKeys.ToRaylib(key));

    [Fact]
    public void MeshesFlattenPerAttributeWithByteColours()
    {
        var mesh = new Mesh("tri",
            [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)],
            [Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ],
            [new Color(1, 0, 0), new Color(0, 0.5f, 0, 0.25f), Color.White],
            [0, 2, 1],
            [new(0, 0), new(1, 0.5f), new(0.25f, 1)]);
        // The three vertices all differ, so none is merged and the arrays keep the mesh's order.
        var s = RaylibMeshes.Flatten(mesh);
        Assert.Equal([1f, 2, 3, 4, 5, 6, 7, 8, 9], s.Positions);
        Assert.Equal([1f, 0, 0, 0, 1, 0, 0, 0, -1], s.Normals);
        // Channels are rounded, not truncated: 0.5 is 127.5 and becomes 128, and 0.25 is 63.75 and
        // becomes 64. A colour given without alpha is opaque, 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 128, 0, 64, 255, 255, 255, 255 }, s.Colors);
        Assert.Equal([0f, 0, 1, 0.5f, 0.25f, 1], s.Uvs!);
        Assert.Equal(new ushort[] { 0, 2, 1 }, s.Indices);

        // A mesh without texture coordinates must give null, not an array of zeros.
        var plain = RaylibMeshes.Flatten(new Mesh("bare", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Color.White, Color.White, Color.White], [0, 1, 2]));
        Assert.Null(plain.Uvs);
    }

    [Fact]
    public void Repeated_vertices_upload_once_and_every_triangle_keeps_its_corners()
    {
        // A quad as two triangles with their shared corners repeated, one of them a hair off (as a sphere's seam
        // comes out of sin and cos), and a fifth vertex at a shared corner but in another colour.
        var red = new Color(1, 0, 0);
        Vector3[] at = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 0, 0), new(1, 1, 0.000001f), new(0, 1, 0), new(1, 1, 0)];
        Color[] colours = [red, red, red, red, red, red, Color.White];
        var mesh = new Mesh("quad", at, [.. at.Select(_ => -Vector3.UnitZ)], colours, [0, 1, 2, 3, 4, 5, 2, 1, 6]);
        var s = RaylibMeshes.Flatten(mesh);
        // Seven vertices become five: 3 merges with 0, and 4 with 2 in spite of the 0.000001 in z.
        // Vertex 6 stands at the same corner as 2 but is white, so it stays.
        Assert.Equal(5 * 3, s.Positions.Length); // (0,0), (1,0), (1,1) red, (0,1), (1,1) white
        Assert.Equal(mesh.Indices.Length, s.Indices.Length);
        for (var j = 0; j < s.Indices.Length; j++)
        {
            var v = mesh.Vertices[mesh.Indices[j]];
            // The merged order is not pinned. Each index is followed to its new vertex instead,
            // and that vertex must match the corner the mesh named.
            var k = s.Indices[j];
            Assert.Equal(v.X, s.Positions[k * 3], 4);
            Assert.Equal(v.Y, s.Positions[k * 3 + 1], 4);
            Assert.Equal(v.Z, s.Positions[k * 3 + 2], 4);
            // Green is enough to tell the two colours apart: 0 in red, 255 in white.
            Assert.Equal(mesh.Colors[mesh.Indices[j]].G8, s.Colors[k * 4 + 1]);
        }

        // A mesh too big to be worth the search (a tile's buildings) goes up as it is.
        var n = RaylibMeshes.WeldUpTo + 3;
        // All n vertices are identical, so merging would leave a single one; getting n * 3 floats
        // back shows that the search was skipped.
        var big = new Mesh("big", new Vector3[n], Enumerable.Repeat(Vector3.UnitY, n).ToArray(), Enumerable.Repeat(Color.White, n).ToArray(), [0, 1, 2]);
        Assert.Equal(n * 3, RaylibMeshes.Flatten(big).Positions.Length);
    }

    /// <summary>
    /// The expected value is radius / (short side / 2), held to 0..1: for 100 by 40, radius 10
    /// gives 10 / 20 = 0.5 and radius 60 gives 3, cut to 1. A rectangle with a zero side has no
    /// half side to divide by and must give 0.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 20, 1f)] // a pill: radius is half the short side
    [InlineData(100, 40, 10, 0.5f)]
    [InlineData(40, 100, 10, 0.5f)] // the short side rules whichever way round
    [InlineData(100, 40, 60, 1f)] // more than a pill clamps
    [InlineData(100, 40, 0, 0f)]
    [InlineData(0, 40, 10, 0f)] // nothing to round
    public void RoundnessIsTheRadiusOverHalfTheShortSide(float w, float h, float radius, float expected) =>
        Assert.Equal(expected, RaylibUiPainter.Roundness(new RectF(5, 5, w, h), radius), 4);

    /// <summary>
    /// A picture counts only if the mesh has texture coordinates to sample it with, and Facade
    /// matters only when there is a picture. That is why both the walls by day and the texture
    /// without uvs end as Plain.
    /// </summary>
    public static TheoryData<string, Material, bool, SurfaceKind> Surfaces => new()
    {
        { "a prop", new Material("prop"), false, SurfaceKind.Plain },
        { "ground with its picture", new Material("ground") { Texture = new Texture("g", 2, 2) }, true, SurfaceKind.Textured },
        { "walls with windows at night", new Material("walls") { Texture = new Texture("f", 2, 2), Facade = true }, true, SurfaceKind.Facade },
        { "walls by day (no picture)", new Material("walls") { Facade = true }, false, SurfaceKind.Plain },
        { "a texture on a mesh without uvs", new Material("odd") { Texture = new Texture("t", 2, 2) }, false, SurfaceKind.Plain },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void EachSurfaceGetsTheProgramForWhatItSamples(string name, Material material, bool meshHasUvs, SurfaceKind expected)
    {
        var textured = material.Texture is not null && meshHasUvs;
        Assert.True(RaylibBackend.KindOf(material, textured) == expected, name);
    }

    /// <summary>
    /// The last number is how many values pass from the vertex to the fragment stage; it rises with
    /// what the surface samples. Adding an output to a shader means changing it here.
    /// </summary>
    [Theory]
    [InlineData(SurfaceKind.Plain, false, false, 1)]
    [InlineData(SurfaceKind.Textured, true, false, 3)]
    [InlineData(SurfaceKind.Facade, true, true, 4)]
    public void EachProgramDoesOnlyItsSurfacesWork(SurfaceKind kind, bool samples, bool windows, int interpolated)
    {
        var vertex = RaylibShader.VertexFor(kind);
        var fragment = RaylibShader.FragmentFor(kind);
        Assert.StartsWith("#version 330\n", vertex, StringComparison.Ordinal);
        Assert.StartsWith("#version 330\n", fragment, StringComparison.Ordinal);
        // The preprocessor decides what is left; what the software renderer runs is the part selected.
        var vs = Preprocess(vertex);
        var fs = Preprocess(fragment);
        Assert.Equal(samples, fs.Contains("texture(texture0", StringComparison.Ordinal));
        Assert.Equal(windows, fs.Contains("t.a < 0.25", StringComparison.Ordinal));
        // Every value interpolated across a face costs the rasteriser on every pixel.
        var outs = vs.Split('\n').Where(l => l.StartsWith("out ", StringComparison.Ordinal)).ToList();
        var ins = fs.Split('\n').Where(l => l.StartsWith("in ", StringComparison.Ordinal)).ToList();
        Assert.Equal(interpolated, outs.Count);
        // Cutting off "out " and "in " leaves type and name, which must match in the same order in
        // both stages.
        Assert.Equal(outs.Select(l => l[4..]), ins.Select(l => l[3..]));
        // Night's veil darkens every kind of surface, in one stage or the other.
        Assert.Contains("uVeil.a", string.Join('\n', vs, fs).Replace("uniform vec4 uVeil;", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>The lines of a shader that #if/#elif/#else/#endif on #define'd names keep.</summary>
    private static string Preprocess(string source)
    {
        // Names defined so far, in reading order, so a #define has effect only on the conditions
        // below it.
        var defined = new HashSet<string>();
        var kept = new List<string>();
        // One entry per open #if. Keep says whether the current branch is kept, and Taken whether
        // any branch of that chain has been kept yet.
        var stack = new Stack<(bool Keep, bool Taken)>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            // A line counts only if every enclosing branch is kept. Entries can therefore ignore
            // their outer levels when pushed, and a #define in a dropped branch is not recorded.
            var keep = stack.All(s => s.Keep);
            if (line.StartsWith("#define ", StringComparison.Ordinal))
            {
                if (keep)
                    defined.Add(line[8..].Trim());
            }
            else if (line.StartsWith("#if defined(", StringComparison.Ordinal))
            {
                // 12 is the length of "#if defined(", and the name runs to the first closing
                // bracket, so one name per condition is read.
                var on = defined.Contains(line[12..line.IndexOf(')')]);
                stack.Push((on, on));
            }
            else if (line.StartsWith("#elif defined(", StringComparison.Ordinal))
            {
                var (_, taken) = stack.Pop();
                // An earlier kept branch shuts out the later ones: with A and B both defined, #if
                // A keeps its lines and #elif B drops its own.
                var on = !taken && defined.Contains(line[14..line.IndexOf(')')]);
                stack.Push((on, taken || on));
            }
            else if (line == "#else")
            {
                var (_, taken) = stack.Pop();
                stack.Push((!taken, true));
            }
            else if (line == "#endif")
                stack.Pop();
            else if (keep)
                kept.Add(line);
        }
        // Entries left here would mean an #if without its #endif.
        Assert.Empty(stack);
        return string.Join('\n', kept);
    }
}
