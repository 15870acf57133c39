/*
 * Checks how the location manager turns fixes into a world origin, player moves, banner texts,
 * motion states and the no-GPS panel. Each test builds a LocationRig, sets its polled service with
 * Run or posts to its native updates with Push, steps frames, and reads the recorded events and
 * the manager's fields. An accepted first fix raises an origin event and then a location event,
 * and many checks count on that pair. Demo places, avatar mode and the magic boots are tried as
 * other sources of the current location.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>
/// Whether an origin is set is static state, shared by every manager in the process. Classes in one
/// xUnit collection do not run side by side, which keeps tests of this collection from changing it
/// under each other.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class LocationManagerTests
{
    private static readonly GeoCoordinate Fix = new(52.5200, 13.4050);

    [Fact]
    public void The_first_accurate_fix_sets_the_origin_at_its_tile_centre_and_then_moves_the_player_there()
    {
        using var rig = new LocationRig();
        // The fake service starts out as Initializing, so half a second of polls must bring
        // nothing.
        rig.Step(0.5f);
        Assert.Empty(rig.Events);
        Assert.False(BaseLocationManager.IsOriginSet);

        rig.Service.Run(Fix.Latitude, Fix.Longitude);
        rig.Step(0.2f);

        var centre = WebMercator.TileCenter(Fix, 16);
        // The origin is the centre of the zoom 16 tile around the fix, not the fix itself. It has
        // to come first, since a location can be turned into a world position only once there is
        // an origin.
        Assert.Equal([("origin", centre), ("location", Fix)], rig.Events);
        Assert.True(BaseLocationManager.IsOriginSet);
        Assert.Equal(centre, rig.Manager.mapWorld.Origin.Origin);
        Assert.Equal(Vector3.Zero, rig.Manager.mapWorld.GeoToWorldPosition(centre));
        Assert.Equal(LocationManager.OkText, rig.BannerText.Text);

        // Later fixes only move the player.
        rig.Service.Run(Fix.Latitude + 0.0001, Fix.Longitude);
        rig.Step(0.2f);
        Assert.Equal(3, rig.Events.Count);
        Assert.Equal("location", rig.Events[2].Kind);
    }

    /// <summary>
    /// The limit of 70 m is inclusive. NaN, an accuracy that is not known, is accepted too, as it
    /// would be by a check of the form accuracy &gt; 70, which is false for NaN.
    /// </summary>
    [Theory]
    [InlineData(70.0f, true)]
    [InlineData(70.1f, false)]
    [InlineData(float.NaN, true)]
    public void A_fix_is_used_up_to_the_desired_accuracy_and_past_it_the_signal_is_weak(float accuracy, bool used)
    {
        using var rig = new LocationRig();
        rig.Service.Run(Fix.Latitude, Fix.Longitude, accuracy);
        // The slide takes a second, so after 1.5 s the banner rests and its position can be
        // compared exactly.
        rig.Step(1.5f);

        Assert.Equal(used, BaseLocationManager.IsOriginSet);
        Assert.Equal(used ? 2 : 0, rig.Events.Count);
        Assert.Equal(used ? LocationManager.OkText : LocationManager.WeakText, rig.BannerText.Text);
        // The weak banner has slid all the way in; an accepted fix leaves it out of sight.
        Assert.Equal(used ? 48f : 0f, rig.Banner.AnchoredPosition.Y);
    }

    [Fact]
    public void Waiting_for_a_fix_slides_the_banner_in_over_a_second_and_a_good_fix_slides_it_out()
    {
        using var rig = new LocationRig();
        rig.Step(0.15f);
        Assert.Equal(LocationManager.WaitingText, rig.BannerText.Text);
        rig.Step(0.15f);
        // The banner is hidden at 48 and fully in at 0. After 0.3 s it must be strictly between,
        // which shows that it slides and does not jump.
        Assert.InRange(rig.Banner.AnchoredPosition.Y, 1f, 47f);
        rig.Step(1f);
        Assert.Equal(0f, rig.Banner.AnchoredPosition.Y);

        rig.Service.Run(Fix.Latitude, Fix.Longitude);
        rig.Step(1.2f);
        Assert.Equal(48f, rig.Banner.AnchoredPosition.Y);
        Assert.True(rig.Manager.IsBannerHidden);
    }

    [Fact]
    public void An_unchanged_fix_raises_nothing_and_reads_as_standing_still()
    {
        using var rig = new LocationRig();
        var states = new List<MotionState>();
        rig.Manager.OnMotionStateChanged += states.Add;
        rig.Service.Run(Fix.Latitude, Fix.Longitude);
        rig.Step(0.2f);
        var events = rig.Events.Count;

        // Walk north 0.14 m a poll, ten polls a second: walking pace.
        var lat = Fix.Latitude;
        for (var i = 0; i < 40; i++)
        {
            // A degree of latitude is about 111,320 m, so each round adds 0.14 m in two frames of
            // 0.05 s: 1.4 m/s, or 5.6 m over the 40 rounds.
            lat += 0.14 / 111_320.0;
            rig.Service.Run(lat, Fix.Longitude);
            rig.Test.StepFrames(2, 0.05f);
        }
        Assert.Equal(MotionState.Walk, rig.Manager.currentMotionState);

        // The service goes on giving the last position. Polls continue, but no location is raised,
        // and the state falls from Walk to Idle within a second.
        rig.Service.Run(lat, Fix.Longitude);
        var before = rig.Events.Count;
        rig.Step(1f);
        Assert.Equal(before, rig.Events.Count);
        Assert.Equal(MotionState.Idle, rig.Manager.currentMotionState);
        Assert.Equal([MotionState.Walk, MotionState.Idle], states);
        // More than ten fixes have been taken in by now, so this holds only if old entries are
        // dropped.
        Assert.True(rig.Manager.lastLocations.Count <= 10);
        Assert.True(events < before);
    }

    [Fact]
    public void Without_a_fix_for_8_seconds_the_demo_place_shows_and_a_later_fix_replaces_it()
    {
        using var rig = new LocationRig(demo: DemoLocation.Paris);
        // The two steps lie on either side of the 8 s limit: 7.9 s shows nothing yet, 8.1 s shows
        // the panel and the demo place.
        rig.Step(7.9f);
        Assert.False(BaseLocationManager.IsOriginSet);
        Assert.False(rig.Panel.ActiveSelf);

        rig.Step(0.2f);
        LocationDemoPlaces.TryGet(DemoLocation.Paris, out var paris);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal(paris, rig.Manager.currentLocation);
        Assert.Equal(WebMercator.TileCenter(paris, 16), rig.Manager.mapWorld.Origin.Origin);

        rig.Updates.Push(Fix.Latitude, Fix.Longitude);
        // Three frames are enough for a pushed fix, less than one poll interval of 0.1 s. It also
        // moves the origin from the Paris tile to its own, so world positions worked out earlier
        // no longer fit.
        rig.Step(0.05f);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Manager.IsShowMap);
        Assert.Equal(WebMercator.TileCenter(Fix, 16), rig.Manager.mapWorld.Origin.Origin);
        Assert.Equal(("location", Fix), rig.Events[^1]);
        Assert.True(rig.Log().Contains(LogLevel.Information, "no fix after 8 s"));
    }

    [Fact]
    public void The_no_gps_panel_shows_at_most_once_per_launch_whatever_causes_it()
    {
        using var rig = new LocationRig();
        rig.Service.IsEnabledByUser = false;
        rig.Service.CurrentStatus = LocationServiceStatus.Failed;
        rig.Step(0.5f);
        Assert.Equal(1, rig.PanelShows);
        // Step counts changes from off to on, so the panel must be turned off here; left on, a
        // second showing could not be seen.
        rig.Panel.SetActive(false);

        rig.Updates.Push(null);
        // Together with the first 0.5 s this passes the 8 s limit, so the null push, the fallback
        // and the later stop each get a chance to show the panel again.
        rig.Step(9f);
        rig.Service.CurrentStatus = LocationServiceStatus.Stopped;
        rig.Step(0.5f);

        Assert.Equal(1, rig.PanelShows);
        Assert.False(rig.Data.IsFirstShowNoGps);
        // The 8-second fallback still brought the demo place, panel or not.
        Assert.True(BaseLocationManager.IsOriginSet);
    }

    [Fact]
    public void Location_turned_off_shows_the_panel_at_start_and_still_starts_both_sources()
    {
        using var rig = new LocationRig();
        // Set before the first frame, because the manager looks at it while starting.
        rig.Service.IsEnabledByUser = false;
        rig.Step(0.05f);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Service.Started);
        Assert.True(rig.Updates.IsRunning);
    }

    [Fact]
    public void A_no_fix_from_the_native_updates_only_shows_the_panel()
    {
        using var rig = new LocationRig();
        rig.Step(0.05f);
        // A null push means no fix. Unlike a real one, it leaves the polled service in use and
        // raises no event.
        rig.Updates.Push(null);
        rig.Step(0.05f);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Manager.IsUseEngineGPS);
        Assert.True(rig.Manager.IsShowMap);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void The_first_native_fix_stops_the_engine_service_and_its_polls()
    {
        using var rig = new LocationRig();
        rig.Step(0.5f);
        rig.Updates.Push(Fix.Latitude, Fix.Longitude);
        rig.Step(0.05f);
        Assert.False(rig.Manager.IsUseEngineGPS);
        Assert.False(rig.Service.Started);
        // The count is taken after the switch to native fixes. The next fix lies a whole degree
        // away, so a single further poll would show both in the count and as an extra event.
        var polls = rig.Service.Polls;
        rig.Service.Run(Fix.Latitude + 1, Fix.Longitude);
        rig.Step(1f);
        Assert.Equal(polls, rig.Service.Polls);
        Assert.Equal([("origin", WebMercator.TileCenter(Fix, 16)), ("location", Fix)], rig.Events);
    }

    [Fact]
    public void A_poll_waits_until_the_time_gathered_is_more_than_the_interval()
    {
        using var rig = new LocationRig();
        rig.Test.StepFrames(2, 0.05f);
        Assert.Equal(0.1f, rig.Manager.updateEvery);
        // Starting the gathered time from zero makes the sums below exact, whatever the first
        // frames left over.
        rig.Manager.tempTime = 0;
        var polls = rig.Service.Polls;
        rig.Test.Frame(0.05f);
        rig.Test.Frame(0.05f);
        // 0.05 + 0.05 is exactly 0.1 in single precision: equal is not more.
        Assert.Equal(0.1f, rig.Manager.tempTime);
        Assert.Equal(polls, rig.Service.Polls);
        // The third frame brings 0.15 s, more than 0.1, so one poll runs. The interval is taken
        // off and not reset to zero, which leaves 0.05 s towards the next poll.
        rig.Test.Frame(0.05f);
        Assert.Equal(polls + 1, rig.Service.Polls);
        Assert.Equal(0.05f, rig.Manager.tempTime, 5);
    }

    /// <summary>
    /// SearchMode and NoGPSTest have no place of their own, so with them no origin is set, nothing
    /// is raised and the current location stays at zero.
    /// </summary>
    [Theory]
    [InlineData(DemoLocation.Rome, true)]
    [InlineData(DemoLocation.SearchMode, false)]
    [InlineData(DemoLocation.NoGPSTest, false)]
    public void Without_location_services_the_demo_place_shows_at_once(DemoLocation demo, bool hasPlace)
    {
        using var rig = new LocationRig(useLocationServices: false, demo: demo);
        rig.Step(0.1f);
        Assert.Equal(hasPlace, BaseLocationManager.IsOriginSet);
        Assert.False(rig.Service.Started);
        if (hasPlace)
        {
            LocationDemoPlaces.TryGet(demo, out var place);
            Assert.Equal("origin", rig.Events[0].Kind);
            // The late start announces the place once the world can convert it.
            Assert.Equal("location", rig.Events[^1].Kind);
            Assert.True(rig.Events[^1].At.DistanceTo(place) < 0.01);
        }
        else
        {
            Assert.Empty(rig.Events);
            Assert.Equal(GeoCoordinate.Zero, rig.Manager.currentLocation);
        }
    }

    [Fact]
    public void A_custom_demo_place_is_the_wired_world_origin()
    {
        var custom = new GeoCoordinate(35.6812, 139.7671);
        // The field is both input and result: it holds the custom place before the start and the
        // centre of that place's tile afterwards. The exact place lives on in currentLocation.
        using var rig = new LocationRig(useLocationServices: false, demo: DemoLocation.Custom, setup: m => m.worldOrigin = custom);
        rig.Step(0.1f);
        Assert.Equal(WebMercator.TileCenter(custom, 16), rig.Manager.worldOrigin);
        Assert.True(rig.Manager.currentLocation.DistanceTo(custom) < 0.01);
    }

    [Fact]
    public void In_avatar_mode_the_avatar_position_is_the_current_location_once_a_second()
    {
        SceneObject? avatar = null;
        // The avatar is made inside setup because it needs the manager's host and must be wired
        // before the first frame.
        using var rig = new LocationRig(useLocationServices: false, mode: MotionMode.Avatar, setup: m =>
        {
            avatar = new SceneObject(m.Host, "Avatar");
            m.avatar = avatar;
        });
        rig.Step(0.1f);
        Assert.Equal(1.0f, rig.Manager.updateEvery);
        avatar!.Transform.Position = new Vector3(30, 0, 40);
        var before = rig.Events.Count;
        // Just over one interval of 1 s, so exactly one more location is raised.
        rig.Step(1.05f);
        Assert.Equal(before + 1, rig.Events.Count);
        var expected = rig.Manager.mapWorld.WorldToGeoPosition(new Vector3(30, 0, 40));
        Assert.Equal(expected, rig.Manager.currentLocation);
    }

    [Fact]
    public void During_magic_boots_fixes_leave_the_player_and_the_held_stick_walks_a_unit_a_frame()
    {
        using var rig = new LocationRig();
        var canvas = UiFactory.Canvas(rig.Host, "BootsCanvas");
        var stick = UiFactory.Add<Joystick>(rig.Host, canvas.Transform, "Joystick", j => j.Place(UiAnchor.Center, 180, 180));
        rig.Manager.joystick = stick;
        rig.Service.Run(Fix.Latitude, Fix.Longitude);
        rig.Step(0.2f);
        rig.Data.IsUseMagicBoots = true;
        var held = rig.Manager.currentLocation;

        // The shift is about 111 m north, far too much to miss if the fix were used while the
        // boots are on.
        rig.Service.Run(Fix.Latitude + 0.001, Fix.Longitude);
        rig.Step(0.3f);
        Assert.Equal(held, rig.Manager.currentLocation);

        // Press the stick's centre and pull it far right: full deflection east.
        var centre = stick.ScreenRect.Center;
        rig.Test.Press(centre);
        rig.Test.Frame();
        // The pull of 400 goes far beyond a stick 180 wide, so the direction is held at its full
        // length of 1.
        rig.Test.MoveMouse(centre + new Vector2(400, 0));
        rig.Test.Frame();
        Assert.Equal(1f, stick.Direction.X, 3);
        // Measured only once the stick is at full deflection, so the ten frames that follow give
        // 10 units in X and none in Z.
        var p0 = rig.Manager.mapWorld.GeoToWorldPosition(rig.Manager.currentLocation);
        rig.Test.StepFrames(10);
        var p1 = rig.Manager.mapWorld.GeoToWorldPosition(rig.Manager.currentLocation);
        Assert.Equal(10f, p1.X - p0.X, 2);
        Assert.Equal(0f, p1.Z - p0.Z, 2);

        rig.Test.Release();
        var end = new Vector3(5, 0, -7);
        // Ending the boots puts the player at the given world position, wherever the stick had
        // led, and raises that as a location.
        rig.Manager.StopMagicBoots(end);
        Assert.Equal(rig.Manager.mapWorld.WorldToGeoPosition(end), rig.Manager.currentLocation);
        Assert.Equal(("location", rig.Manager.currentLocation), rig.Events[^1]);
    }

    [Fact]
    public void Set_origin_logs_the_coordinate()
    {
        using var rig = new LocationRig(useLocationServices: false, demo: DemoLocation.London);
        rig.Step(0.05f);
        // The logged pair is not a tile centre: at zoom 16 the centre of that tile has a longitude
        // near -0.0961.
        Assert.True(rig.Log().Contains(LogLevel.Information, "[Location Manager] set origin 51.5129522/-0.0982975"));
    }
}

internal static class RigLog
{
    public static LogSink Log(this LocationRig rig) => rig.Test.Log;
}
