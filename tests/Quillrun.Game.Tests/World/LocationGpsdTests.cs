/*
 * Runs the location manager against a live gpsd process to check that a good fix, a weak fix and a
 * lost daemon reach the player as they should. GpsdRig supplies the daemon and its NMEA,
 * GpsdClient reads from its port, and LocationRig polls that client in place of its fake service.
 * Because the data arrives in real time, the tests wait with RunUntil and only then check events,
 * banner and panel.
 */
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Location;
using Quillrun.Location.Tests;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>The location manager on the real gpsd, fed NMEA by the test: what the player sees happen.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class LocationGpsdTests
{
    [GpsdFact]
    public void The_first_accurate_gpsd_fix_sets_the_origin_at_its_tile_centre_then_moves_the_player()
    {
        // The using order matters: disposal runs backwards, so the game rig goes first, then its
        // client, then the daemon.
        using var gpsd = new GpsdRig();
        using var client = new GpsdClient("127.0.0.1", gpsd.GpsdPort);
        using var rig = new LocationRig(service: client);
        // One accepted fix raises two events, origin and then location, so waiting for the second
        // makes both ready to read.
        Assert.True(RunUntil(rig, () => rig.Events.Count >= 2, 10), $"no origin from gpsd: {client.Snapshot}\n{gpsd.GpsdOutput}");

        var fix = new GeoCoordinate(gpsd.Latitude, gpsd.Longitude);
        Assert.Equal("origin", rig.Events[0].Kind);
        Assert.Equal(WebMercator.TileCenter(fix, 16), rig.Events[0].At);
        Assert.Equal("location", rig.Events[1].Kind);
        // The position has travelled as NMEA text, so it is compared to five decimals, about a
        // metre of latitude.
        Assert.Equal(fix.Latitude, rig.Events[1].At.Latitude, 5);
        Assert.Equal(fix.Longitude, rig.Events[1].At.Longitude, 5);
        Assert.Equal(LocationManager.OkText, rig.BannerText.Text);
    }

    [GpsdFact]
    public void A_gpsd_fix_just_past_70_m_shows_the_weak_banner_and_sets_no_origin()
    {
        // gpsd 3.22 reports eph = 19 × HDOP.
        using var gpsd = new GpsdRig { Hdop = 70.1 / 19 };
        using var client = new GpsdClient("127.0.0.1", gpsd.GpsdPort);
        using var rig = new LocationRig(service: client);
        Assert.True(RunUntil(rig, () => client.Status == LocationServiceStatus.Running && client.LastData.HorizontalAccuracy > 70f, 10),
            $"no weak fix: {client.Snapshot}");
        // The client has the weak fix already; these 0.3 s give the manager time to poll it and
        // change the banner.
        rig.Step(0.3f);
        Assert.Equal(LocationManager.WeakText, rig.BannerText.Text);
        Assert.False(BaseLocationManager.IsOriginSet);

        // The same run goes on with a better HDOP: 19 × 70.0 / 19 is 70 m, the limit itself, which
        // still counts as good.
        gpsd.Hdop = 70.0 / 19;
        Assert.True(RunUntil(rig, () => BaseLocationManager.IsOriginSet, 10), "a 70.0 m fix is used");
    }

    [GpsdFact]
    public void Gpsd_stopped_mid_run_brings_the_no_location_panel_once()
    {
        using var gpsd = new GpsdRig();
        using var client = new GpsdClient("127.0.0.1", gpsd.GpsdPort);
        using var rig = new LocationRig(service: client);
        Assert.True(RunUntil(rig, () => BaseLocationManager.IsOriginSet, 10), "a fix came first");
        gpsd.KillGpsd();
        Assert.True(RunUntil(rig, () => client.Status == LocationServiceStatus.Failed, 10), $"gpsd gone is seen: {client.Snapshot}");
        // The client notices the loss first. A further second lets the manager poll the failure
        // many times, so a panel shown again would be counted.
        rig.Step(1f);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal(1, rig.PanelShows);
    }

    /// <summary>Steps the game while real time passes (gpsd sends once a second) until the condition holds.</summary>
    private static bool RunUntil(LocationRig rig, Func<bool> condition, double seconds)
    {
        // The condition is read after a step of six frames, while the time limit is counted in
        // real seconds.
        return RealTime.WaitUntil(() =>
        {
            rig.Step(0.1f);
            return condition();
        }, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(30));
    }
}
