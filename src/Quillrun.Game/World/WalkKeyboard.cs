using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.UserInput;
using Quillrun.Location;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Reads the walking keys (arrows or WASD, shift to run) and walks the simulator with them, forward along
/// the main camera's view. Each walk is logged when it ends, with the distance and where the avatar stands.
/// </summary>
public sealed class WalkKeyboard : Behaviour
{
    public Transform? Avatar;

    private bool _walking;
    private double _walkedMeters;
    private (double Latitude, double Longitude) _last;

    /// <summary>Metres walked since the game started.</summary>
    public double TotalMeters { get; private set; }

    /// <summary>The keys held now.</summary>
    public WalkInput Held()
    {
        var input = Host.Input;
        return new WalkInput(
            input.GetKey(Key.Up) || input.GetKey(Key.W),
            input.GetKey(Key.Down) || input.GetKey(Key.S),
            input.GetKey(Key.Left) || input.GetKey(Key.A),
            input.GetKey(Key.Right) || input.GetKey(Key.D),
            input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
    }

    /// <summary>The compass heading the main camera looks along, degrees (0 north, 90 east).</summary>
    public float ViewHeading()
    {
        var camera = Host.MainCamera;
        if (camera is null)
            return 0f;
        var f = camera.Transform.Forward;
        if (MathF.Abs(f.X) < 1e-6f && MathF.Abs(f.Z) < 1e-6f)
            return 0f;
        return MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>One frame of walking; called by the pump just before it hands the fixes over.</summary>
    public void Walk(WalkingSimulator walker)
    {
        var held = Held();
        if (held.Any && !_walking)
        {
            _walking = true;
            _walkedMeters = 0;
            _last = walker.Position;
            var p = Avatar?.Position ?? System.Numerics.Vector3.Zero;
            Log.Info($"[Walk] walking from {Text(_last.Latitude)},{Text(_last.Longitude)}{(held.Run ? " (running)" : "")}; avatar at world ({Metres(p.X)}, {Metres(p.Z)})");
        }
        walker.Update(held, Host.Time.DeltaTime, ViewHeading());
        var now = walker.Position;
        if (_walking)
        {
            var step = new GeoCoordinate(_last.Latitude, _last.Longitude).DistanceTo(new GeoCoordinate(now.Latitude, now.Longitude));
            _walkedMeters += step;
            TotalMeters += step;
            _last = now;
        }
        if (!held.Any && _walking)
        {
            _walking = false;
            StartRoutine(LogStop(_walkedMeters, now));
        }
    }

    private System.Collections.IEnumerator LogStop(double meters, (double Latitude, double Longitude) at)
    {
        // The avatar glides after the last fix; say where it stands once it has arrived.
        yield return Wait.Seconds(MoveAvatarSimple.GlideTime + 0.2f);
        var p = Avatar?.Position ?? System.Numerics.Vector3.Zero;
        Log.Info($"[Walk] stopped after {Metres(meters)} m at {Text(at.Latitude)},{Text(at.Longitude)}; avatar at world ({Metres(p.X)}, {Metres(p.Z)})");
    }

    private static string Metres(double m) => m.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Text(double degrees) => degrees.ToString("0.000000", CultureInfo.InvariantCulture);
}
