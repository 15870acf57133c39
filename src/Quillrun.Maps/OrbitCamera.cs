using System.Numerics;

namespace Quillrun.Maps;

/// <summary>
/// The map camera's maths: it orbits <see cref="Target"/> at <see cref="Distance"/>, <see cref="Pitch"/>
/// degrees above the ground, looking along compass heading <see cref="Yaw"/> (0 looks north, 90 east), in
/// the world's axes (x east, y up, z north). A camera component feeds it drags, wheel steps and pinches and
/// copies <see cref="Position"/> and <see cref="Target"/> to the engine camera.
/// </summary>
public sealed class OrbitCamera
{
    private float _yaw;
    private float _pitch;
    private float _distance;
    private float _minPitch = 20;
    private float _maxPitch = 85;
    private float _minDistance = 25;
    private float _maxDistance = 300;
    private float _defaultYaw;
    private float _defaultPitch = 50;
    private float _defaultDistance = 90;

    public OrbitCamera()
    {
        Reset();
        Target = Vector3.Zero;
    }

    /// <summary>The point looked at (the avatar).</summary>
    public Vector3 Target { get; set; }

    public float Yaw
    {
        get => _yaw;
        set => _yaw = WrapDegrees(value);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, MinPitch, MaxPitch);
    }

    public float Distance
    {
        get => _distance;
        set => _distance = Math.Clamp(value, MinDistance, MaxDistance);
    }

    // Limits and defaults reset the view when set, so an initialiser's values are in force at once.
    public float MinPitch { get => _minPitch; init { _minPitch = value; Reset(); } }
    public float MaxPitch { get => _maxPitch; init { _maxPitch = value; Reset(); } }
    public float MinDistance { get => _minDistance; init { _minDistance = value; Reset(); } }
    public float MaxDistance { get => _maxDistance; init { _maxDistance = value; Reset(); } }

    public float DefaultYaw { get => _defaultYaw; init { _defaultYaw = value; Reset(); } }
    public float DefaultPitch { get => _defaultPitch; init { _defaultPitch = value; Reset(); } }
    public float DefaultDistance { get => _defaultDistance; init { _defaultDistance = value; Reset(); } }

    /// <summary>Degrees of orbit per pixel of drag.</summary>
    public float DragDegreesPerPixel { get; init; } = 0.25f;

    /// <summary>Distance factor per wheel step (below 1: wheel up zooms in).</summary>
    public float WheelStepFactor { get; init; } = 0.9f;

    /// <summary>Slow turn of the camera around the target while nobody drags, degrees a second (0: none).</summary>
    public float AutoOrbitDegreesPerSecond { get; set; }

    /// <summary>Set while the magic boots run: a one-finger drag steers the joystick then, not the camera.</summary>
    public bool DragOrbitLocked { get; set; }

    /// <summary>Where the camera stands.</summary>
    public Vector3 Position
    {
        get
        {
            var yaw = _yaw * MathF.PI / 180;
            var pitch = _pitch * MathF.PI / 180;
            var ground = MathF.Cos(pitch) * _distance;
            // Behind the target along the heading, raised by the pitch.
            return Target + new Vector3(-MathF.Sin(yaw) * ground, MathF.Sin(pitch) * _distance, -MathF.Cos(yaw) * ground);
        }
    }

    /// <summary>The ground direction the camera looks along (unit, y 0); the keyboard walks relative to it.</summary>
    public Vector3 GroundForward
    {
        get
        {
            var yaw = _yaw * MathF.PI / 180;
            return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        }
    }

    /// <summary>A one-finger drag by <paramref name="pixels"/>: sideways turns, up and down tilts. Ignored while locked.</summary>
    public bool Drag(Vector2 pixels)
    {
        if (DragOrbitLocked)
            return false;
        Yaw += pixels.X * DragDegreesPerPixel;
        Pitch += pixels.Y * DragDegreesPerPixel;
        return true;
    }

    /// <summary>Wheel steps: positive zooms in.</summary>
    public void Wheel(float steps) => Distance = _distance * MathF.Pow(WheelStepFactor, steps);

    /// <summary>A two-finger pinch from one finger spread to another, pixels: spreading zooms in.</summary>
    public void Pinch(float previousSpread, float currentSpread)
    {
        if (previousSpread <= 0 || currentSpread <= 0)
            return;
        Distance = _distance * previousSpread / currentSpread;
    }

    public void Update(float deltaTime)
    {
        if (AutoOrbitDegreesPerSecond != 0)
            Yaw += AutoOrbitDegreesPerSecond * deltaTime;
    }

    /// <summary>Back to the default view around the same target.</summary>
    public void Reset()
    {
        _yaw = WrapDegrees(DefaultYaw);
        _pitch = Math.Clamp(DefaultPitch, MinPitch, MaxPitch);
        _distance = Math.Clamp(DefaultDistance, MinDistance, MaxDistance);
    }

    private static float WrapDegrees(float d)
    {
        d %= 360;
        return d < 0 ? d + 360 : d;
    }
}
