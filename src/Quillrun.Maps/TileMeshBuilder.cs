using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// Turns a tile into meshes: the ground quad the tile image is drawn on, and all its buildings extruded
/// into one merged mesh (one draw call a tile). Vertices are relative to <c>pivot</c>, normally the tile
/// centre's world position, so the scene object sits at the pivot and culling bounds stay small.
/// </summary>
public static class TileMeshBuilder
{
    // Each building is four walls and a roof of four vertices each; ushort indices bound the count.
    private const int VerticesPerBuilding = 20;
    public const int MaxBuildingsPerMesh = ushort.MaxValue / VerticesPerBuilding;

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
    /// One mesh with every building of <paramref name="features"/>, walls in their colour with a gentle
    /// shade per side (so corners read even without lighting) and roofs in the roof colour. A building with
    /// an outline is extruded from it, with a flat roof. Null when the tile has no buildings.
    /// </summary>
    public static Mesh? BuildBuildings(TileFeatures features, WorldOrigin origin, Vector3 pivot)
    {
        var buildings = features.Buildings;
        if (buildings.Count == 0)
            return null;
        var vertices = new List<Vector3>(buildings.Count * VerticesPerBuilding);
        var normals = new List<Vector3>(vertices.Capacity);
        var colors = new List<Color>(vertices.Capacity);
        var indices = new List<ushort>(buildings.Count * 30);
        var left = 0;
        foreach (var f in buildings)
        {
            var needed = f.Outline is { Count: > 2 } o ? o.Count * 5 : VerticesPerBuilding;
            if (vertices.Count + needed > ushort.MaxValue)
            {
                left++;
                continue;
            }
            if (f.Outline is { Count: > 2 } outline)
                Extrude(f, outline);
            else
                Box(f);
        }
        if (left > 0)
            Log.Warning($"[Map] tile {features.Tile} has {buildings.Count} buildings; {left} of them do not fit one mesh and are not drawn");
        if (vertices.Count == 0)
            return null;
        return new Mesh($"buildings {features.Tile}", [.. vertices], [.. normals], [.. colors], [.. indices]);

        void Box(BuildingFootprint f)
        {
            var sw = origin.ToWorld(new GeoCoordinate(f.Footprint.South, f.Footprint.West, origin.Origin.Altitude)) - pivot;
            var ne = origin.ToWorld(new GeoCoordinate(f.Footprint.North, f.Footprint.East, origin.Origin.Altitude)) - pivot;
            var top = f.HeightMeters * origin.Scale;
            var (x0, z0, x1, z1) = (sw.X, sw.Z, ne.X, ne.Z);
            var y0 = sw.Y;
            var y1 = sw.Y + top;
            // South, east, north, west walls and the roof; Quad winds each to face its normal.
            Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ, f.WallColor.Scaled(0.86f));
            Quad(new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX, f.WallColor.Scaled(0.93f));
            Quad(new(x1, y0, z1), new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), Vector3.UnitZ, f.WallColor);
            Quad(new(x0, y0, z1), new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), -Vector3.UnitX, f.WallColor.Scaled(0.8f));
            Quad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY, f.RoofColor);
        }

        void Extrude(BuildingFootprint f, IReadOnlyList<GeoCoordinate> outline)
        {
            var ground = new Vector3[outline.Count];
            for (var i = 0; i < outline.Count; i++)
                ground[i] = origin.ToWorld(new GeoCoordinate(outline[i].Latitude, outline[i].Longitude, origin.Origin.Altitude)) - pivot;
            var top = f.HeightMeters * origin.Scale;
            // The world's z may run either way against north: wind by the ring's area in x and z.
            var flat = ground.Select(g => new Vector2(g.X, g.Z)).ToArray();
            var ccw = PolygonTriangulator.SignedArea(flat) > 0;
            for (var i = 0; i < ground.Length; i++)
            {
                var a = ground[i];
                var b = ground[(i + 1) % ground.Length];
                var along = b - a;
                if (along.LengthSquared() < 1e-8f)
                    continue;
                // Outward is to the right of a counter-clockwise ring.
                var outward = Vector3.Normalize(ccw ? new Vector3(along.Z, 0, -along.X) : new Vector3(-along.Z, 0, along.X));
                var shade = 0.8f + 0.2f * (0.5f + 0.5f * Vector3.Dot(outward, LightSide));
                Quad(a, b, b + Vector3.UnitY * top, a + Vector3.UnitY * top, outward, f.WallColor.Scaled(shade));
            }
            var roof = PolygonTriangulator.Triangulate(flat);
            var first = vertices.Count;
            foreach (var g in ground)
            {
                vertices.Add(g + Vector3.UnitY * top);
                normals.Add(Vector3.UnitY);
                colors.Add(f.RoofColor);
            }
            for (var t = 0; t + 2 < roof.Count; t += 3)
            {
                var (a, b, c) = (first + roof[t], first + roof[t + 1], first + roof[t + 2]);
                // Up-facing, as the model builder winds: (b − a) × (c − a) along +y.
                if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).Y < 0)
                    (b, c) = (c, b);
                indices.Add((ushort)a);
                indices.Add((ushort)b);
                indices.Add((ushort)c);
            }
        }

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
                (b, d) = (d, b);
            var v = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            for (var q = 0; q < 4; q++)
            {
                normals.Add(normal);
                colors.Add(color);
            }
            indices.AddRange([(ushort)v, (ushort)(v + 1), (ushort)(v + 2), (ushort)v, (ushort)(v + 2), (ushort)(v + 3)]);
        }
    }

    // Walls facing this way are drawn at full brightness, those facing away a fifth darker.
    private static readonly Vector3 LightSide = Vector3.Normalize(new Vector3(0.45f, 0, 0.9f));
}
