using System.Numerics;

namespace Quillrun.Engine.Rendering;

/// <summary>One mesh to draw: the backend issues one draw call per item. <paramref name="Renderer"/> says whose
/// it is, so a backend can tell the same thing from frame to frame.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, float ViewDepth, MeshRenderer? Renderer = null);

/// <summary>What one camera draws this frame.</summary>
public sealed class CameraPass
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public bool Clear;
    public Color ClearColor;
    public Texture? Background;
    public bool Veiled = true;
    public readonly List<DrawItem> Opaque = new();

    /// <summary>Sorted back to front.</summary>
    public readonly List<DrawItem> Transparent = new();
}

/// <summary>Light and fog for the 3D passes.</summary>
public sealed class Lighting
{
    /// <summary>Direction the light travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color SunColor = Color.White;
    public Color AmbientColor = new(0.45f, 0.47f, 0.52f);
    public bool Fog;
    public Color FogColor = new(0.75f, 0.85f, 0.95f);
    public float FogStart = 150f;
    public float FogEnd = 400f;

    /// <summary>
    /// A colour laid over the whole 3D view, its alpha the strength (night dims the map). It looks the
    /// same as a see-through quad in front of the camera, without the cost of blending a full screen.
    /// </summary>
    public Color Veil = Color.Clear;
}

/// <summary>Everything the backend needs to draw one frame: 3D passes, then the UI.</summary>
public sealed class RenderFrame
{
    public readonly List<CameraPass> Passes = new();
    public readonly UiDrawList Ui = new();
    public Lighting Lighting = new();
    public Color ScreenClear = Color.Black;

    internal int PassCount;

    internal CameraPass NextPass()
    {
        if (PassCount == Passes.Count)
            Passes.Add(new CameraPass());
        var p = Passes[PassCount++];
        p.Opaque.Clear();
        p.Transparent.Clear();
        p.Background = null;
        return p;
    }

    internal void Reset()
    {
        PassCount = 0;
        Ui.Clear();
    }

    public IEnumerable<CameraPass> ActivePasses => Passes.Take(PassCount);

    public int ActivePassCount => PassCount;

    public int DrawCallCount
    {
        get
        {
            var n = Ui.Count;
            for (var i = 0; i < PassCount; i++)
                n += Passes[i].Opaque.Count + Passes[i].Transparent.Count;
            return n;
        }
    }
}
