using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. A solid collider stops dynamic bodies; a trigger lets them pass
/// and reports <c>OnTriggerEnter</c>/<c>OnTriggerExit</c> to the behaviours of both objects instead.
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it; without
/// one it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    // Per-step cache the world fills before the broad phase; stale between steps.
    internal WorldShape Shape;
    internal BoundingBox Box;
    internal Rigidbody? Body;
    internal float SweepMin;
    internal float SweepMax;

    internal int Id;
    internal readonly List<TriggerPair> Pairs = new();

    private protected Collider()
    {
    }

    public bool IsTrigger { get; set; }

    /// <summary>How much of the approach speed a solid contact gives back, 0..1 (averaged over both colliders).</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>Coulomb friction of a solid contact (averaged over both colliders).</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>The enabled rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>Axis-aligned world bounds of the shape as the transform places it now.</summary>
    public BoundingBox Bounds => ComputeShape().Bounds;

    /// <summary>Casts against this collider alone, ignoring layers and whether it is a trigger.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var len = ray.Direction.Length();
        if (len < 1e-12f || !Live)
            return false;
        var dir = ray.Direction / len;
        if (!ShapeTests.Raycast(ComputeShape(), ray.Origin, dir, out var t, out var normal) || t > maxDistance)
            return false;
        hit = new RaycastHit(ray.Origin + dir * t, normal, t, this);
        return true;
    }

    internal abstract WorldShape ComputeShape();

    internal override void EngineEnable() => Host.Physics.Add(this);

    internal override void EngineDisable() => Host.Physics.Remove(this);

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Live: true } body)
                    return body;
        }
        return null;
    }

    /// <summary>The world transform's three axes (rows of the matrix, with scale) and the local centre placed in the world.</summary>
    private protected void WorldFrame(Vector3 localCenter, out Vector3 center, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ)
    {
        var m = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(localCenter, m);
        axisX = new Vector3(m.M11, m.M12, m.M13);
        axisY = new Vector3(m.M21, m.M22, m.M23);
        axisZ = new Vector3(m.M31, m.M32, m.M33);
    }
}
