using System.Numerics;

namespace Quillrun.Engine.Physics;

/// <summary>A box around a local centre, turned by the transform's rotation and stretched by its scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        WorldFrame(Center, out var center, out var x, out var y, out var z);
        var half = Vector3.Abs(Size) * 0.5f;
        var lx = x.Length();
        var ly = y.Length();
        var lz = z.Length();
        // A zero scale axis has no direction; fall back to the unscaled world axis so the box stays a
        // valid (flat) box instead of producing NaNs.
        return WorldShape.Box(center,
            lx > 1e-12f ? x / lx : Vector3.UnitX,
            ly > 1e-12f ? y / ly : Vector3.UnitY,
            lz > 1e-12f ? z / lz : Vector3.UnitZ,
            new Vector3(half.X * lx, half.Y * ly, half.Z * lz));
    }
}
