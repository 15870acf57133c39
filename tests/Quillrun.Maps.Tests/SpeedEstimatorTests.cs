/*
 * Checks the speed estimate on made-up tracks: steady walks, a walk with one false fix, and input
 * too short to give a speed. Walk builds tracks with their own times for the static Estimate,
 * while the last test feeds plain coordinates to an instance, which has to keep the times itself.
 */
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public class SpeedEstimatorTests
{
    private static readonly GeoCoordinate Start = new(52.52, 13.40);

    private static List<TimedCoordinate> Walk(double metresPerSecond, int count, double dt = 1) =>
        Enumerable.Range(0, count).Select(i => new TimedCoordinate(Start.Offset(0, metresPerSecond * dt * i), i * dt)).ToList();

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.4)]
    [InlineData(4.0)]
    public void SteadyWalkGivesItsSpeed(double speed)
    {
        Assert.Equal(speed, SpeedEstimator.Estimate(Walk(speed, 10)), 2);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void OneJumpyFixDoesNotMakeAWalkARun(int jumpAt)
    {
        var fixes = Walk(1.4, 10);
        // A jump of 120 m within one second would read as about 120 m/s against a true 1.4. Index
        // 9 is the last fix, so no later one shows that it was false.
        fixes[jumpAt] = fixes[jumpAt] with { Coordinate = fixes[jumpAt].Coordinate.Offset(120, 0) };
        var speed = SpeedEstimator.Estimate(fixes);
        Assert.InRange(speed, 0.5, 3.0);
    }

    [Fact]
    public void TooFewFixesOrNoTimeGiveZero()
    {
        Assert.Equal(0, SpeedEstimator.Estimate([]));
        Assert.Equal(0, SpeedEstimator.Estimate(Walk(2, 1)));
        // Both fixes carry time 5, so there is no time to divide the distance by.
        Assert.Equal(0, SpeedEstimator.Estimate([new(Start, 5), new(Start.Offset(10, 0), 5)]));
    }

    [Fact]
    public void PlainCoordinatesAreTimedWhenFirstSeen()
    {
        var estimator = new SpeedEstimator();
        var list = new List<GeoCoordinate>();
        var speed = 0f;
        for (var i = 0; i < 11; i++)
        {
            list.Add(Start.Offset(0, 2.0 * i));
            // At i = 10 the oldest entry goes and the others move down one index, so a time has to
            // stay with its coordinate and not with its position.
            if (list.Count > 10)
                list.RemoveAt(0);
            speed = estimator.Estimate(list, now: i * 1.0);
        }
        Assert.Equal(2.0, speed, 2);
    }
}
