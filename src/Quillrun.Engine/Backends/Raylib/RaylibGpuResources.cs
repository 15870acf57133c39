using Quillrun.Engine.Rendering;
using Raylib_cs;
using Mesh = Quillrun.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// The meshes and textures living on the GPU: each is uploaded the first time it is drawn and kept
/// until it is released or the window closes; a texture whose pixels changed is updated in place. The
/// handle left on a mesh or texture names the owner, so one from another window is uploaded anew.
/// </summary>
internal sealed class RaylibGpuResources
{
    private readonly List<MeshEntry> _meshes = new();
    private readonly List<TextureEntry> _textures = new();

    public RlMesh Mesh(Mesh mesh)
    {
        if (mesh.BackendHandle is MeshEntry entry && entry.Owner == this)
            return entry.Mesh;
        entry = new MeshEntry(this, RaylibMeshes.Upload(mesh));
        _meshes.Add(entry);
        mesh.BackendHandle = entry;
        return entry.Mesh;
    }

    public unsafe RlTexture Texture(Texture texture)
    {
        if (texture.BackendHandle is not TextureEntry entry || entry.Owner != this)
        {
            uint id;
            fixed (byte* p = texture.Pixels)
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry = new TextureEntry(this, tex) { Smooth = !texture.Smooth };
            if (texture.Mipmaps)
            {
                Rl.GenTextureMipmaps(ref tex);
                entry = new TextureEntry(this, tex) { Smooth = !texture.Smooth, HasMipmaps = true };
            }
            _textures.Add(entry);
            texture.BackendHandle = entry;
            texture.BackendVersion = texture.Version;
            texture.ReleasePixels();
        }
        else if (texture.BackendVersion != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
                Rl.UpdateTexture(entry.Texture, p);
            if (entry.HasMipmaps)
            {
                var t = entry.Texture;
                Rl.GenTextureMipmaps(ref t);
            }
            texture.BackendVersion = texture.Version;
        }
        if (entry.Smooth != texture.Smooth)
        {
            // With smaller copies, bilinear reads from the nearest one: half the texel reads of trilinear, and
            // on the ground seen at a slant the difference does not show.
            var filter = texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point;
            Rl.SetTextureFilter(entry.Texture, filter);
            entry.Smooth = texture.Smooth;
        }
        return entry.Texture;
    }

    public void Release(Mesh mesh)
    {
        if (mesh.BackendHandle is MeshEntry entry && entry.Owner == this)
        {
            Rl.UnloadMesh(entry.Mesh);
            _meshes.Remove(entry);
        }
        mesh.BackendHandle = null;
    }

    public void Release(Texture texture)
    {
        if (texture.BackendHandle is TextureEntry entry && entry.Owner == this)
        {
            Rl.UnloadTexture(entry.Texture);
            _textures.Remove(entry);
        }
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
        texture.ReleasePixels();
    }

    /// <summary>Unloads everything still uploaded (the GL context is about to go).</summary>
    public void ReleaseAll()
    {
        foreach (var m in _meshes)
            Rl.UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures)
            Rl.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    private sealed class MeshEntry(RaylibGpuResources owner, RlMesh mesh)
    {
        public RaylibGpuResources Owner { get; } = owner;
        public RlMesh Mesh { get; } = mesh;
    }

    private sealed class TextureEntry(RaylibGpuResources owner, RlTexture texture)
    {
        public RaylibGpuResources Owner { get; } = owner;
        public RlTexture Texture { get; } = texture;
        public bool Smooth { get; set; }
        public bool HasMipmaps { get; init; }
    }
}
