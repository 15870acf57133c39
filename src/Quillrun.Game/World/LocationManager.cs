using System.Collections;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Turns fixes into the world origin and the location events. Two sources feed it: the polled engine
/// location service (gpsd) until the first pushed fix arrives, and the pushed native updates (the walking
/// simulator, a replayed track) from then on. Without a usable fix it shows the no-GPS panel once per launch
/// and the demo place. While the magic boots run, the on-screen joystick moves the current coordinate.
/// </summary>
public sealed class LocationManager : BaseLocationManager
{
    public const string WaitingText = "Waiting for GPS signal";
    public const string WeakText = "GPS signal is weak";
    public const string OkText = "GPS signal ok!";

    /// <summary>Seconds without a real fix before the demo place is shown.</summary>
    public const float FallbackDelay = 8f;

    public bool useLocationServices;
    public DemoLocation demoLocation = DefaultDemoLocation;

    /// <summary>The demo place a manager starts with; the map's preparation counts on it before there is a manager.</summary>
    public const DemoLocation DefaultDemoLocation = DemoLocation.Berlin;
    public float updateDistance = 0.1f;
    public MotionMode motionMode = MotionMode.GPS;
    public SceneObject? avatar;
    public Widget? banner;
    public Label? bannerText;
    public SceneObject? Panel_NoGps;
    public float updateEvery = 0.001f;
    public bool IsUseEngineGPS = true;
    public bool IsShowMap = true;
    public float tempTime;

    /// <summary>The engine location service (gpsd, or an idle one when fixes are pushed).</summary>
    public ILocationService? locationService;

    /// <summary>The pushed fixes; pumped on the main thread by the map scene once a frame.</summary>
    public INativeLocationUpdates? nativeUpdates;

    /// <summary>The named demo place as the map shows it (on a street of the drawn city); null: the place as it is.</summary>
    public GeoCoordinate? demoPlaceOnMap;

    /// <summary>The magic boots' on-screen joystick.</summary>
    public Joystick? joystick;

    private const float BannerSlideTime = 1f;
    private Routine? _slide;
    private float? _slideTarget;

    protected override void OnStart()
    {
        locationService ??= Host.Device.Get<ILocationService>();
        nativeUpdates ??= Host.Device.Get<INativeLocationUpdates>();
        // On a phone the editor and desktop builds turn real fixes off here. On the desktop the location
        // setting decides instead (its "none" leaves useLocationServices false), so it is left as wired.
        if (motionMode == MotionMode.GPS)
        {
            if (useLocationServices && locationService is not null)
            {
                StartRoutine(FallbackToDemo());
                locationService.Start(desiredAccuracy, updateDistance);
                if (!locationService.IsEnabledByUser)
                    ShowNoGpsPanelOnce();
                IsOriginSet = false;
                nativeUpdates?.RequestUpdates((int)desiredAccuracy, updateDistance, OnNativeFix);
            }
            else
            {
                useLocationServices = false;
                LoadDemoLocation();
            }
            updateEvery = 0.1f;
        }
        else if (motionMode == MotionMode.Avatar)
        {
            LoadDemoLocation();
            updateEvery = 1.0f;
        }
        else
        {
            return;
        }
        StartRoutine(LateStart());
    }

    protected override void OnUpdate()
    {
        if (IsUseEngineGPS)
        {
            tempTime += Host.Time.DeltaTime;
            if (tempTime > updateEvery)
            {
                tempTime -= updateEvery;
                if (motionMode == MotionMode.GPS)
                    CheckGps();
                else if (motionMode == MotionMode.Avatar)
                    CheckAvatar();
            }
        }
        if (Data?.IsUseMagicBoots == true)
            JoystickStep();
    }

    protected override void OnDestroy()
    {
        nativeUpdates?.StopUpdates();
        locationService?.Stop();
    }

    /// <summary>Ends the boots' joystick walk: the player stands where the boots' marker is.</summary>
    public void StopMagicBoots(Vector3 position)
    {
        currentLocation = mapWorld.WorldToGeoPosition(position);
        RaiseLocationChanged();
    }

    public void LoadDemoLocation()
    {
        if (LocationDemoPlaces.TryGet(demoLocation, out var place))
        {
            place = demoPlaceOnMap ?? place;
            currentLocation = place;
            worldOrigin = place;
            SetOrigin(place);
        }
        else if (demoLocation == DemoLocation.Custom)
        {
            currentLocation = worldOrigin;
            SetOrigin(worldOrigin);
        }
        else
        {
            currentLocation = default;
            worldOrigin = default;
        }
    }

    /// <summary>Snaps the current coordinate to what the world can show and announces it.</summary>
    public void adjust()
    {
        currentLocation = mapWorld.WorldToGeoPosition(mapWorld.GeoToWorldPosition(currentLocation));
        if (motionMode == MotionMode.GPS)
            RaiseLocationChanged();
        else if (motionMode == MotionMode.Avatar)
            RaiseOriginSet(currentLocation);
    }

    /// <summary>Whether the banner strip is out of sight.</summary>
    public bool IsBannerHidden => banner is null || banner.AnchoredPosition.Y == banner.Size.Y;

    private static GameDataManager? Data => GameDataManager.Instance;

    private IEnumerator FallbackToDemo()
    {
        yield return Wait.Seconds(FallbackDelay);
        if (IsShowMap)
        {
            Log.Info($"[Location Manager] no fix after {FallbackDelay:0} s; showing the demo place {demoLocation}");
            ShowNoGpsPanelOnce();
            LoadDemoLocation();
        }
    }

    private IEnumerator LateStart()
    {
        yield return Wait.Seconds(0.01f);
        if (!useLocationServices && demoLocation != DemoLocation.SearchMode && demoLocation != DemoLocation.NoGPSTest)
            adjust();
    }

    private void CheckGps()
    {
        var service = locationService;
        if (service is null)
            return;
        var status = service.Status;
        if (!useLocationServices)
            return;
        switch (status)
        {
            case LocationServiceStatus.Stopped:
            case LocationServiceStatus.Failed:
                ShowNoGpsPanelOnce();
                break;
            case LocationServiceStatus.Initializing:
                ShowBanner(true, WaitingText);
                break;
            case LocationServiceStatus.Running:
                var fix = service.LastData;
                if (fix.HorizontalAccuracy > desiredAccuracy)
                {
                    ShowBanner(true, WeakText);
                    return;
                }
                ShowBanner(false, OkText);
                TakeFirstRealFix();
                if (!IsOriginSet)
                    SetOrigin(new GeoCoordinate(fix.Latitude, fix.Longitude, fix.Altitude));
                if (Data?.IsUseMagicBoots == true)
                    return;
                // Fixes keep the service's doubles: rounding them to floats would move the player by up to a metre.
                if (fix.Latitude != currentLocation.Latitude || fix.Longitude != currentLocation.Longitude)
                {
                    currentLocation = new GeoCoordinate(fix.Latitude, fix.Longitude, fix.Altitude);
                    RaiseLocationChanged();
                }
                UpdateMotionState(new GeoCoordinate(fix.Latitude, fix.Longitude, fix.Altitude));
                break;
        }
    }

    /// <summary>Handles one pushed fix; called on the main thread by the updates' pump.</summary>
    private void OnNativeFix(LocationInfo? info)
    {
        if (info is not { } fix)
        {
            ShowNoGpsPanelOnce();
            return;
        }
        if (IsUseEngineGPS)
        {
            IsUseEngineGPS = false;
            locationService?.Stop();
        }
        // A fix taken while the network is down is as good as any: the tiles then come from the cache or
        // the drawn city, so there is no reason to fall back to the demo place.
        TakeFirstRealFix();
        if (!IsOriginSet)
            SetOrigin(new GeoCoordinate(fix.Latitude, fix.Longitude, 0));
        if (Data?.IsUseMagicBoots == true)
            return;
        if (fix.Latitude != currentLocation.Latitude || fix.Longitude != currentLocation.Longitude)
        {
            currentLocation = currentLocation with { Latitude = fix.Latitude, Longitude = fix.Longitude };
            RaiseLocationChanged();
        }
    }

    /// <summary>The first real fix replaces the demo place: the panel goes and the origin is set anew.</summary>
    private void TakeFirstRealFix()
    {
        if (!IsShowMap)
            return;
        IsShowMap = false;
        if (Panel_NoGps is { ActiveSelf: true })
            Panel_NoGps.SetActive(false);
        IsOriginSet = false;
    }

    private void CheckAvatar()
    {
        if (avatar is not null && !worldOrigin.IsZero)
        {
            currentLocation = mapWorld.WorldToGeoPosition(avatar.Transform.Position);
            RaiseLocationChanged();
        }
    }

    private void JoystickStep()
    {
        // A phone turns its on-screen controls off when a hardware pad takes over; the desktop has no
        // other stick, so the on-screen one stays.
        var stick = joystick ??= Host.FindComponent<Joystick>(includeInactive: true);
        var direction = stick?.Direction ?? Vector2.Zero;
        var p = mapWorld.GeoToWorldPosition(currentLocation);
        var q = p + new Vector3(direction.X, 0, direction.Y);
        // The boots walk the avatar along walls, never into a building.
        if (q != p)
            q = mapWorld.SlideAlong(p, q, GroundRoom.AvatarRadius * mapWorld.WorldScale);
        if (q != p)
        {
            currentLocation = mapWorld.WorldToGeoPosition(q);
            RaiseLocationChanged();
        }
    }

    private void ShowNoGpsPanelOnce()
    {
        var data = Data;
        if (data is null || !data.IsFirstShowNoGps)
            return;
        data.IsFirstShowNoGps = false;
        Panel_NoGps?.SetActive(true);
    }

    private void ShowBanner(bool show, string text)
    {
        if (banner is null || bannerText is null)
            return;
        bannerText.Text = text;
        var target = show ? 0f : banner.Size.Y;
        // A slide already heading there is enough; starting more would only make them fight.
        if (_slideTarget == target)
            return;
        if (show == IsBannerHidden)
        {
            if (_slide is not null)
                StopRoutine(_slide);
            _slideTarget = target;
            _slide = StartRoutine(SlideBanner(banner, target));
        }
    }

    private IEnumerator SlideBanner(Widget strip, float targetY)
    {
        var elapsed = 0f;
        var target = new Vector2(strip.AnchoredPosition.X, targetY);
        while (elapsed < BannerSlideTime)
        {
            strip.AnchoredPosition = Vector2.Lerp(strip.AnchoredPosition, target, elapsed / BannerSlideTime);
            elapsed += Host.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        // Land exactly, so "hidden" and "shown" are positions the next check recognises.
        strip.AnchoredPosition = target;
        _slide = null;
        _slideTarget = null;
    }
}
