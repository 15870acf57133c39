using Quillrun.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>Our meshes as the flat arrays Raylib uploads, and the upload itself.</summary>
internal static class RaylibMeshes
{
    /// <summary>A mesh's vertex streams, interleaved per attribute the way Raylib's buffers hold them.</summary>
    internal sealed record Streams(float[] Positions, float[] Normals, byte[] Colors, float[]? Uvs, ushort[] Indices);

    /// <summary>Meshes up to this many vertices have their duplicates merged on upload (a model's, not a tile's).</summary>
    public const int WeldUpTo = 8192;

    /// <summary>
    /// Flattens the vertex data. Positions stay in our (left-handed) world space: only the view
    /// matrix flips z, so meshes upload unchanged. Vertices that repeat one another (a sphere's poles and
    /// seam, the model builder's shared rings) are merged for small meshes.
    /// </summary>
    /// <remarks>PERF: the software renderer shades every vertex in the array an indexed draw touches, so a
    /// model's copies of one point cost as much as distinct ones.</remarks>
    public static Streams Flatten(Mesh mesh)
    {
        var (map, n) = mesh.Vertices.Length <= WeldUpTo ? Weld(mesh) : (null, mesh.Vertices.Length);
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var colors = new byte[n * 4];
        var uvs = mesh.Uvs is null ? null : new float[n * 2];
        for (var k = 0; k < mesh.Vertices.Length; k++)
        {
            var i = map is null ? k : map[k];
            var v = mesh.Vertices[k];
            positions[i * 3] = v.X;
            positions[i * 3 + 1] = v.Y;
            positions[i * 3 + 2] = v.Z;
            var nm = mesh.Normals[k];
            normals[i * 3] = nm.X;
            normals[i * 3 + 1] = nm.Y;
            normals[i * 3 + 2] = nm.Z;
            var c = mesh.Colors[k];
            colors[i * 4] = c.R8;
            colors[i * 4 + 1] = c.G8;
            colors[i * 4 + 2] = c.B8;
            colors[i * 4 + 3] = c.A8;
            if (uvs is not null)
            {
                uvs[i * 2] = mesh.Uvs![k].X;
                uvs[i * 2 + 1] = mesh.Uvs[k].Y;
            }
        }
        var indices = mesh.Indices;
        if (map is not null && n < mesh.Vertices.Length)
        {
            indices = new ushort[mesh.Indices.Length];
            for (var j = 0; j < indices.Length; j++)
                indices[j] = (ushort)map[mesh.Indices[j]];
        }
        return new Streams(positions, normals, colors, uvs, indices);
    }

    /// <summary>
    /// Where each vertex goes once repeats are merged, and how many are left. Two vertices are one when their
    /// position, normal and texture coordinates agree to 1/65536 and their colours to the byte: closer than
    /// anything the screen can show.
    /// </summary>
    private static (int[] Map, int Count) Weld(Mesh mesh)
    {
        var seen = new Dictionary<VertexKey, int>(mesh.Vertices.Length);
        var map = new int[mesh.Vertices.Length];
        for (var i = 0; i < map.Length; i++)
        {
            var uv = mesh.Uvs?[i] ?? default;
            var c = mesh.Colors[i];
            var key = new VertexKey(Q(mesh.Vertices[i].X), Q(mesh.Vertices[i].Y), Q(mesh.Vertices[i].Z),
                Q(mesh.Normals[i].X), Q(mesh.Normals[i].Y), Q(mesh.Normals[i].Z), Q(uv.X), Q(uv.Y),
                c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24);
            if (!seen.TryGetValue(key, out var at))
            {
                at = seen.Count;
                seen.Add(key, at);
            }
            map[i] = at;
        }
        return (map, seen.Count);

        static long Q(float f) => (long)MathF.Round(f * 65536f);
    }

    private readonly record struct VertexKey(long X, long Y, long Z, long Nx, long Ny, long Nz, long U, long V, int Rgba);

    /// <summary>Copies the mesh into Raylib-owned memory and uploads it into a vertex array.</summary>
    public static unsafe RlMesh Upload(Mesh mesh)
    {
        var s = Flatten(mesh);
        var rl = new RlMesh
        {
            VertexCount = s.Positions.Length / 3,
            TriangleCount = mesh.TriangleCount,
        };
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        s.Positions.AsSpan().CopyTo(new Span<float>(rl.Vertices, s.Positions.Length));
        s.Normals.AsSpan().CopyTo(new Span<float>(rl.Normals, s.Normals.Length));
        s.Colors.AsSpan().CopyTo(new Span<byte>(rl.Colors, s.Colors.Length));
        s.Indices.AsSpan().CopyTo(new Span<ushort>(rl.Indices, s.Indices.Length));
        if (s.Uvs is not null)
        {
            rl.AllocTexCoords();
            s.Uvs.AsSpan().CopyTo(new Span<float>(rl.TexCoords, s.Uvs.Length));
        }
        Rl.UploadMesh(ref rl, false);
        return rl;
    }
}
