using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// Builds a low-poly, toy-like model from coloured primitives (ellipsoids, boxes, cylinders, cones,
/// capsules, tori) and merges them into one <see cref="Mesh"/>, so a whole prop is a single draw call.
/// Each primitive takes a position, a size and an optional rotation; <see cref="Group"/> and
/// <see cref="Mirrored"/> nest a transform around a block of primitives. Y is up and models face +Z.
/// </summary>
public sealed class ModelBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private readonly List<ModelPart> _parts = [];
    private Matrix4x4 _group = Matrix4x4.Identity;
    private Matrix4x4 _normalSource = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    /// <summary>
    /// How finely curved primitives are cut, 1 = full. Map props are a few dozen pixels tall, so they
    /// use a coarser cut: the same shapes with a fraction of the triangles for the software renderer.
    /// </summary>
    public float Detail { get; init; } = 1f;

    /// <summary>
    /// Parts whose largest extent (in the model's own units, before any final scaling) is under this are cut
    /// as coarsely as their shape allows: the far copy of a map model, where such a part covers a pixel or two.
    /// 0 leaves every part at <see cref="Detail"/>.
    /// </summary>
    public float TinyPart { get; init; }

    /// <summary>The box round every vertex added so far, in the model's own units.</summary>
    public BoundingBox RawBounds => BoundingBox.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices));

    private int Cut(int count, int minimum) => Math.Max(minimum, (int)MathF.Round(count * Detail));

    /// <summary>The cut of a part: <see cref="Cut"/>, or <paramref name="coarsest"/> for a tiny part.</summary>
    private int Cut(int count, int minimum, int coarsest, Matrix4x4 m, float extent = 1f) =>
        TinyPart > 0 && Extent(m) * extent < TinyPart ? Math.Min(coarsest, Cut(count, minimum)) : Cut(count, minimum);

    /// <summary>The longest axis of a unit part after <paramref name="m"/>.</summary>
    private static float Extent(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>The primitives added so far, in order.</summary>
    public IReadOnlyList<ModelPart> Parts => _parts;

    public int VertexCount => _vertices.Count;

    /// <summary>Adds the primitives of <paramref name="build"/> moved, turned and scaled as one.</summary>
    public ModelBuilder Group(Vector3 position, Quaternion rotation, Action<ModelBuilder> build, float scale = 1f)
    {
        var saved = _group;
        _group = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * saved;
        try
        {
            build(this);
        }
        finally
        {
            _group = saved;
        }
        return this;
    }

    /// <summary>Adds the primitives of <paramref name="build"/> twice: as given and mirrored across x = 0 (left and right limbs).</summary>
    public ModelBuilder Mirrored(Action<ModelBuilder> build)
    {
        build(this);
        var saved = _group;
        _group = Matrix4x4.CreateScale(-1f, 1f, 1f) * saved;
        try
        {
            build(this);
        }
        finally
        {
            _group = saved;
        }
        return this;
    }

    /// <summary>An ellipsoid whose diameters along its own axes are <paramref name="size"/>.</summary>
    public ModelBuilder Sphere(Color color, Vector3 position, Vector3 size, Quaternion? rotation = null, int segments = 12, int rings = 8)
    {
        var m = Local(position, size, rotation);
        segments = Cut(segments, 5, 4, m);
        rings = Cut(rings, 3, 2, m);
        var start = Begin();
        for (var i = 0; i <= rings; i++)
        {
            var lat = -MathF.PI / 2 + MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var lon = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                Vertex(m, n * 0.5f, n, color);
            }
        }
        Grid(start, rings, segments, skipFirstRow: true, skipLastRow: true);
        return End("sphere", start, m, convex: true);
    }

    /// <summary>A box of the given edge lengths.</summary>
    public ModelBuilder Box(Color color, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var m = Local(position, size, rotation);
        var start = Begin();
        // Each face: outward normal n and tangents u, v with u × v = n, so (0,1,2),(0,2,3) winds outward.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var b = _vertices.Count;
            var c = n * 0.5f;
            Vertex(m, c - (u + v) * 0.5f, n, color);
            Vertex(m, c + (u - v) * 0.5f, n, color);
            Vertex(m, c + (u + v) * 0.5f, n, color);
            Vertex(m, c + (v - u) * 0.5f, n, color);
            Triangle(b, b + 1, b + 2);
            Triangle(b, b + 2, b + 3);
        }
        return End("box", start, m, convex: true);
    }

    /// <summary>An upright cylinder: <paramref name="size"/> is (diameter x, height, diameter z).</summary>
    public ModelBuilder Cylinder(Color color, Vector3 position, Vector3 size, Quaternion? rotation = null, int segments = 12) =>
        Frustum(color, position, size, 1f, 1f, rotation, segments, "cylinder");

    /// <summary>An upright cone, base down and tip up: <paramref name="size"/> is (base diameter x, height, base diameter z).</summary>
    public ModelBuilder Cone(Color color, Vector3 position, Vector3 size, Quaternion? rotation = null, int segments = 12) =>
        Frustum(color, position, size, 1f, 0f, rotation, segments, "cone");

    /// <summary>A cylinder whose bottom and top diameters are scaled by the two factors (a cone when the top is 0).</summary>
    public ModelBuilder Frustum(Color color, Vector3 position, Vector3 size, float bottom, float top, Quaternion? rotation = null, int segments = 12) =>
        Frustum(color, position, size, bottom, top, rotation, segments, "frustum");

    /// <summary>A rounded rod from <paramref name="from"/> to <paramref name="to"/> (legs, necks, tails).</summary>
    public ModelBuilder Capsule(Color color, Vector3 from, Vector3 to, float radius, int segments = 10, int rings = 6)
    {
        var axis = to - from;
        var length = axis.Length();
        var rotation = length > 1e-6f ? FromTo(Vector3.UnitY, axis / length) : Quaternion.Identity;
        var m = Local((from + to) * 0.5f, Vector3.One, rotation);
        segments = Cut(segments, 5, 4, m, length + 2 * radius);
        rings = Cut(rings, 2);
        var half = Math.Max(rings / 2, 1);
        var start = Begin();
        var rows = 0;
        for (var cap = 0; cap < 2; cap++)
        {
            var centreY = cap == 0 ? -length / 2 : length / 2;
            for (var i = 0; i <= half; i++)
            {
                var lat = cap == 0 ? -MathF.PI / 2 + MathF.PI / 2 * i / half : MathF.PI / 2 * i / half;
                for (var j = 0; j <= segments; j++)
                {
                    var lon = 2 * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    Vertex(m, n * radius + new Vector3(0, centreY, 0), n, color);
                }
                rows++;
            }
        }
        Grid(start, rows - 1, segments, skipFirstRow: true, skipLastRow: true);
        return End("capsule", start, m, convex: true);
    }

    /// <summary>A ring lying in the xz plane (before rotation): rings, halos, collars.</summary>
    public ModelBuilder Torus(Color color, Vector3 position, float majorRadius, float minorRadius, Quaternion? rotation = null, int segments = 16, int sides = 6)
    {
        var m = Local(position, Vector3.One, rotation);
        segments = Cut(segments, 6, 4, m, 2 * (majorRadius + minorRadius));
        sides = Cut(sides, 3);
        var start = Begin();
        for (var i = 0; i <= sides; i++)
        {
            var v = -MathF.PI + 2 * MathF.PI * i / sides;
            for (var j = 0; j <= segments; j++)
            {
                var u = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * majorRadius;
                Vertex(m, ring + n * minorRadius, n, color);
            }
        }
        Grid(start, sides, segments, skipFirstRow: false, skipLastRow: false);
        return End("torus", start, m, convex: false);
    }

    /// <summary>
    /// Merges the primitives into one mesh. With <paramref name="height"/> the model is scaled uniformly to
    /// that height, stood on y = 0 and centred on the y axis, so every kind can be placed and scaled alike;
    /// with <paramref name="grounded"/> alone it is only stood on y = 0.
    /// </summary>
    public Mesh Build(string name, float? height = null, bool grounded = false)
    {
        if (_vertices.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"model '{name}': {_vertices.Count} vertices do not fit 16-bit indices");
        var vertices = _vertices.ToArray();
        if (height is { } h && vertices.Length > 0)
        {
            var bounds = BoundingBox.Of(vertices);
            var k = bounds.Size.Y > 1e-6f ? h / bounds.Size.Y : 1f;
            var offset = new Vector3(-bounds.Center.X, -bounds.Min.Y, -bounds.Center.Z);
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] = (vertices[i] + offset) * k;
        }
        else if (grounded && vertices.Length > 0)
        {
            var lift = new Vector3(0, -BoundingBox.Of(vertices).Min.Y, 0);
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] += lift;
        }
        var indices = new ushort[_indices.Count];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = (ushort)_indices[i];
        return new Mesh(name, vertices, _normals.ToArray(), _colors.ToArray(), indices);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f)
            return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var ortho = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, ortho)), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }

    /// <summary>Rotation by Euler angles in degrees (x = pitch, y = yaw, z = roll), the way the models are written.</summary>
    public static Quaternion Deg(float x, float y = 0f, float z = 0f) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    private ModelBuilder Frustum(Color color, Vector3 position, Vector3 size, float bottom, float top, Quaternion? rotation, int segments, string kind)
    {
        var m = Local(position, size, rotation);
        segments = Cut(segments, 5, 4, m);
        var start = Begin();
        var rb = 0.5f * bottom;
        var rt = 0.5f * top;
        var slope = rb - rt; // side normal leans up by (rb - rt) / height, height being 1 here
        for (var j = 0; j <= segments; j++)
        {
            var lon = 2 * MathF.PI * j / segments;
            var (s, c) = MathF.SinCos(lon);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            Vertex(m, new Vector3(c * rb, -0.5f, s * rb), n, color);
            Vertex(m, new Vector3(c * rt, 0.5f, s * rt), n, color);
        }
        for (var j = 0; j < segments; j++)
        {
            var b0 = start + 2 * j;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            if (rb > 0)
                Triangle(b0, t0, b1);
            if (rt > 0)
                Triangle(b1, t0, t1);
        }
        if (rb > 0)
            Cap(m, -0.5f, rb, -Vector3.UnitY, segments, color, up: false);
        if (rt > 0)
            Cap(m, 0.5f, rt, Vector3.UnitY, segments, color, up: true);
        return End(kind, start, m, convex: true);
    }

    private void Cap(Matrix4x4 m, float y, float r, Vector3 n, int segments, Color color, bool up)
    {
        var centre = _vertices.Count;
        Vertex(m, new Vector3(0, y, 0), n, color);
        for (var j = 0; j <= segments; j++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * j / segments);
            Vertex(m, new Vector3(c * r, y, s * r), n, color);
        }
        for (var j = 0; j < segments; j++)
        {
            if (up)
                Triangle(centre, centre + 2 + j, centre + 1 + j);
            else
                Triangle(centre, centre + 1 + j, centre + 2 + j);
        }
    }

    // Rows of (columns + 1) vertices; row i+1 lies "above" row i and column j+1 "ahead" of column j,
    // so (i,j),(i+1,j),(i,j+1) winds outward. Pole rows collapse to a point and lose one triangle.
    private void Grid(int start, int rows, int columns, bool skipFirstRow, bool skipLastRow)
    {
        var stride = columns + 1;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var a = start + i * stride + j;
                var above = a + stride;
                if (!(skipFirstRow && i == 0))
                    Triangle(a, above, a + 1);
                if (!(skipLastRow && i == rows - 1))
                    Triangle(a + 1, above, above + 1);
            }
        }
    }

    private Matrix4x4 Local(Vector3 position, Vector3 size, Quaternion? rotation) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position) * _group;

    private int Begin() => _vertices.Count;

    private void Vertex(Matrix4x4 m, Vector3 local, Vector3 localNormal, Color color)
    {
        _vertices.Add(Vector3.Transform(local, m));
        if (m != _normalSource)
        {
            // Normals follow the inverse transpose so squashed spheres keep normals square to their surface.
            Matrix4x4.Invert(m, out var inverse);
            _normalMatrix = Matrix4x4.Transpose(inverse);
            _normalSource = m;
        }
        var n = Vector3.TransformNormal(localNormal, _normalMatrix);
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _colors.Add(color);
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private ModelBuilder End(string kind, int start, Matrix4x4 m, bool convex)
    {
        // A mirrored group turns every triangle inside out; swapping two corners turns it back.
        var firstIndex = _parts.Count == 0 ? 0 : _parts[^1].FirstIndex + _parts[^1].IndexCount;
        if (m.GetDeterminant() < 0)
        {
            for (var i = firstIndex; i < _indices.Count; i += 3)
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
        }
        _parts.Add(new ModelPart(kind, start, _vertices.Count - start, firstIndex, _indices.Count - firstIndex, Vector3.Transform(Vector3.Zero, m), convex));
        return this;
    }
}
