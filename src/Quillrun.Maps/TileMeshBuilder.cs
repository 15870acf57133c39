using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// Turns a tile into meshes: the ground quad the tile image is drawn on, and all its buildings (walls with
/// window texture coordinates, roofs of their shape) and trees in one merged mesh (one draw call a tile).
/// Buildings being seen through are left out of that mesh and go into a see-through one of their own.
/// Vertices are relative to <c>pivot</c>, normally the tile centre's world position, so the scene object
/// sits at the pivot and culling bounds stay small.
/// </summary>
public static class TileMeshBuilder
{
    /// <summary>Window spacing along a wall and floor height, metres: one cell of <see cref="FacadeTexture"/> each.</summary>
    public const float WindowSpacing = 3.4f;
    public const float FloorHeight = 3.1f;

    /// <summary>How opaque a building being seen through is.</summary>
    public const float SeeThroughAlpha = 0.3f;

    /// <summary>Thickness of the edge lines a see-through building keeps, metres.</summary>
    public const float OutlineWidth = 0.35f;

    private const int MaxVertices = ushort.MaxValue;

    /// <summary>The tile as a flat quad at y = <paramref name="height"/>, uv (0,0) at the north-west corner.</summary>
    public static Mesh BuildGround(TileId tile, WorldOrigin origin, Vector3 pivot, float height = 0)
    {
        var (w, s, e, n) = WebMercator.TileProjectedBounds(tile);
        var (x0, z0) = origin.ProjectedPointToWorld(w, s);
        var (x1, z1) = origin.ProjectedPointToWorld(e, n);
        Vector3 V(double x, double z) => new Vector3((float)x, height, (float)z) - pivot;
        var vertices = new[] { V(x0, z1), V(x1, z1), V(x1, z0), V(x0, z0) };
        var normals = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var colors = Enumerable.Repeat(Color.White, 4).ToArray();
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // As the model builder winds: (b − a) × (c − a) points out of the face, here up.
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        return new Mesh($"ground {tile}", vertices, normals, colors, indices, uvs);
    }

    /// <summary>
    /// One mesh with the buildings and trees of <paramref name="features"/>, except the buildings in
    /// <paramref name="leaveOut"/>: walls in their colour with a gentle shade per side (so corners read even
    /// without lighting) and texture coordinates into <see cref="FacadeTexture"/>'s windows, roofs in the
    /// roof colour. Null when there is nothing to draw.
    /// </summary>
    public static Mesh? BuildBuildings(TileFeatures features, WorldOrigin origin, Vector3 pivot, IReadOnlySet<long>? leaveOut = null)
    {
        var mesh = new MeshParts(textured: true);
        foreach (var b in features.Buildings)
        {
            if (leaveOut is not null && leaveOut.Contains(b.Id))
                continue;
            if (mesh.Count + VertexEstimate(b) > MaxVertices)
            {
                Log.Warning($"[Map] tile {features.Tile} has more buildings than fit one mesh; the rest are left out");
                break;
            }
            AddBuilding(mesh, b, origin, pivot, 1f);
        }
        foreach (var t in features.Trees)
        {
            if (mesh.Count + TreeVertices > MaxVertices)
                break;
            AddTree(mesh, t, origin, pivot);
        }
        return mesh.Count == 0 ? null : mesh.ToMesh($"buildings {features.Tile}");
    }

    /// <summary>
    /// The given buildings see-through (<see cref="SeeThroughAlpha"/>) with their edges drawn solid, for a
    /// transparent material: where the player is behind or inside them, the player still sees what the
    /// building stands around. Null when there are none.
    /// </summary>
    public static Mesh? BuildSeeThrough(IEnumerable<BuildingFootprint> buildings, WorldOrigin origin, Vector3 pivot, string name)
    {
        var mesh = new MeshParts(textured: false);
        foreach (var b in buildings)
        {
            if (mesh.Count + VertexEstimate(b) * 4 > MaxVertices)
                break;
            AddBuilding(mesh, b, origin, pivot, SeeThroughAlpha);
            AddOutline(mesh, b, origin, pivot);
        }
        return mesh.Count == 0 ? null : mesh.ToMesh(name);
    }

    /// <summary>
    /// The top of a building's roof above its base, metres: the wall height, plus the rise of a pitched roof.
    /// </summary>
    public static float RoofTop(BuildingFootprint b)
    {
        if (b.Outline is not null || b.Roof == RoofShape.Flat)
            return b.HeightMeters;
        return b.HeightMeters + Rise(b.Roof, FootprintSize(b).Short);
    }

    /// <summary>
    /// The window picture laid over the walls: a repeating grid of cells, each a window in a white frame.
    /// The alpha tells the shader what a texel is: 1 wall (takes the building's colour), ½ glass (keeps its
    /// own), 0 a lit window that shines through the night. By day no window is lit; at night about
    /// <see cref="LitShare"/> of them are.
    /// </summary>
    public static Texture FacadeTexture(bool night) => night ? NightFacade.Value : DayFacade.Value;

    /// <summary>Share of the windows lit at night.</summary>
    public const double LitShare = 0.4;

    /// <summary>Window cells along each side of <see cref="FacadeTexture"/>, and texels a cell.</summary>
    public const int FacadeCells = 16;
    public const int FacadeCellTexels = 8;

    /// <summary>A texture coordinate on plain wall (frame) of <see cref="FacadeTexture"/>, for roofs and trees.</summary>
    public static readonly Vector2 PlainUv = new((FacadeCellTexels - 0.5f) / (FacadeCells * FacadeCellTexels), (FacadeCellTexels - 0.5f) / (FacadeCells * FacadeCellTexels));

    private static readonly Lazy<Texture> DayFacade = new(() => MakeFacade(false));
    private static readonly Lazy<Texture> NightFacade = new(() => MakeFacade(true));

    /// <summary>Whether window cell (column, row) of the facade picture is lit at night.</summary>
    public static bool IsLitCell(int column, int row)
    {
        var h = (uint)(column * 73856093) ^ (uint)(row * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFF) / 65536.0 < LitShare;
    }

    private static Texture MakeFacade(bool night)
    {
        var size = FacadeCells * FacadeCellTexels;
        var tex = new Texture(night ? "facade night" : "facade day", size, size) { Smooth = true, Mipmaps = true };
        var glassDay = Color.FromHex("#7E9BB5");
        var glassNight = Color.FromHex("#2A3346");
        var lit = Color.FromHex("#FFD98A");
        for (var row = 0; row < FacadeCells; row++)
        {
            for (var column = 0; column < FacadeCells; column++)
            {
                var shine = night && IsLitCell(column, row);
                for (var ty = 0; ty < FacadeCellTexels; ty++)
                {
                    for (var tx = 0; tx < FacadeCellTexels; tx++)
                    {
                        // Glass in the middle of the cell, frame around it; the bottom-right texels stay frame so
                        // PlainUv lands on wall.
                        var glass = tx is >= 2 and <= 5 && ty is >= 1 and <= 5;
                        Color c;
                        byte alpha;
                        if (!glass)
                        {
                            c = Color.White;
                            alpha = 255;
                        }
                        else if (shine)
                        {
                            c = lit;
                            alpha = 0;
                        }
                        else
                        {
                            // A pane's sky reflection is lighter at the top.
                            c = Color.Lerp(night ? glassNight : glassDay, Color.White, ty == 1 ? 0.18f : 0f);
                            alpha = 128;
                        }
                        var k = (((row * FacadeCellTexels) + ty) * size + (column * FacadeCellTexels) + tx) * 4;
                        tex.Pixels[k] = c.R8;
                        tex.Pixels[k + 1] = c.G8;
                        tex.Pixels[k + 2] = c.B8;
                        tex.Pixels[k + 3] = alpha;
                    }
                }
            }
        }
        tex.MarkDirty();
        return tex;
    }

    private const int TreeVertices = 6 + 16;

    private static int VertexEstimate(BuildingFootprint b) => b.Outline is { } o ? o.Count * 8 + o.Count * 3 : 40;

    private static (float Long, float Short, bool AlongX) FootprintSize(BuildingFootprint b)
    {
        var f = b.Footprint;
        var ew = (float)(f.Center.DistanceTo(f.Center with { Longitude = f.East }) * 2);
        var ns = (float)(f.Center.DistanceTo(f.Center with { Latitude = f.North }) * 2);
        return ew >= ns ? (ew, ns, true) : (ns, ew, false);
    }

    private static float Rise(RoofShape roof, float shortSide) => roof switch
    {
        RoofShape.Pyramid => MathF.Min(shortSide * 0.42f, 8f),
        RoofShape.Flat => 0f,
        _ => MathF.Min(shortSide * 0.36f, 7f),
    };

    private static void AddBuilding(MeshParts mesh, BuildingFootprint f, WorldOrigin origin, Vector3 pivot, float alpha)
    {
        var wall = f.WallColor.WithAlpha(alpha);
        var roofColor = f.RoofColor.WithAlpha(alpha);
        var top = f.HeightMeters * origin.Scale;
        var (ou, ov) = FacadeOffset(f.Id);
        if (f.Outline is { Count: >= 3 } outline)
        {
            AddPolygonBuilding(mesh, f, outline, origin, pivot, wall, roofColor, top, ou, ov);
            return;
        }
        var sw = origin.ToWorld(new GeoCoordinate(f.Footprint.South, f.Footprint.West, origin.Origin.Altitude)) - pivot;
        var ne = origin.ToWorld(new GeoCoordinate(f.Footprint.North, f.Footprint.East, origin.Origin.Altitude)) - pivot;
        var (x0, z0, x1, z1) = (sw.X, sw.Z, ne.X, ne.Z);
        var y0 = sw.Y;
        var y1 = sw.Y + top;
        // South, east, north, west walls; each winds to face its normal.
        Wall(mesh, new(x0, y0, z0), new(x1, y0, z0), y1 - y0, -Vector3.UnitZ, wall.Scaled(0.86f), ou, ov, f.HeightMeters);
        Wall(mesh, new(x1, y0, z0), new(x1, y0, z1), y1 - y0, Vector3.UnitX, wall.Scaled(0.93f), ou + 5, ov, f.HeightMeters);
        Wall(mesh, new(x1, y0, z1), new(x0, y0, z1), y1 - y0, Vector3.UnitZ, wall, ou + 9, ov, f.HeightMeters);
        Wall(mesh, new(x0, y0, z1), new(x0, y0, z0), y1 - y0, -Vector3.UnitX, wall.Scaled(0.8f), ou + 13, ov, f.HeightMeters);
        AddRoof(mesh, f, x0, z0, x1, z1, y1, origin.Scale, wall, roofColor);
    }

    private static void AddRoof(MeshParts mesh, BuildingFootprint f, float x0, float z0, float x1, float z1, float y1, float scale, Color wall, Color roof)
    {
        var alongX = x1 - x0 >= z1 - z0;
        var shortSide = alongX ? z1 - z0 : x1 - x0;
        var rise = Rise(f.Roof, shortSide / scale) * scale;
        var uv = PlainUv;
        switch (f.Roof)
        {
            case RoofShape.Gabled when alongX:
                {
                    var zm = (z0 + z1) / 2;
                    var yr = y1 + rise;
                    mesh.Quad(new(x0, y1, z0), new(x1, y1, z0), new(x1, yr, zm), new(x0, yr, zm), roof.Scaled(0.9f), uv);
                    mesh.Quad(new(x1, y1, z1), new(x0, y1, z1), new(x0, yr, zm), new(x1, yr, zm), roof, uv);
                    mesh.Triangle(new(x0, y1, z1), new(x0, y1, z0), new(x0, yr, zm), wall.Scaled(0.8f), uv, -Vector3.UnitX);
                    mesh.Triangle(new(x1, y1, z0), new(x1, y1, z1), new(x1, yr, zm), wall.Scaled(0.93f), uv, Vector3.UnitX);
                    break;
                }
            case RoofShape.Gabled:
                {
                    var xm = (x0 + x1) / 2;
                    var yr = y1 + rise;
                    mesh.Quad(new(x0, y1, z1), new(x0, y1, z0), new(xm, yr, z0), new(xm, yr, z1), roof.Scaled(0.85f), uv);
                    mesh.Quad(new(x1, y1, z0), new(x1, y1, z1), new(xm, yr, z1), new(xm, yr, z0), roof, uv);
                    mesh.Triangle(new(x0, y1, z0), new(x1, y1, z0), new(xm, yr, z0), wall.Scaled(0.86f), uv, -Vector3.UnitZ);
                    mesh.Triangle(new(x1, y1, z1), new(x0, y1, z1), new(xm, yr, z1), wall, uv, Vector3.UnitZ);
                    break;
                }
            case RoofShape.Hipped or RoofShape.Pyramid:
                {
                    var yr = y1 + rise;
                    var cx = (x0 + x1) / 2;
                    var cz = (z0 + z1) / 2;
                    // The ridge runs along the long side, shortened by half the short side at each end (a pyramid: a point).
                    var inset = f.Roof == RoofShape.Pyramid ? float.MaxValue : shortSide / 2;
                    var half = alongX ? MathF.Max(0, (x1 - x0) / 2 - inset) : MathF.Max(0, (z1 - z0) / 2 - inset);
                    var ra = alongX ? new Vector3(cx - half, yr, cz) : new Vector3(cx, yr, cz - half);
                    var rb = alongX ? new Vector3(cx + half, yr, cz) : new Vector3(cx, yr, cz + half);
                    Vector3 sw = new(x0, y1, z0), se = new(x1, y1, z0), ne = new(x1, y1, z1), nw = new(x0, y1, z1);
                    if (half <= 1e-4f)
                    {
                        // No ridge left: four triangles meet in the apex.
                        mesh.Triangle(sw, se, ra, roof.Scaled(0.9f), uv);
                        mesh.Triangle(se, ne, ra, roof.Scaled(0.95f), uv);
                        mesh.Triangle(ne, nw, ra, roof, uv);
                        mesh.Triangle(nw, sw, ra, roof.Scaled(0.82f), uv);
                    }
                    else if (alongX)
                    {
                        mesh.Quad(sw, se, rb, ra, roof.Scaled(0.9f), uv);
                        mesh.Quad(ne, nw, ra, rb, roof, uv);
                        mesh.Triangle(nw, sw, ra, roof.Scaled(0.82f), uv);
                        mesh.Triangle(se, ne, rb, roof.Scaled(0.95f), uv);
                    }
                    else
                    {
                        mesh.Quad(nw, sw, ra, rb, roof.Scaled(0.82f), uv);
                        mesh.Quad(se, ne, rb, ra, roof.Scaled(0.95f), uv);
                        mesh.Triangle(sw, se, ra, roof.Scaled(0.9f), uv);
                        mesh.Triangle(ne, nw, rb, roof, uv);
                    }
                    break;
                }
            default:
                mesh.Quad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), roof, uv);
                break;
        }
    }

    /// <summary>A building from an outline of any shape: a wall along each edge and a flat roof over the outline.</summary>
    private static void AddPolygonBuilding(MeshParts mesh, BuildingFootprint f, IReadOnlyList<GeoCoordinate> outline, WorldOrigin origin, Vector3 pivot,
        Color wall, Color roof, float top, int ou, int ov)
    {
        var corners = new Vector3[outline.Count];
        for (var i = 0; i < outline.Count; i++)
            corners[i] = origin.ToWorld(outline[i] with { Altitude = origin.Origin.Altitude }) - pivot;
        // Counter-clockwise seen from above (x east, z north) so every wall's outside is on its right.
        if (SignedArea(corners) < 0)
            Array.Reverse(corners);
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var along = b - a;
            if (along.LengthSquared() < 1e-6f)
                continue;
            var normal = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
            // The same gentle shade per side as the boxes: lighter facing north and east.
            var shade = 0.865f + 0.07f * normal.Z + 0.065f * normal.X;
            Wall(mesh, a, b, top, normal, wall.Scaled(shade), ou + i * 3, ov, f.HeightMeters);
        }
        var y = corners[0].Y + top;
        foreach (var (a, b, c) in EarClip(corners))
            mesh.Triangle(a with { Y = y }, b with { Y = y }, c with { Y = y }, roof, PlainUv, Vector3.UnitY);
    }

    private static float SignedArea(Vector3[] corners)
    {
        var area = 0f;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
            area += (corners[j].X * corners[i].Z) - (corners[i].X * corners[j].Z);
        return area / 2;
    }

    /// <summary>Triangles covering a simple counter-clockwise polygon (ear clipping; a few dozen corners at most).</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> EarClip(Vector3[] corners)
    {
        var left = corners.ToList();
        var guard = left.Count * left.Count;
        while (left.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < left.Count; i++)
            {
                var a = left[(i + left.Count - 1) % left.Count];
                var b = left[i];
                var c = left[(i + 1) % left.Count];
                var cross = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
                if (cross <= 0)
                    continue;
                var inside = false;
                foreach (var p in left)
                {
                    if (p == a || p == b || p == c)
                        continue;
                    if (InTriangle(p, a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                    continue;
                clipped = true;
                left.RemoveAt(i);
                yield return (a, b, c);
                break;
            }
            if (!clipped)
                break;
        }
        if (left.Count == 3)
            yield return (left[0], left[1], left[2]);
    }

    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector3 p, Vector3 a, Vector3 b) => ((b.X - a.X) * (p.Z - a.Z)) - ((b.Z - a.Z) * (p.X - a.X));
        return Side(p, a, b) >= 0 && Side(p, b, c) >= 0 && Side(p, c, a) >= 0;
    }

    /// <summary>A wall from a to b (its outside on the right seen from above), windows in floors and columns.</summary>
    private static void Wall(MeshParts mesh, Vector3 a, Vector3 b, float height, Vector3 normal, Color color, int ou, int ov, float heightMeters)
    {
        var width = Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
        var columns = MathF.Max(1, MathF.Round(width / WindowSpacing));
        var floors = MathF.Max(1, MathF.Round(heightMeters / FloorHeight));
        const float cell = 1f / FacadeCells;
        var u0 = ou * cell;
        var u1 = (ou + columns) * cell;
        var vTop = ov * cell;
        var vBottom = (ov + floors) * cell;
        var up = new Vector3(0, height, 0);
        mesh.Quad(a, b, b + up, a + up, color, new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop), normal);
    }

    /// <summary>Where in the window grid a building's walls start, so neighbours do not light the same windows.</summary>
    private static (int U, int V) FacadeOffset(long id)
    {
        var h = (ulong)id * 0x9E3779B97F4A7C15;
        return ((int)((h >> 20) % FacadeCells), (int)((h >> 40) % FacadeCells));
    }

    /// <summary>Thin solid bars along a see-through building's edges, so its shape still reads.</summary>
    private static void AddOutline(MeshParts mesh, BuildingFootprint f, WorldOrigin origin, Vector3 pivot)
    {
        var color = Color.Lerp(f.WallColor, Color.Black, 0.45f).WithAlpha(0.95f);
        var corners = f.Corners.Select(c => origin.ToWorld(c with { Altitude = origin.Origin.Altitude }) - pivot).ToArray();
        var top = f.HeightMeters * origin.Scale;
        var w = OutlineWidth * origin.Scale;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            mesh.Bar(a, a + new Vector3(0, top, 0), w, color);
            mesh.Bar(a + new Vector3(0, top, 0), b + new Vector3(0, top, 0), w, color);
            mesh.Bar(a, b, w, color);
        }
    }

    private static void AddTree(MeshParts mesh, MapTree t, WorldOrigin origin, Vector3 pivot)
    {
        var at = origin.ToWorld(t.Coordinate with { Altitude = origin.Origin.Altitude }) - pivot;
        var s = origin.Scale;
        var r = t.CrownRadiusMeters * s;
        var h = t.HeightMeters * s;
        var trunk = 0.28f * s;
        var crownBase = h * 0.38f;
        var uv = PlainUv;
        // The trunk: four sides of a thin post up into the crown.
        Vector3 p0 = at + new Vector3(-trunk, 0, -trunk), p1 = at + new Vector3(trunk, 0, -trunk), p2 = at + new Vector3(trunk, 0, trunk), p3 = at + new Vector3(-trunk, 0, trunk);
        var up = new Vector3(0, crownBase + r * 0.3f, 0);
        var bark = CityPalette.Trunk;
        mesh.Quad(p0, p1, p1 + up, p0 + up, bark.Scaled(0.85f), uv, uv, uv, uv, -Vector3.UnitZ);
        mesh.Quad(p1, p2, p2 + up, p1 + up, bark.Scaled(0.93f), uv, uv, uv, uv, Vector3.UnitX);
        mesh.Quad(p2, p3, p3 + up, p2 + up, bark, uv, uv, uv, uv, Vector3.UnitZ);
        mesh.Quad(p3, p0, p0 + up, p3 + up, bark.Scaled(0.8f), uv, uv, uv, uv, -Vector3.UnitX);
        // The crown: a double cone, a little turned per tree, in one of two greens.
        var leaf = ((int)(t.HeightMeters * 10) & 1) == 0 ? CityPalette.Tree : CityPalette.TreeLight;
        var mid = at + new Vector3(0, crownBase + (h - crownBase) * 0.4f, 0);
        var apex = at + new Vector3(0, h, 0);
        var bottom = at + new Vector3(0, crownBase, 0);
        var turn = t.CrownRadiusMeters * 1.7f;
        var ring = new Vector3[4];
        for (var k = 0; k < 4; k++)
        {
            var angle = turn + k * MathF.PI / 2;
            ring[k] = mid + new Vector3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
        }
        mesh.Crown(apex, bottom, ring, leaf, uv);
    }

    /// <summary>Vertices and triangles being gathered into one mesh.</summary>
    private sealed class MeshParts(bool textured)
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<ushort> _indices = [];

        public int Count => _vertices.Count;

        public Mesh ToMesh(string name) =>
            new(name, [.. _vertices], [.. _normals], [.. _colors], [.. _indices], textured ? [.. _uvs] : null);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uv) =>
            Quad(a, b, c, d, color, uv, uv, uv, uv, FaceNormal(a, b, c));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 normal)
        {
            // (b − a) × (c − a) must point along the normal for the face to show from outside.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
            {
                (b, d) = (d, b);
                (ub, ud) = (ud, ub);
            }
            var v = (ushort)_vertices.Count;
            Add(a, normal, color, ua);
            Add(b, normal, color, ub);
            Add(c, normal, color, uc);
            Add(d, normal, color, ud);
            _indices.AddRange([v, (ushort)(v + 1), (ushort)(v + 2), v, (ushort)(v + 2), (ushort)(v + 3)]);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uv) => Triangle(a, b, c, color, uv, FaceNormal(a, b, c));

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uv, Vector3 normal)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
                (b, c) = (c, b);
            var v = (ushort)_vertices.Count;
            Add(a, normal, color, uv);
            Add(b, normal, color, uv);
            Add(c, normal, color, uv);
            _indices.AddRange([v, (ushort)(v + 1), (ushort)(v + 2)]);
        }

        /// <summary>A double cone: four triangles up to the apex, four down to the bottom, smooth-shaded.</summary>
        public void Crown(Vector3 apex, Vector3 bottom, Vector3[] ring, Color color, Vector2 uv)
        {
            var centre = (apex + bottom) / 2;
            var v = (ushort)_vertices.Count;
            Add(apex, Vector3.UnitY, color, uv);
            Add(bottom, -Vector3.UnitY, color.Scaled(0.8f), uv);
            foreach (var p in ring)
                Add(p, Vector3.Normalize(p - centre), color, uv);
            for (var k = 0; k < ring.Length; k++)
            {
                var a = (ushort)(v + 2 + k);
                var b = (ushort)(v + 2 + ((k + 1) % ring.Length));
                // Seen from above the ring runs counter-clockwise, so apex, b, a faces outward and up.
                AddWound(v, b, a, apex, centre);
                AddWound((ushort)(v + 1), a, b, bottom, centre);
            }
        }

        /// <summary>A bar of square section along a segment (an outline edge).</summary>
        public void Bar(Vector3 a, Vector3 b, float width, Color color)
        {
            var along = b - a;
            if (along.LengthSquared() < 1e-8f)
                return;
            var dir = Vector3.Normalize(along);
            var side = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            var up = Vector3.Normalize(Vector3.Cross(side, dir));
            side *= width / 2;
            up *= width / 2;
            Vector3[] offsets = [side + up, -side + up, -side - up, side - up];
            for (var k = 0; k < 4; k++)
            {
                var o0 = offsets[k];
                var o1 = offsets[(k + 1) % 4];
                var normal = Vector3.Normalize(o0 + o1);
                Quad(a + o0, b + o0, b + o1, a + o1, color, PlainUv, PlainUv, PlainUv, PlainUv, normal);
            }
        }

        private void AddWound(ushort tip, ushort b, ushort a, Vector3 tipPoint, Vector3 centre)
        {
            var pa = _vertices[a];
            var pb = _vertices[b];
            var outward = (tipPoint + pa + pb) / 3 - centre;
            if (Vector3.Dot(Vector3.Cross(pb - tipPoint, pa - tipPoint), outward) < 0)
                (a, b) = (b, a);
            _indices.AddRange([tip, b, a]);
        }

        private void Add(Vector3 p, Vector3 n, Color c, Vector2 uv)
        {
            _vertices.Add(p);
            _normals.Add(n);
            _colors.Add(c);
            _uvs.Add(uv);
        }

        private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            // Roof faces point up; a face whose cross product points down is wound the other way.
            if (n.Y < 0)
                n = -n;
            return n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);
        }
    }
}
