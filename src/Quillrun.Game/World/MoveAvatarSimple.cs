using System.Collections;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.GameData;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Moves the avatar on the map: the origin places it, every location change glides it to the new place in
/// half a second with the figure turned along the way, and between glides the figure turns to the compass.
/// A player standing still sees the avatar wander: a hop after <see cref="delayCall"/> seconds of stillness,
/// and a short step when the device is jolted along its vertical axis. A hop never lands in or crosses a
/// building: a blocked direction gives way to the next one.
/// </summary>
public sealed class MoveAvatarSimple : Behaviour
{
    public const float GlideTime = 0.5f;
    public const float AccelerationThreshold = 0.2f;

    public BaseLocationManager? locationManager;
    public SceneObject? avatarFigure;
    public int delayCall = 30;
    public float smooth = 0.3f;
    public float speed = 10f;
    /// <summary>
    /// Set by Glide and cleared one second after it ends, so the figure holds its travel direction
    /// for a moment before the compass takes over.
    /// </summary>
    public bool isMoving;
    /// <summary>
    /// The goal of the latest move, not the point drawn in mid-glide; null until an origin or a
    /// location arrives, which holds back hops and jolts.
    /// </summary>
    public GeoCoordinate? currentLocation;
    public float accelerationY;
    public float yAngle;
    /// <summary>
    /// Carried from frame to frame by SmoothDampAngle; resetting it would make the turn start from
    /// rest.
    /// </summary>
    public float yVelocity;
    public Vector3 updir = new(0, 0, 20);
    public Vector3 downdir = new(0, 0, -20);
    public Vector3 leftdir = new(-20, 0, 0);
    public Vector3 rightdir = new(20, 0, 0);

    private ICompass? _compass;
    private IUserAcceleration? _acceleration;

    // When the avatar last moved, game seconds: a hop waits for delayCall seconds of stillness.
    private double _lastMoved;

    protected override void OnStart()
    {
        // The sensors are read once, so they must be in the device before this runs.
        _acceleration = Host.Device.Get<IUserAcceleration>();
        _compass = Host.Device.Get<ICompass>();
        if (_compass is not null)
            _compass.Enabled = true;
        locationManager ??= Host.FindComponent<BaseLocationManager>();
        if (locationManager is not null)
        {
            locationManager.onOriginSet += OnOriginSet;
            locationManager.onLocationChanged += OnLocationChanged;
        }
        Invoke(RandomMove, delayCall);
    }

    protected override void OnDestroy()
    {
        if (locationManager is not null)
        {
            locationManager.onOriginSet -= OnOriginSet;
            locationManager.onLocationChanged -= OnLocationChanged;
        }
    }

    protected override void OnUpdate()
    {
        if (!isMoving)
            TurnToCompass();
        var data = GameDataManager.Instance;
        // A stopped character blocks jolts and hops but still follows location changes; the boots
        // block jolts only.
        if (currentLocation is null || data?.isCharacterStop == true || isMoving || data?.IsUseMagicBoots == true)
            return;
        accelerationY = _acceleration?.UserAcceleration.Y ?? 0f;
        if (accelerationY < -AccelerationThreshold || accelerationY > AccelerationThreshold)
        {
            var forward = (avatarFigure ?? SceneObject).Transform.Forward;
            // The sign picks the direction along the figure's facing: at speed 10, a reading of
            // 0.3 steps 3 units forward and -0.3 steps 3 back.
            var target = Transform.LocalPosition + forward * accelerationY * speed;
            if (target != WorldOf(currentLocation.Value))
            {
                currentLocation = Map.WorldToGeoPosition(target);
                StartRoutine(AccelerationGlide(Transform.Position, target, GlideTime));
            }
        }
    }

    /// <summary>
    /// The idle hop: one of the four axis directions drawn at random, k; when that hop would land in or cross
    /// a building, k + 1, k + 2 and k + 3 (wrapping round) in turn. When none is open the avatar stays and
    /// the next hop comes as it would after a glide, so the wandering goes on.
    /// </summary>
    public void RandomMove()
    {
        if (currentLocation is null || GameDataManager.Instance?.isCharacterStop == true)
            return;
        // A glide may have ended after this hop was scheduled: the stillness counts from the last move.
        var still = Host.Time.TimeSinceStart - _lastMoved;
        if (still < delayCall - 1e-3)
        {
            Invoke(RandomMove, (float)(delayCall - still));
            return;
        }
        var p = WorldOf(currentLocation.Value);
        var k = Host.Rng.Range(0, 4);
        for (var turn = 0; turn < 4; turn++)
        {
            var q = p + Hop((k + turn) % 4);
            if (q == p || !CanHop(p, q))
                continue;
            OnLocationChanged(Map.WorldToGeoPosition(q));
            return;
        }
        Invoke(RandomMove, GlideTime + delayCall);
    }

    private Vector3 Hop(int k) => k switch
    {
        0 => updir,
        1 => downdir,
        2 => leftdir,
        _ => rightdir,
    };

    /// <summary>Whether the straight way between two places is open ground for the avatar, or it starts where walls do not hold it.</summary>
    private bool OpenWay(Vector3 from, Vector3 to)
    {
        var map = locationManager?.mapWorld;
        if (map is null || !map.IsOriginSet)
            return true;
        var radius = GroundRoom.AvatarRadius * map.WorldScale;
        var end = map.SlideAlong(from, to, radius);
        return Vector3.DistanceSquared(end with { Y = 0 }, to with { Y = 0 }) < 1e-4f;
    }

    /// <summary>Whether the whole way of a hop is open ground for the avatar.</summary>
    private bool CanHop(Vector3 from, Vector3 to)
    {
        var map = Map;
        var radius = GroundRoom.AvatarRadius * map.WorldScale;
        // An avatar a real position put inside a building is not held by its walls, so the landing is asked too.
        if (!map.IsOpen(to, radius))
            return false;
        var end = map.SlideAlong(from, to, radius);
        return Vector3.DistanceSquared(end with { Y = 0 }, to with { Y = 0 }) < 1e-4f;
    }

    public void stopPlayerAnimator() => isMoving = false;

    private MapWorld Map => locationManager?.mapWorld ?? _fallbackMap;

    private readonly MapWorld _fallbackMap = new();

    private Vector3 WorldOf(GeoCoordinate c) => Map.GeoToWorldPosition(c);

    private void OnOriginSet(GeoCoordinate c)
    {
        currentLocation = c;
        var w = WorldOf(c);
        // The origin is a tile's centre, which may fall in a building: the avatar waits for its first fix
        // on the nearest open ground instead.
        var map = Map;
        if (map.IsOriginSet && map.NearestOpen(w, GroundRoom.AvatarRadius * map.WorldScale, GroundRoom.SetDownReach * map.WorldScale) is { } open)
            w = open;
        Transform.Position = new Vector3(w.X, Transform.Position.Y, w.Z);
    }

    private void OnLocationChanged(GeoCoordinate c)
    {
        currentLocation = c;
        var w = WorldOf(c);
        var end = new Vector3(w.X, Transform.Position.Y, w.Z);
        var start = Transform.Position;
        // A glide whose straight way would cross a building (the boots' walk back to where they started,
        // a receiver's jump) is a jump instead: the avatar is never seen inside a wall.
        if (start == Vector3.Zero || !OpenWay(start, end))
            start = end;
        StartRoutine(Glide(start, end, GlideTime));
    }

    private IEnumerator Glide(Vector3 start, Vector3 end, float duration)
    {
        CancelInvoke(nameof(stopPlayerAnimator));
        CancelInvoke(nameof(RandomMove));
        isMoving = true;
        var elapsed = 0f;
        var along = end - start;
        var final = along == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(along, Vector3.UnitY);
        var figure = avatarFigure?.Transform;
        while (elapsed < duration)
        {
            Transform.Position = Vector3.Lerp(start, end, elapsed / duration);
            if (figure is not null)
                figure.Rotation = Quaternion.Slerp(figure.Rotation, final, elapsed / duration);
            elapsed += Host.Time.DeltaTime;
            if (start != end)
                _lastMoved = Host.Time.TimeSinceStart;
            yield return Wait.EndOfFrame;
        }
        // The last frame's fraction is below 1; without this the avatar would stop short of the player.
        Transform.Position = end;
        Invoke(RandomMove, delayCall);
        Invoke(stopPlayerAnimator, 1f);
    }

    private IEnumerator AccelerationGlide(Vector3 start, Vector3 end, float duration)
    {
        CancelInvoke(nameof(stopPlayerAnimator));
        CancelInvoke(nameof(RandomMove));
        var elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.Position = Vector3.Lerp(start, end, elapsed / duration);
            elapsed += Host.Time.DeltaTime;
            _lastMoved = Host.Time.TimeSinceStart;
            yield return Wait.EndOfFrame;
        }
        Transform.Position = end;
        Invoke(RandomMove, delayCall);
        Invoke(stopPlayerAnimator, 1f);
    }

    private void TurnToCompass()
    {
        // Without a heading (no compass, or a walker that has not moved yet) the figure keeps facing where
        // it last went rather than swinging to north.
        if (avatarFigure is null || _compass is not { HasHeading: true })
            return;
        var present = avatarFigure.Transform.EulerAngles.Y;
        yAngle = SmoothDampAngle(present, _compass.MagneticHeading, ref yVelocity, smooth, Host.Time.DeltaTime);
        avatarFigure.Transform.Rotation = MathUtil.FromEuler(0, yAngle, 0);
    }

    /// <summary>A critically damped approach to an angle along the shorter way round.</summary>
    internal static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Unwraps the target to the near side of current: from 350 towards 10 it becomes 370, a
        // turn of 20 rather than -340.
        target = current + MathUtil.DeltaAngle(current, target);
        // Keeps the division below finite when the smoothing time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
