using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform; tells behaviours on the same object
/// when it comes into or leaves any camera's view.</summary>
public class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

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
