/*
 * Describes a sphere or a box in world space as one immutable value, with IsBox telling which. The
 * Sphere and Box factories fill it through the private constructor. Bounds branches on IsBox,
 * while ToLocal and ToWorldDirection use the axes alone and undo each other's rotation only if
 * these are unit length and perpendicular.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Physics;

/// <summary>A collider's shape in world space for one step: a sphere, or a box with unit axes and half extents.</summary>
internal readonly struct WorldShape
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly float Radius;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    public readonly Vector3 Half;

    private WorldShape(bool isBox, Vector3 center, float radius, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        IsBox = isBox;
        Center = center;
        Radius = radius;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    /// <summary>
    /// Takes the world axes, so ToLocal on a sphere only subtracts the centre.
    /// </summary>
    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(false, center, radius, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius));

    /// <summary>
    /// Stores the axes as given, without normalising them.
    /// </summary>
    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half) =>
        new(true, center, 0f, axisX, axisY, axisZ, half);

    public Vector3 Axis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    public BoundingBox Bounds
    {
        get
        {
            if (!IsBox)
                return new BoundingBox(Center - new Vector3(Radius), Center + new Vector3(Radius));
            // Absolute values add up each axis's reach whatever its sign: half extents (2, 1, 1)
            // turned 45° about Z reach 0.707 * 2 + 0.707 * 1 ≈ 2.12 along X.
            var extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new BoundingBox(Center - extent, Center + extent);
        }
    }

    /// <summary>A point in the box's own frame (axes as x, y, z).</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Rotates only; to turn a local point into a world point, add Center to the result.
    /// </summary>
    public Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}
