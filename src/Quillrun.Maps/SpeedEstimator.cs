using Quillrun.Engine.Core;

namespace Quillrun.Maps;

/// <summary>
/// Walking speed in metres per second from the last few fixes. The game hands over plain coordinates, so
/// this remembers when it first saw each one; the pure <see cref="Estimate(IReadOnlyList{TimedCoordinate})"/>
/// does the sums.
/// </summary>
public sealed class SpeedEstimator
{
    // A fix that jumps away and straight back is GPS noise, not a sprint: drop it when the detour is this
    // many times the direct way and at least this long.
    private const double SpikeRatio = 3.0;
    private const double SpikeMinDetour = 15.0;

    private readonly List<TimedCoordinate> _seen = [];

    /// <summary>
    /// The speed over <paramref name="recent"/> (oldest first), stamping coordinates not seen before with
    /// <paramref name="now"/> (seconds). Coordinates that left the list are forgotten.
    /// </summary>
    public float Estimate(IReadOnlyList<GeoCoordinate> recent, double now)
    {
        var stamped = new List<TimedCoordinate>(recent.Count);
        foreach (var c in recent)
        {
            var known = _seen.FindIndex(s => s.Coordinate.SamePlace(c));
            stamped.Add(known >= 0 ? _seen[known] with { Coordinate = c } : new TimedCoordinate(c, now));
        }
        _seen.Clear();
        _seen.AddRange(stamped);
        return Estimate(stamped);
    }

    /// <summary>
    /// The median of the speeds between consecutive fixes after dropping single out-and-back spikes, so one
    /// jumpy fix does not turn a walk into a run. Zero with fewer than two fixes or no elapsed time.
    /// </summary>
    public static float Estimate(IReadOnlyList<TimedCoordinate> fixes)
    {
        if (fixes.Count < 2)
            return 0;
        var kept = new List<TimedCoordinate>(fixes.Count) { fixes[0] };
        for (var i = 1; i < fixes.Count - 1; i++)
        {
            var prev = kept[^1].Coordinate;
            var p = fixes[i].Coordinate;
            var next = fixes[i + 1].Coordinate;
            var direct = prev.DistanceTo(next);
            var detour = prev.DistanceTo(p) + p.DistanceTo(next);
            if (detour - direct >= SpikeMinDetour && detour > SpikeRatio * direct)
                continue;
            kept.Add(fixes[i]);
        }
        kept.Add(fixes[^1]);

        var speeds = new List<double>(kept.Count);
        for (var i = 1; i < kept.Count; i++)
        {
            var dt = kept[i].Time - kept[i - 1].Time;
            if (dt <= 0)
                continue;
            speeds.Add(kept[i - 1].Coordinate.DistanceTo(kept[i].Coordinate) / dt);
        }
        if (speeds.Count == 0)
            return 0;
        speeds.Sort();
        var mid = speeds.Count / 2;
        var median = speeds.Count % 2 == 1 ? speeds[mid] : (speeds[mid - 1] + speeds[mid]) / 2;
        return (float)median;
    }
}
