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
    /// shade per side (so corners read even without lighting) and roofs in the roof colour. Null when the
    /// tile has no buildings.
    /// </summary>
    public static Mesh? BuildBuildings(TileFeatures features, WorldOrigin origin, Vector3 pivot)
    {
        var buildings = features.Buildings;
        if (buildings.Count == 0)
            return null;
        var count = buildings.Count;
        if (count > MaxBuildingsPerMesh)
        {
            Log.Warning($"[Map] tile {features.Tile} has {count} buildings; only the first {MaxBuildingsPerMesh} fit one mesh");
            count = MaxBuildingsPerMesh;
        }
        var vertices = new Vector3[count * VerticesPerBuilding];
        var normals = new Vector3[vertices.Length];
        var colors = new Color[vertices.Length];
        var indices = new ushort[count * 30];
        var v = 0;
        var k = 0;
        for (var b = 0; b < count; b++)
        {
            var f = buildings[b];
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
        return new Mesh($"buildings {features.Tile}", vertices, normals, colors, indices);

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
                (b, d) = (d, b);
            vertices[v] = a;
            vertices[v + 1] = b;
            vertices[v + 2] = c;
            vertices[v + 3] = d;
            for (var q = 0; q < 4; q++)
            {
                normals[v + q] = normal;
                colors[v + q] = color;
            }
            indices[k++] = (ushort)v;
            indices[k++] = (ushort)(v + 1);
            indices[k++] = (ushort)(v + 2);
            indices[k++] = (ushort)v;
            indices[k++] = (ushort)(v + 2);
            indices[k++] = (ushort)(v + 3);
            v += 4;
        }
    }
}
