using Quillrun.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>Our meshes as the flat arrays Raylib uploads, and the upload itself.</summary>
internal static class RaylibMeshes
{
    /// <summary>A mesh's vertex streams, interleaved per attribute the way Raylib's buffers hold them.</summary>
    internal sealed record Streams(float[] Positions, float[] Normals, byte[] Colors, float[]? Uvs, ushort[] Indices);

    /// <summary>Flattens the vertex data. Positions stay in our (left-handed) world space: only the view
    /// matrix flips z, so meshes upload unchanged.</summary>
    public static Streams Flatten(Mesh mesh)
    {
        var n = mesh.Vertices.Length;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var colors = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            positions[i * 3] = v.X;
            positions[i * 3 + 1] = v.Y;
            positions[i * 3 + 2] = v.Z;
            var nm = mesh.Normals[i];
            normals[i * 3] = nm.X;
            normals[i * 3 + 1] = nm.Y;
            normals[i * 3 + 2] = nm.Z;
            var c = mesh.Colors[i];
            colors[i * 4] = c.R8;
            colors[i * 4 + 1] = c.G8;
            colors[i * 4 + 2] = c.B8;
            colors[i * 4 + 3] = c.A8;
        }
        float[]? uvs = null;
        if (mesh.Uvs is { } source)
        {
            uvs = new float[n * 2];
            for (var i = 0; i < n; i++)
            {
                uvs[i * 2] = source[i].X;
                uvs[i * 2 + 1] = source[i].Y;
            }
        }
        return new Streams(positions, normals, colors, uvs, mesh.Indices);
    }

    /// <summary>Copies the mesh into Raylib-owned memory and uploads it into a vertex array.</summary>
    public static unsafe RlMesh Upload(Mesh mesh)
    {
        var s = Flatten(mesh);
        var rl = new RlMesh
        {
            VertexCount = mesh.Vertices.Length,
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
