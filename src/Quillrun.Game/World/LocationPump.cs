using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Location;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Owns the location sources the setting chose and hands their queued fixes to the game once a frame, on
/// the main thread. Choosing may take a moment (auto asks gpsd whether it is there), so it runs off the
/// main thread and the location manager is switched on once the sources are ready. When the walking
/// simulator is the source, the held keys walk it just before the fixes are handed over.
/// </summary>
public sealed class LocationPump : Behaviour
{
    public LocationSources? Sources;

    /// <summary>The sources being chosen, with the demo place as the map shows it (null: as it is); adopted
    /// on the first frame after they are ready.</summary>
    public Task<(LocationSources Sources, GeoCoordinate? DemoOnMap)>? Starting;

    /// <summary>Switched on with the sources once they are ready.</summary>
    public LocationManager? Manager;

    /// <summary>The walk keys' reader.</summary>
    public WalkKeyboard? Keyboard;

    protected override void OnCreate() => Host.Quitting += Close;

    protected override void OnStart()
    {
        if (Sources is not null)
            Adopt(Sources);
    }

    protected override void OnUpdate()
    {
        if (Sources is null && Starting is { IsCompleted: true } task)
        {
            Starting = null;
            if (task.IsCompletedSuccessfully)
            {
                if (Manager is not null)
                    Manager.demoPlaceOnMap = task.Result.DemoOnMap;
                Adopt(task.Result.Sources);
            }
            else
            {
                Log.Error($"[Location] the location sources could not start ({task.Exception?.GetBaseException().Message}); showing the demo place");
                Adopt(LocationSourceFactory.Create(new LocationSetting(LocationSourceKind.None), (0, 0)));
            }
        }
        if (Sources is null)
            return;
        if (Sources.Walker is { } walker && Keyboard is not null)
            Keyboard.Walk(walker);
        Sources.Updates.Pump();
    }

    protected override void OnDestroy()
    {
        Host.Quitting -= Close;
        Close();
    }

    /// <summary>Puts the sources into the device and starts the location manager on them.</summary>
    public void Adopt(LocationSources chosen)
    {
        Sources = chosen;
        Log.Info("[Location] " + chosen.Description);
        Host.Device.Set(chosen.Service);
        Host.Device.Set(chosen.Updates);
        Host.Device.Set(chosen.Compass);
        Host.Device.Set(chosen.Acceleration);
        if (Manager is null)
            return;
        if (chosen.Walker is { } walker)
        {
            // The keyboard walks along the map's walls, as the boots do.
            var map = Manager.mapWorld;
            walker.SlideAlong = (from, to) =>
            {
                var end = map.OpenGround.SlideAlong(new GeoCoordinate(from.Latitude, from.Longitude), new GeoCoordinate(to.Latitude, to.Longitude), GroundRoom.AvatarRadius);
                return (end.Latitude, end.Longitude);
            };
        }
        Manager.locationService = chosen.Service;
        Manager.nativeUpdates = chosen.Updates;
        var refused = LocationRefused(Host.Device.Permissions);
        if (refused)
            Log.Info("[Location] the player did not allow location; showing the demo place");
        Manager.useLocationServices = chosen.Kind != LocationSourceKind.None && !refused;
        Manager.SceneObject.SetActive(true);
    }

    /// <summary>Only a "no" turns location off: a question still open is not an answer.</summary>
    public static bool LocationRefused(IPermissions permissions) => permissions switch
    {
        DesktopPermissions desktop => desktop.IsAnswered(UISplash.LocationPermission) && !desktop.IsGranted(UISplash.LocationPermission),
        _ => !permissions.IsGranted(UISplash.LocationPermission),
    };

    private void Close()
    {
        Sources?.Dispose();
        Sources = null;
    }
}
