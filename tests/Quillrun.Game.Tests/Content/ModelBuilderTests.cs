/*
 * Checks the meshes that ModelBuilder makes from primitives and the finished models that
 * ModelLibrary builds with it. The theories take their names from the library's own lists, so a
 * model added there is tested without a change here. AssertOutward does the geometric work: it
 * walks the builder's Parts, which record each part's range of vertices and indices, and tests the
 * triangles of the built mesh against them. Further tests cover size and placement, the simpler
 * far copies, refused input and, through rendered pictures, whether paired models can be told
 * apart.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;

namespace Quillrun.Game.Tests.Content;

public class ModelBuilderTests
{
    private static readonly Color Paint = Color.FromHex("#FF8800");

    /// <summary>
    /// Keep in step with AddPrimitive, whose default case draws a torus: a name it does not know
    /// would silently test the torus again.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "sphere", "box", "cylinder", "cone", "frustum", "capsule", "torus" };

    public static TheoryData<string> ModelNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in ModelLibrary.Names)
                data.Add(name);
            return data;
        }
    }

    /// <summary>
    /// The sizes differ from axis to axis on purpose, since uneven scaling is where normals go
    /// wrong if they are scaled like positions.
    /// </summary>
    private static void AddPrimitive(ModelBuilder b, string kind, Vector3 at, Quaternion turn)
    {
        switch (kind)
        {
            case "sphere": b.Sphere(Paint, at, new Vector3(0.6f, 0.2f, 1.1f), turn); break;
            case "box": b.Box(Paint, at, new Vector3(0.3f, 0.9f, 0.2f), turn); break;
            case "cylinder": b.Cylinder(Paint, at, new Vector3(0.5f, 1.2f, 0.2f), turn); break;
            case "cone": b.Cone(Paint, at, new Vector3(0.4f, 0.7f, 0.9f), turn, segments: 4); break;
            case "frustum": b.Frustum(Paint, at, new Vector3(0.4f, 0.3f, 0.4f), 1f, 0.3f, turn); break;
            // This call passes two end points and no rotation, so the turn is applied to the
            // second point here.
            case "capsule": b.Capsule(Paint, at, at + Vector3.Transform(new Vector3(0.3f, 0.8f, -0.2f), turn), 0.15f); break;
            default: b.Torus(Paint, at, 0.5f, 0.1f, turn); break;
        }
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_point_outward_when_placed_turned_squashed_or_mirrored(string kind)
    {
        var b = new ModelBuilder();
        AddPrimitive(b, kind, new Vector3(0.2f, 0.5f, -0.3f), Quaternion.Identity);
        AddPrimitive(b, kind, new Vector3(-1f, 2f, 0.5f), ModelBuilder.Deg(35, -60, 20));
        b.Group(new Vector3(0, 1, 0), ModelBuilder.Deg(0, 45, 10), g => AddPrimitive(g, kind, new Vector3(0.4f, 0, 0.1f), ModelBuilder.Deg(10, 0, 80)), scale: 0.5f);
        // A reflection reverses the winding of a triangle, so the mirrored copy would face inward
        // unless its index order is swapped as well.
        b.Mirrored(m => AddPrimitive(m, kind, new Vector3(0.7f, 0.3f, 0.2f), ModelBuilder.Deg(-20, 30, -40)));

        // One part each from the plain, turned and grouped calls, and two from Mirrored, which
        // adds the shape and its reflection: 1 + 1 + 1 + 2 = 5.
        Assert.Equal(5, b.Parts.Count);
        AssertOutward(b, b.Build("test"));
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Every_model_is_valid_low_poly_and_faces_outward(string name)
    {
        // The builder is kept, not just the mesh, because AssertOutward needs its Parts.
        var b = ModelLibrary.Builder(name);
        var mesh = b.Build(name);
        Assert.InRange(mesh.Vertices.Length, 100, 8000);
        Assert.All(mesh.Colors, c => Assert.Equal(1f, c.A));
        AssertOutward(b, mesh);
    }

    public static TheoryData<string> KindNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in ModelLibrary.KindNames)
                data.Add(name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_kinds_far_copy_has_fewer_triangles_in_the_same_place_and_colours_and_faces_outward(string name)
    {
        var map = ModelLibrary.Build(name, ModelLibrary.MapDetail);
        var far = ModelLibrary.FarMapMesh(name);
        Assert.True(far.TriangleCount < map.TriangleCount, $"{name}: far {far.TriangleCount} triangles, map {map.TriangleCount}");
        // Swapped in as the Nimbit walks away, it must not jump: the same box to a few per cent of its size.
        var size = map.Bounds.Size.Length();
        // The tolerance is a twentieth of the box's diagonal: with a diagonal of 1.5, each corner
        // may move by less than 0.075.
        Assert.True(Vector3.Distance(map.Bounds.Min, far.Bounds.Min) < 0.05f * size, $"{name}: {far.Bounds} against {map.Bounds}");
        Assert.True(Vector3.Distance(map.Bounds.Max, far.Bounds.Max) < 0.05f * size, $"{name}: {far.Bounds} against {map.Bounds}");
        // Compared as sets, so the far copy may use a colour on fewer vertices but may neither
        // lose one nor bring in another.
        Assert.True(map.Colors.ToHashSet().SetEquals(far.Colors), $"{name}: the far copy has other colours");
        var raw = ModelLibrary.Builder(name, ModelLibrary.MapDetail).RawBounds.Size;
        // AssertOutward needs a builder as well as a mesh, so one is made here for the far detail.
        // Its last argument scales with the model: FarTinyShare times the longest side of the raw
        // bounds.
        var b = ModelLibrary.Builder(name, ModelLibrary.MapDetail, ModelLibrary.FarTinyShare * MathF.Max(raw.X, MathF.Max(raw.Y, raw.Z)));
        AssertOutward(b, b.Build(name));
        // A second request must return the same object, so the far mesh is built once and shared.
        Assert.Same(far, ModelLibrary.FarMapMesh(name));
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Every_model_stands_on_the_ground_and_is_about_a_unit_in_size(string name)
    {
        var bounds = ModelLibrary.Build(name).Bounds;
        // The lowest point must lie at y = 0 to within a thousandth, so a model placed at ground
        // height neither floats nor sinks.
        Assert.InRange(bounds.Min.Y, -0.001f, 0.001f);
        Assert.InRange(bounds.Size.Y, 0.05f, 1.6f);
        // The basset, long and low, is the widest at a unit tall.
        Assert.InRange(MathF.Max(bounds.Size.X, bounds.Size.Z), 0.3f, 2.5f);
    }

    [Fact]
    public void Kinds_are_one_unit_tall_and_centred_on_the_y_axis()
    {
        for (var id = 0; id < ModelLibrary.KindNames.Count; id++)
        {
            var mesh = ModelLibrary.Kind(id);
            Assert.Equal(ModelLibrary.KindNames[id], mesh.Name);
            // The last argument is a number of decimals: a height of 1.0004 passes and 1.002 does
            // not.
            Assert.Equal(1f, mesh.Bounds.Size.Y, 3);
            Assert.Equal(0f, mesh.Bounds.Center.X, 3);
            Assert.Equal(0f, mesh.Bounds.Center.Z, 3);
        }
    }

    [Fact]
    public void Kinds_face_forward_with_the_head_at_positive_z()
    {
        // The eyes are the darkest-and-highest detail near the front: check the eye colour sits in the front half.
        foreach (var name in ModelLibrary.KindNames)
        {
            var mesh = ModelLibrary.Build(name);
            // Vertices and colours run in parallel, so one index finds the colour of a vertex.
            var eyes = mesh.Vertices.Where((_, i) => mesh.Colors[i] == Palette.Eye).ToArray();
            // Average throws on an empty sequence, so a model without eyes is caught here first.
            Assert.NotEmpty(eyes);
            Assert.True(eyes.Average(v => v.Z) > mesh.Bounds.Center.Z, $"{name}'s eyes are not at the front");
        }
    }

    [Fact]
    public void Unknown_names_and_kind_ids_fail_with_the_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ModelLibrary.Build("Unicorn"));
        Assert.Contains("Unicorn", e.Message);
        Assert.Throws<ArgumentException>(() => ModelLibrary.Build("GymFighter3"));
        // Id 10 has to lie past the last kind; a library with more than ten kinds needs a higher
        // number here.
        Assert.Throws<ArgumentOutOfRangeException>(() => ModelLibrary.Kind(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => ModelLibrary.Kind(-1));
    }

    [Fact]
    public void A_model_too_big_for_16_bit_indices_is_refused_by_name()
    {
        var b = new ModelBuilder();
        // Passing 65,536 vertices with 40 spheres takes at least 1,639 from each, hence the fine
        // segments and rings.
        for (var i = 0; i < 40; i++)
            b.Sphere(Paint, new Vector3(i, 0, 0), Vector3.One, segments: 64, rings: 32);
        // A 16-bit index reaches 65,535 and so addresses 65,536 vertices. Checking the count first
        // makes sure that size is what the build refuses.
        Assert.True(b.VertexCount > 65536);
        var e = Assert.Throws<InvalidOperationException>(() => b.Build("huge"));
        Assert.Contains("huge", e.Message);
    }

    [Fact]
    public void Library_names_are_unique_and_each_builds_a_mesh_of_that_name()
    {
        Assert.Equal(ModelLibrary.Names.Count, ModelLibrary.Names.Distinct().Count());
        var all = ModelLibrary.BuildAll();
        Assert.Equal(ModelLibrary.Names.Count, all.Count);
        Assert.All(all, kv => Assert.Equal(kv.Key, kv.Value.Name));
    }

    [Fact]
    public void Active_and_used_supply_points_look_different()
    {
        foreach (var (on, off) in new[] { (ModelLibrary.SupplyPoint, ModelLibrary.SupplyPointInactive), (ModelLibrary.SupplyPointFestive, ModelLibrary.SupplyPointFestiveInactive) })
        {
            var a = ModelSnapshot.Render(ModelLibrary.Build(on), 48, 48, supersample: 1);
            var b = ModelSnapshot.Render(ModelLibrary.Build(off), 48, 48, supersample: 1);
            var differing = 0;
            // Four bytes make a pixel; the first three are compared and the fourth is left out.
            // Differences of 30, 20 and 10 add up to 60 and do not count, while 61 does.
            for (var i = 0; i < a.Pixels.Length; i += 4)
                if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 60)
                    differing++;
            // Integer division gives 2304 / 20 = 115, so at least 116 of the 2304 pixels must
            // differ clearly.
            Assert.True(differing > 48 * 48 / 20, $"{on} and {off} differ in only {differing} pixels");
        }
    }

    /// <summary>
    /// Checks that normals have unit length, that no triangle is degenerate and that winding and
    /// normals agree on which side is outside. The mesh must come from this same builder, as the
    /// parts' ranges index into it.
    /// </summary>
    private static void AssertOutward(ModelBuilder b, Mesh mesh)
    {
        foreach (var n in mesh.Normals)
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        var v = mesh.Vertices;
        foreach (var part in b.Parts)
        {
            for (var t = part.FirstIndex; t < part.FirstIndex + part.IndexCount; t += 3)
            {
                int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
                Assert.InRange(i0, part.FirstVertex, part.FirstVertex + part.VertexCount - 1);
                // The direction of the cross product follows the winding: edges (1,0,0) and
                // (0,1,0) give (0,0,1), and swapping them gives (0,0,-1). Its length is zero when
                // the corners lie on one line, which must be ruled out before normalizing.
                var face = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
                Assert.True(face.Length() > 0, $"{mesh.Name}: degenerate triangle in a {part.Kind}");
                face = Vector3.Normalize(face);
                var centroid = (v[i0] + v[i1] + v[i2]) / 3f;
                // Pointing away from the centre means outward only on a convex part. On the inner
                // side of a ring, a correct face points towards the centre.
                if (part.Convex)
                    Assert.True(Vector3.Dot(face, centroid - part.Center) > 0, $"{mesh.Name}: a {part.Kind} triangle faces inward");
                // This check needs no centre, so it covers the parts that are not convex too: the
                // mean of the corner normals must lie on the same side as the face.
                var shading = (mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2]) / 3f;
                Assert.True(Vector3.Dot(face, shading) > 0, $"{mesh.Name}: a {part.Kind} triangle's normals disagree with its winding");
            }
        }
    }
}
