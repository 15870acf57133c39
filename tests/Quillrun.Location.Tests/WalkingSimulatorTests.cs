/*
 * Drives WalkingSimulator with a clock the tests move by hand and checks its fixes, position and
 * heading. A simulated frame advances the clock, calls Update with the keys, the frame's length
 * and the view heading, then calls Pump to hand queued fixes to the handler. Distances are worked
 * back from degrees on a sphere of radius 6378137 m.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Location;

namespace Quillrun.Location.Tests;

public class WalkingSimulatorTests
{
    /// <summary>
    /// Holds wall time and timestamp separately; Advance moves both by the same amount, so code
    /// reading either sees the same time pass.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public long Ticks;

        public override DateTimeOffset GetUtcNow() => Now;

        public override long GetTimestamp() => Ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public void Advance(double seconds)
        {
            Now = Now.AddSeconds(seconds);
            Ticks += (long)(seconds * TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>
    /// On return the start fix is already queued, so tests that look at later fixes call Pump
    /// first.
    /// </summary>
    private static (WalkingSimulator Walker, List<LocationInfo?> Got, ManualTime Time) Start(float minDistance = 0.1f)
    {
        var time = new ManualTime();
        var walker = new WalkingSimulator(52.52, 13.40, time);
        var got = new List<LocationInfo?>();
        walker.RequestUpdates(70, minDistance, got.Add);
        return (walker, got, time);
    }

    private static void WalkFor(WalkingSimulator w, ManualTime t, WalkInput input, double seconds, float heading = 0)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            t.Advance(1 / 60.0);
            w.Update(input, 1 / 60f, heading);
            w.Pump();
        }
    }

    [Fact]
    public void GivesItsStartAtOnceButOnlyOnPump()
    {
        var (w, got, _) = Start();
        Assert.Empty(got);
        Assert.Equal(1, w.Pump());
        Assert.Equal(52.52, got[0]!.Value.Latitude);
        Assert.False(w.HasHeading);
    }

    [Theory]
    [InlineData(false, 1.4)]
    [InlineData(true, 4.0)]
    public void WalksAtWalkingPaceAndRunsWithShift(bool run, double metresPerSecond)
    {
        var (w, got, t) = Start();
        w.Pump();
        WalkFor(w, t, new WalkInput(Forward: true, Back: false, Left: false, Right: false, Run: run), 10);
        var last = got[^1]!.Value;
        var metres = (last.Latitude - 52.52) * Math.PI / 180 * 6378137;
        // Ten seconds give 14 m walking and 40 m running, compared to the whole metre.
        Assert.Equal(metresPerSecond * 10, metres, 0);
        Assert.Equal(0, w.MagneticHeading, 3);
        Assert.True(got.Count > 20, "fixes should keep coming while walking");
    }

    [Fact]
    public void DirectionFollowsTheViewAndSetsTheCompass()
    {
        var (w, got, t) = Start();
        w.Pump();
        // Looking east, "left" walks north; diagonal keys are not faster.
        WalkFor(w, t, new WalkInput(false, false, Left: true, false), 1, heading: 90);
        // Left is a quarter turn back from the view: 90 - 90 = 0, north.
        Assert.Equal(0, w.MagneticHeading, 1);
        var (lat0, lon0) = w.Position;
        WalkFor(w, t, new WalkInput(Forward: true, false, false, Right: true), 10);
        Assert.Equal(45, w.MagneticHeading, 1);
        var (lat, lon) = w.Position;
        var north = (lat - lat0) * Math.PI / 180 * 6378137;
        // A degree of longitude shrinks with the cosine of the latitude, so east needs this factor
        // and north does not.
        var east = (lon - lon0) * Math.PI / 180 * 6378137 * Math.Cos(lat0 * Math.PI / 180);
        Assert.Equal(north, east, 1);
        // Two keys added without normalising would cover 14 * 1.414, about 19.8 m.
        Assert.Equal(14, Math.Sqrt(north * north + east * east), 0);
    }

    [Fact]
    public void StandingStillReportsLittleAndAStalledFrameDoesNotTeleport()
    {
        var (w, got, t) = Start(minDistance: 0);
        w.Pump();
        WalkFor(w, t, WalkInput.None, 3);
        Assert.InRange(got.Count, 3, 5); // about once a second
        t.Advance(5);
        w.Update(new WalkInput(true, false, false, false), 5f);
        w.Pump();
        var metres = (got[^1]!.Value.Latitude - 52.52) * Math.PI / 180 * 6378137;
        // At 1.4 m/s a step of 0.25 s is 0.35 m; the full 5 s would give 7 m.
        Assert.InRange(metres, 0.3, 0.4); // one step of 0.25 s at most
    }

    [Fact]
    public void NothingIsHandedAfterStop()
    {
        var (w, got, t) = Start();
        w.StopUpdates();
        WalkFor(w, t, new WalkInput(true, false, false, false), 1);
        // The start fix queued by RequestUpdates is dropped too, though it was never pumped.
        Assert.Empty(got);
    }
}
