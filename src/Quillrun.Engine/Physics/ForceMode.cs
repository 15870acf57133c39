namespace Quillrun.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step: Δv = F·Δt/m.</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step ignoring mass: Δv = a·Δt.</summary>
    Acceleration,

    /// <summary>An impulse, applied at once: Δv = J/m.</summary>
    Impulse,

    /// <summary>A velocity change, applied at once ignoring mass.</summary>
    VelocityChange,
}
