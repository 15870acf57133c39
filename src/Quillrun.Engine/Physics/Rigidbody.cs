using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Physics;

/// <summary>
/// Makes its object move under gravity, forces and contacts, integrated at the fixed physics step.
/// A kinematic body is not integrated at all: it goes where its transform is put, yet still counts as a
/// body for triggers and pushes dynamic bodies out of its colliders.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private Vector3 _force;
    private Vector3 _acceleration;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"mass {value} of '{Name}' must be positive and finite");
            _mass = value;
        }
    }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Spin in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Linear damping per second: each step scales the velocity by 1 / (1 + Drag·Δt).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Position => Transform.Position;

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> add up
    /// until the next physics step, act over that one step and are then cleared; the impulse modes change
    /// the velocity at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    internal override void EngineEnable() => Host.Physics.AddBody(this);

    internal override void EngineDisable()
    {
        ClearForces();
        Host.Physics.RemoveBody(this);
    }

    /// <summary>One semi-implicit Euler step: velocity first, then position and rotation with the new velocity.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic)
        {
            ClearForces();
            return;
        }
        var v = Velocity + (_force / _mass + _acceleration) * dt;
        if (UseGravity)
            v += gravity * dt;
        if (Drag > 0)
            v /= 1f + Drag * dt;
        ClearForces();
        Velocity = v;
        if (v != Vector3.Zero)
            Transform.Position += v * dt;

        var w = AngularVelocity;
        if (AngularDrag > 0 && w != Vector3.Zero)
            AngularVelocity = w /= 1f + AngularDrag * dt;
        var speed = w.Length();
        if (speed > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
            Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
        }
    }

    private void ClearForces()
    {
        _force = Vector3.Zero;
        _acceleration = Vector3.Zero;
    }
}
