using System.Numerics;

namespace Quillrun.Engine.Physics;

/// <summary>A sphere around a local centre; its radius grows with the transform's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        WorldFrame(Center, out var center, out var x, out var y, out var z);
        var scale = MathF.Max(x.Length(), MathF.Max(y.Length(), z.Length()));
        return WorldShape.Sphere(center, MathF.Abs(Radius) * scale);
    }
}
