/*
 * Builds a location manager that tests can feed by hand and watch frame by frame. The rig wires a
 * banner, a panel and event recorders to the manager, then hands it and its sources to a
 * LocationPump, through which fixes reach it as frames are stepped. Fixes come from a polled fake,
 * from pushed updates, or from a real service passed in by the caller. Tests choose the mode and
 * demo place in the constructor, change the fakes between steps, and read Events and PanelShows
 * afterwards.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Location;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>A polled location service whose status and fix the test sets, counting the polls.</summary>
public sealed class FakeLocationService : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;

    public LocationServiceStatus CurrentStatus { get; set; } = LocationServiceStatus.Initializing;

    public LocationInfo Fix { get; set; }

    public int Polls { get; private set; }

    public bool Started { get; private set; }

    /// <summary>
    /// Reading this counts as a poll, so a test that reads it changes Polls. Until Start is called,
    /// and again after Stop, it answers Stopped whatever CurrentStatus holds.
    /// </summary>
    public LocationServiceStatus Status
    {
        get
        {
            Polls++;
            return Started ? CurrentStatus : LocationServiceStatus.Stopped;
        }
    }

    public LocationInfo LastData => Fix;

    /// <summary>
    /// Both arguments are ignored, so weak fixes are still delivered and the accuracy limit is left
    /// to the manager.
    /// </summary>
    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters) => Started = true;

    public void Stop() => Started = false;

    /// <summary>
    /// Sets status and fix together but does not start the service. The timestamp is fixed, so two
    /// calls with the same values give the same fix.
    /// </summary>
    public void Run(double lat, double lon, float accuracy = 5f)
    {
        CurrentStatus = LocationServiceStatus.Running;
        Fix = new LocationInfo(lat, lon, 0, accuracy, 1_600_000_000);
    }
}

/// <summary>Pushed fixes the test posts; they reach the game through the real queue and pump.</summary>
public sealed class FakeUpdates : QueuedLocationUpdates
{
    public void Push(LocationInfo? fix) => Post(fix);

    /// <summary>
    /// Each push gets a timestamp one higher than the last, from a counter shared by all instances,
    /// so two pushes of the same place still differ in time.
    /// </summary>
    public void Push(double lat, double lon) => Post(new LocationInfo(lat, lon, 0, 5f, 1_600_000_000 + Interlocked.Increment(ref _n)));

    private static long _n;
}

/// <summary>
/// A location manager on a headless host with its banner and no-GPS panel, fed by fake sources through the
/// real pump, recording what it raises in order.
/// </summary>
public sealed class LocationRig : GameRig
{
    public LocationRig(bool useLocationServices = true, DemoLocation demo = DemoLocation.Berlin, MotionMode mode = MotionMode.GPS, Action<LocationManager>? setup = null, ILocationService? service = null)
        : base(systemClock: true)
    {
        Banner = UiFactory.Add<Sprite>(Host, UiFactory.Canvas(Host, "Canvas").Transform, "Banner", s =>
        {
            s.Place(UiAnchor.TopStretch, 0, 48);
            s.Pivot = new Vector2(0.5f, 1f);
            // The offset equals the banner's height, so it starts just out of sight; 0 brings it
            // fully in.
            s.AnchoredPosition = new Vector2(0, 48);
        });
        BannerText = UiFactory.Label(Host, Banner.Transform, "BannerText", "", 20, Color.White);
        Panel = new SceneObject(Host, "Panel_NoGps");
        Panel.SetActive(false);

        var o = new SceneObject(Host, "LocationManager");
        // Turned off before the component is added, so the manager cannot start while its fields
        // are still empty.
        o.SetActive(false);
        Manager = o.AddComponent<LocationManager>();
        Manager.demoLocation = demo;
        Manager.motionMode = mode;
        Manager.banner = Banner;
        Manager.bannerText = BannerText;
        Manager.Panel_NoGps = Panel;
        Manager.onOriginSet += c => Events.Add(("origin", c));
        Manager.onLocationChanged += c => Events.Add(("location", c));
        // Runs after the standard wiring, so a test can override any of it, and before the pump
        // gets the manager.
        setup?.Invoke(Manager);

        // A service passed in takes the place of the fake, whose Polls and Started then tell
        // nothing about the run.
        var polled = service ?? Service;
        var sources = new LocationSources(LocationSourceKind.Gpsd, polled, Updates, null, null, "test sources");
        var pumpObject = new SceneObject(Host, "Pump");
        Pump = pumpObject.AddComponent<LocationPump>();
        Pump.Manager = Manager;
        Pump.Sources = sources;
        Host.Device.Permissions = Granted();
        // The kind None still carries the polled service, so a test can check that it was not
        // started.
        if (!useLocationServices)
            Pump.Sources = new LocationSources(LocationSourceKind.None, polled, Updates, null, null, "none");
    }

    public LocationManager Manager { get; }

    public LocationPump Pump { get; }

    public FakeLocationService Service { get; } = new();

    public FakeUpdates Updates { get; } = new();

    public Sprite Banner { get; }

    public Label BannerText { get; }

    public SceneObject Panel { get; }

    public List<(string Kind, GeoCoordinate At)> Events { get; } = [];

    public int PanelShows { get; private set; }

    /// <summary>Steps frames, counting each time the panel comes on.</summary>
    public void Step(float seconds, float dt = 1f / 60f)
    {
        // Rounded to whole frames: 0.05 s at 1/60 is 3 frames, and less than half a frame gives
        // none.
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            var before = Panel.ActiveSelf;
            Test.Frame(dt);
            // Only a change from off to on within the frame counts, so a panel that stays on
            // counts once and one switched by the test between steps not at all.
            if (Panel.ActiveSelf && !before)
                PanelShows++;
        }
    }

    private static MemoryPermissions Granted()
    {
        var p = new MemoryPermissions();
        p.Answer(UISplash.LocationPermission, true);
        return p;
    }
}
