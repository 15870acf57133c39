using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform; tells behaviours on the same object
/// when it comes into or leaves any camera's view.</summary>
public class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    /// <summary>
    /// A coarser copy of <see cref="Mesh"/> drawn instead where the mesh looks smaller than
    /// <see cref="FarBelowPixels"/> across on the screen (its bounding sphere's diameter); null draws the mesh
    /// at every distance. Visibility and taps go by <see cref="Mesh"/> whichever is drawn.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>On-screen size, pixels, under which <see cref="FarMesh"/> is drawn.</summary>
    public float FarBelowPixels { get; set; }

    /// <summary>
    /// The mesh to draw for a bounding sphere of <paramref name="radius"/> at <paramref name="depth"/> in front of a
    /// camera whose projection scales y by <paramref name="projectionY"/>, on a screen <paramref name="screenHeight"/>
    /// pixels tall: the sphere is <c>radius · projectionY · screenHeight / depth</c> pixels across.
    /// </summary>
    public Mesh? MeshAt(float radius, float depth, float projectionY, int screenHeight) =>
        FarMesh is { } far && depth > 0 && radius * projectionY * screenHeight < FarBelowPixels * depth ? far : Mesh;

    /// <summary>Seen by a camera in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    internal bool WasVisible;

    internal override void EngineEnable() => Host.Renderers.Add(this);

    internal override void EngineDisable()
    {
        Host.Renderers.Remove(this);
        if (IsVisible)
        {
            IsVisible = false;
            WasVisible = false;
            Host.NotifyVisibility(this, false);
        }
    }

    /// <summary>World-space bounding sphere of the mesh.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (Mesh is null)
                return (Transform.Position, 0f);
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(Mesh.Bounds.Center, m);
            var s = Transform.LossyScale;
            var k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (c, Mesh.Bounds.Radius * k);
        }
    }
}
