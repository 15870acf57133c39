using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Physics;

/// <summary>Where a ray cast met a collider. Only meaningful when the cast returned true.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
