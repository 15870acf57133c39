using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// The catch view's ball in two halves that open on a hinge, the light beam that draws a Nimbit in and
/// the sparkles of a catch. The halves are built in the ball's own frame: centre at the origin, seam in
/// the xz plane, the star latch at the front (−Z, towards the player at rest) and the hinge on the same
/// side, so a ball turned towards a Nimbit opens on the Nimbit's side.
/// </summary>
public static class CatchBallModels
{
    /// <summary>The ball's radius in world units.</summary>
    public const float Radius = 0.12f;

    public static readonly Color Teal = Color.FromHex("#12A594");
    public static readonly Color DeepTeal = Color.FromHex("#0C8275");
    public static readonly Color Gold = Color.FromHex("#FFD43B");
    public static readonly Color Inside = Color.FromHex("#C3FAE8");
    public static readonly Color Shine = Color.FromHex("#9BF0E1");

    /// <summary>Where the lid's hinge is in the ball's frame; the lid's mesh is built around it.</summary>
    public static Vector3 Hinge => new(0f, 0f, -Radius);

    /// <summary>
    /// The lid: the upper half with its shine and a pale underside, built relative to <see cref="Hinge"/>
    /// so that turning its object about x opens it (a negative angle lifts the far rim).
    /// </summary>
    public static Mesh Lid()
    {
        var m = new RawMesh();
        m.Dome(Teal, Radius, upper: true, -Hinge);
        m.Disc(Inside, Radius * 0.98f, 0.002f, up: false, -Hinge);
        var b = new ModelBuilder();
        b.Sphere(Shine, new Vector3(-0.05f, 0.075f, -0.06f) - Hinge, new Vector3(0.05f, 0.035f, 0.03f), segments: 8, rings: 5);
        m.Add(b.Build("catch ball shine"));
        return m.Build("catch ball lid");
    }

    /// <summary>The base: the lower half with the gold band round the seam and the star latch at the front.</summary>
    public static Mesh Base()
    {
        var m = new RawMesh();
        m.Dome(DeepTeal, Radius, upper: false, Vector3.Zero);
        m.Disc(Inside, Radius * 0.98f, -0.002f, up: true, Vector3.Zero);
        var b = new ModelBuilder();
        b.Torus(Gold, Vector3.Zero, Radius + 0.002f, 0.012f, segments: 28);
        b.Sphere(Gold, new Vector3(0f, 0f, -Radius), new Vector3(0.065f, 0.065f, 0.03f), segments: 10, rings: 6);
        b.Sphere(Color.White, new Vector3(0f, 0f, -Radius - 0.013f), new Vector3(0.028f, 0.028f, 0.012f), segments: 8, rings: 4);
        m.Add(b.Build("catch ball band"));
        return m.Build("catch ball base");
    }

    /// <summary>The shut ball as one mesh: the lid set back on its hinge over the base (for pictures of it).</summary>
    public static Mesh Closed()
    {
        var lid = Lid();
        var m = new RawMesh();
        m.Add(new Mesh("lid on its hinge", [.. lid.Vertices.Select(v => v + Hinge)], lid.Normals, lid.Colors, lid.Indices));
        m.Add(Base());
        return m.Build("catch ball");
    }

    /// <summary>A beam one unit long along +Z from a narrow end at the origin, white so its material tints it.</summary>
    public static Mesh Beam()
    {
        var b = new ModelBuilder();
        b.Frustum(Color.White, new Vector3(0f, 0f, 0.5f), new Vector3(1f, 1f, 1f), 0.12f, 1f, ModelBuilder.Deg(90f), segments: 16);
        return b.Build("catch light beam");
    }

    /// <summary>One four-pointed sparkle about a quarter of a unit across.</summary>
    public static Mesh Sparkle()
    {
        var b = new ModelBuilder();
        b.Sphere(Gold, Vector3.Zero, new Vector3(0.25f, 0.06f, 0.06f), segments: 6, rings: 4);
        b.Sphere(Gold, Vector3.Zero, new Vector3(0.06f, 0.25f, 0.06f), segments: 6, rings: 4);
        b.Sphere(Color.White, Vector3.Zero, new Vector3(0.09f), segments: 6, rings: 4);
        return b.Build("catch sparkle");
    }

    /// <summary>Triangles gathered by hand, for the shapes the primitive builder has no cut for.</summary>
    private sealed class RawMesh
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];

        /// <summary>Half a sphere of radius <paramref name="r"/> about <paramref name="offset"/>, open at y = 0.</summary>
        public void Dome(Color color, float r, bool upper, Vector3 offset, int segments = 20, int rings = 6)
        {
            var start = _vertices.Count;
            for (var i = 0; i <= rings; i++)
            {
                var lat = (upper ? 1 : -1) * MathF.PI / 2 * i / rings;
                for (var j = 0; j <= segments; j++)
                {
                    var lon = 2 * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    Vertex(n * r + offset, n, color);
                }
            }
            for (var i = 0; i < rings; i++)
            {
                for (var j = 0; j < segments; j++)
                {
                    var a = start + i * (segments + 1) + j;
                    var c = a + segments + 1;
                    Face(a, a + 1, c + 1);
                    Face(a, c + 1, c);
                }
            }
        }

        /// <summary>A flat disc at height <paramref name="y"/>, facing up or down.</summary>
        public void Disc(Color color, float r, float y, bool up, Vector3 offset, int segments = 20)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = _vertices.Count;
            Vertex(new Vector3(0f, y, 0f) + offset, n, color);
            for (var j = 0; j <= segments; j++)
            {
                var lon = 2 * MathF.PI * j / segments;
                Vertex(new Vector3(MathF.Cos(lon) * r, y, MathF.Sin(lon) * r) + offset, n, color);
            }
            for (var j = 0; j < segments; j++)
                Face(centre, centre + 1 + j, centre + 2 + j);
        }

        public void Add(Mesh mesh)
        {
            var start = _vertices.Count;
            _vertices.AddRange(mesh.Vertices);
            _normals.AddRange(mesh.Normals);
            _colors.AddRange(mesh.Colors);
            foreach (var i in mesh.Indices)
                _indices.Add(start + i);
        }

        public Mesh Build(string name) =>
            new(name, [.. _vertices], [.. _normals], [.. _colors], [.. _indices.Select(i => (ushort)i)]);

        private void Vertex(Vector3 p, Vector3 n, Color c)
        {
            _vertices.Add(p);
            _normals.Add(n);
            _colors.Add(c);
        }

        /// <summary>A triangle wound the way the primitive builder winds: its cross product along the vertices' normals.</summary>
        private void Face(int a, int b, int c)
        {
            var pa = _vertices[a];
            var cross = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (cross.LengthSquared() < 1e-14f)
                return; // a sliver at a pole
            if (Vector3.Dot(cross, normal) < 0)
                (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }
    }
}
