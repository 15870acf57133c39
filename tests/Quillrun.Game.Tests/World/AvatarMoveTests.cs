/*
 * Drives MoveAvatarSimple with hand-set location, jolt and compass sources and steps time frame by
 * frame to check where the avatar and its figure end up. A test sets the map origin first and then
 * sends fixes, and the mover turns each change into a half-second glide. The end of a glide starts
 * the 30 s wait for a random hop, which a later fix cancels. Jolts and compass turns are tested
 * apart from glides, and the hop tests swap the map's OpenGround to block landings. The expected
 * times all build on the half-second glide, so changing its length shifts most of them.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>A location manager the test drives by hand.</summary>
public sealed class HandLocationManager : BaseLocationManager
{
    /// <summary>
    /// The location is stored before the event is raised, so a handler that reads it sees the new
    /// place.
    /// </summary>
    public void MoveTo(GeoCoordinate c)
    {
        currentLocation = c;
        RaiseLocationChanged();
    }
}

/// <summary>A device jolt the test sets.</summary>
public sealed class HandAcceleration : IUserAcceleration
{
    public Vector3 UserAcceleration { get; set; }
}

/// <summary>A compass the test points.</summary>
public sealed class HandCompass : ICompass
{
    public bool Enabled { get; set; }

    public bool HasHeading { get; set; }

    public float MagneticHeading { get; set; }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// GameDataManager.Instance is static and two of the cases write flags to it.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class AvatarMoveTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly GeoCoordinate Place = new(52.5200, 13.4050);

    private readonly GameRig _run = new(systemClock: true);
    private readonly TestHost _test;
    private readonly HandLocationManager _manager;
    private readonly MoveAvatarSimple _mover;
    private readonly SceneObject _avatar;
    private readonly SceneObject _figure;
    private readonly HandAcceleration _acceleration = new();
    private readonly HandCompass _compass = new();

    /// <summary>
    /// The hand-driven sensors are registered on the device before the mover is added, and the
    /// mover gets its manager and figure before the first frame runs. Each test therefore starts
    /// with a mover that has already been through one frame, but with no origin set.
    /// </summary>
    public AvatarMoveTests()
    {
        _test = _run.Test;
        _test.Host.Device.Set<IUserAcceleration>(_acceleration);
        _test.Host.Device.Set<ICompass>(_compass);
        _manager = new SceneObject(_test.Host, "LocationManager").AddComponent<HandLocationManager>();
        _avatar = new SceneObject(_test.Host, "Player");
        // The height of 0.5 keeps the avatar off the exact zero point, where a change of location
        // makes it jump instead of glide.
        _avatar.Transform.Position = new Vector3(0, 0.5f, 0);
        _figure = new SceneObject(_test.Host, "Figure", _avatar.Transform);
        _mover = _avatar.AddComponent<MoveAvatarSimple>();
        _mover.locationManager = _manager;
        _mover.avatarFigure = _figure;
        _test.Frame(Dt);
    }

    private static GameDataManager Data => GameDataManager.Instance!;

    /// <summary>
    /// Positions are relative to the map's origin, so the tests call this only after SetOrigin.
    /// </summary>
    private Vector3 World(GeoCoordinate c) => _manager.mapWorld.GeoToWorldPosition(c);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// At 60 frames a second, 15 frames are 0.25 s, half the glide, and 16 more make about 0.52 s,
    /// just past its end. The avatar's height of 0.5 must hold throughout, although the fix itself
    /// is a point on the map.
    /// </summary>
    [Fact]
    public void The_first_change_after_the_origin_glides_from_the_tile_centre_to_the_fix_in_half_a_second_at_the_avatar_height()
    {
        _manager.SetOrigin(Place);
        Assert.Equal(new Vector3(0, 0.5f, 0), _avatar.Transform.Position);
        var end = World(Place) with { Y = 0.5f };
        // The fix must lie well away from the tile centre, or the share of the way left, measured
        // below, would mean nothing.
        Assert.True(end.Length() > 10);

        _manager.MoveTo(Place);
        _test.StepFrames(15, Dt);
        var halfway = _avatar.Transform.Position;
        Assert.Equal(0.5f, halfway.Y);
        Assert.InRange(Vector3.Distance(halfway, end) / end.Length(), 0.4f, 0.6f);
        Assert.True(_mover.isMoving);

        _test.StepFrames(16, Dt);
        Assert.Equal(end, _avatar.Transform.Position);
        // The figure faces the way it went.
        var forward = _figure.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), Vector3.Normalize(end with { Y = 0 })) > 0.99f);

        // Still "moving" for a second after the glide, then not.
        _test.Step(0.9f, Dt);
        // The two steps bracket the one-second tail: moving still holds 0.9 s after the landing
        // and is gone at 1.1 s.
        Assert.True(_mover.isMoving);
        _test.Step(0.2f, Dt);
        Assert.False(_mover.isMoving);
    }

    /// <summary>
    /// The avatar is put at exactly zero, height included, so one frame is enough to reach the
    /// target and the expected Y is 0 rather than 0.5.
    /// </summary>
    [Fact]
    public void An_avatar_at_the_world_zero_point_jumps_instead_of_gliding()
    {
        _avatar.Transform.Position = Vector3.Zero;
        _manager.SetOrigin(Place);
        var target = Place.Offset(30, 40);
        _manager.MoveTo(target);
        _test.Frame(Dt);
        Assert.Equal(World(target) with { Y = 0 }, _avatar.Transform.Position);
    }

    /// <summary>
    /// The first hop starts 30 s after the opening glide lands. Each later one comes 30.5 s after
    /// the last, because the hop is itself a glide of 0.5 s and the wait begins anew when it ends.
    /// </summary>
    [Fact]
    public void Left_alone_the_avatar_hops_20_units_along_one_axis_after_30_s_and_every_30_5_s_after()
    {
        const float dt = 0.05f;
        // A fixed seed makes the draws repeatable, which the last assertion needs: the hops of
        // this one run must between them take all four directions.
        _test.Seed(7);
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        // Ten frames of the glide, then the frame that lands it.
        _test.Step(0.55f, dt);
        var glideEnded = _test.Host.Time.TimeSinceStart;

        var starts = new List<double>();
        var hops = new List<Vector3>();
        var last = _avatar.Transform.Position;
        // Null while the avatar rests; during a hop it holds the place the hop began from, so one
        // hop is not counted as several starts.
        Vector3? restBefore = null;
        // Twelve periods of 30.5 s and one second more make 367 s, room for at least twelve
        // starts.
        var deadline = glideEnded + 12 * 30.5 + 1;
        while (_test.Host.Time.TimeSinceStart < deadline)
        {
            _test.Frame(dt);
            var now = _avatar.Transform.Position;
            var t = _test.Host.Time.TimeSinceStart;
            if (now != last && restBefore is null)
            {
                starts.Add(t);
                restBefore = last;
            }
            // Waiting 0.6 s after the start lets the half-second glide land before its length is
            // measured.
            if (restBefore is { } from && t - starts[^1] > 0.6)
            {
                hops.Add(Snap(now - from));
                restBefore = null;
            }
            last = now;
        }

        Assert.True(starts.Count >= 12);
        Assert.InRange(starts[0] - glideEnded, 29.9, 30.05);
        for (var i = 1; i < starts.Count; i++)
            Assert.Equal(30.5, starts[i] - starts[i - 1], 1);
        var axes = new HashSet<Vector3> { new(0, 0, 20), new(0, 0, -20), new(-20, 0, 0), new(20, 0, 0) };
        Assert.All(hops, h => Assert.Contains(h, axes));
        Assert.Equal(axes, hops.ToHashSet());
    }

    /// <summary>
    /// After 0.6 s the first glide has landed and a hop is pending. The third fix arrives 0.2 s
    /// into the second glide, so the hop may come back only once the third glide has ended, and the
    /// avatar must stand at that newest fix.
    /// </summary>
    [Fact]
    public void A_change_during_a_glide_cancels_the_pending_hop_until_the_newest_glide_ends()
    {
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        _test.Step(0.6f, Dt);
        Assert.True(_mover.IsInvoking(nameof(MoveAvatarSimple.RandomMove)));

        _manager.MoveTo(Place.Offset(10, 0));
        _test.Step(0.2f, Dt);
        _manager.MoveTo(Place.Offset(20, 0));
        _test.Frame(Dt);
        Assert.False(_mover.IsInvoking(nameof(MoveAvatarSimple.RandomMove)));
        _test.Step(0.5f, Dt);
        Assert.True(_mover.IsInvoking(nameof(MoveAvatarSimple.RandomMove)));
        Assert.Equal(World(Place.Offset(20, 0)).X, _avatar.Transform.Position.X, 3);
    }

    /// <summary>
    /// The threshold itself is not enough: 0.2 gives no step, while 0.21 gives 2.1, ten times the
    /// jolt. The sign carries over, so a downward jolt steps backwards.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.21f, 2.1f)]
    [InlineData(-0.21f, -2.1f)]
    public void A_vertical_jolt_past_0_2_steps_the_avatar_along_its_facing(float jolt, float step)
    {
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        // 1.6 s covers the 0.5 s glide and the one-second tail of isMoving, so the jolt meets an
        // avatar at rest.
        _test.Step(1.6f, Dt);
        Assert.False(_mover.isMoving);
        // A yaw of 90 degrees faces +x, so the whole step shows in X and none of it in Z.
        _figure.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var before = _avatar.Transform.Position;

        _acceleration.UserAcceleration = new Vector3(0, jolt, 0);
        _test.Frame(Dt);
        // The jolt lasts a single frame, so that just one step is measured.
        _acceleration.UserAcceleration = Vector3.Zero;
        _test.Step(0.6f, Dt);

        var moved = _avatar.Transform.Position - before;
        Assert.Equal(step, moved.X, 3);
        Assert.Equal(0f, moved.Z, 3);
    }

    /// <summary>
    /// The jolt of 0.5 is far past the threshold and is held for the whole 0.6 s, yet either flag
    /// alone must keep the avatar exactly in place.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Neither_the_boots_nor_a_stopped_character_take_jolt_steps(bool boots, bool stopped)
    {
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        _test.Step(1.6f, Dt);
        Data.IsUseMagicBoots = boots;
        Data.isCharacterStop = stopped;
        var before = _avatar.Transform.Position;
        _acceleration.UserAcceleration = new Vector3(0, 0.5f, 0);
        _test.Step(0.6f, Dt);
        Assert.Equal(before, _avatar.Transform.Position);
    }

    /// <summary>
    /// From 350 to 20 the short way is 30 degrees forward, not 330 back. The first frame must turn
    /// by a small positive angle, which shows both the direction and that the turn is gradual. No
    /// fix is sent, so no glide steers the figure.
    /// </summary>
    [Fact]
    public void Between_glides_the_figure_turns_the_short_way_to_the_compass_heading()
    {
        _manager.SetOrigin(Place);
        _figure.Transform.Rotation = MathUtil.FromEuler(0, 350, 0);
        _compass.HasHeading = true;
        _compass.MagneticHeading = 20;
        _test.Frame(Dt);
        var first = MathUtil.DeltaAngle(350, _figure.Transform.EulerAngles.Y);
        Assert.InRange(first, 0.01f, 5f);
        _test.Step(2f, Dt);
        Assert.Equal(20f, MathUtil.Wrap360(_figure.Transform.EulerAngles.Y), 0);
        // Heading 90 faces east, +x.
        _compass.MagneticHeading = 90;
        _test.Step(2f, Dt);
        Assert.True(_figure.Transform.Forward.X > 0.99f);
    }

    // The four hops in the order the draw numbers them: +z, -z, -x, +x.
    private static readonly Vector3[] Hops = [new(0, 0, 20), new(0, 0, -20), new(-20, 0, 0), new(20, 0, 0)];

    /// <summary>
    /// If the draw is 3 and two landings are blocked, +x and +z are closed and the avatar goes to
    /// (3 + 2) % 4 = 1, which is -z.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hop_that_would_land_in_a_building_takes_the_next_direction_round(int blocked)
    {
        const int seed = 11;
        // A second generator with the same seed foretells the mover's draw. This holds only as
        // long as nothing else draws from the seeded generator before the hop.
        var k = new Rng(seed).Range(0, 4);
        _test.Seed(seed);
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        _test.Step(0.55f, 0.05f);
        var start = _avatar.Transform.Position;
        // A building over the landing of the drawn hop and of the next ones round, as many as blocked.
        _manager.mapWorld.OpenGround = new FootprintOpenGround(new Boxes([.. Enumerable.Range(0, blocked).Select(i => _manager.mapWorld.WorldToGeoPosition(start + Hops[(k + i) % 4]))]));

        // 31 s takes in the 30 s wait and the half-second hop but ends well before a second hop
        // could start.
        _test.Step(31f, 0.05f);
        Assert.Equal(Hops[(k + blocked) % 4], Snap(_avatar.Transform.Position - start));
    }

    /// <summary>
    /// The first try, at 30 s, finds each landing blocked; it moves nothing but must schedule the
    /// next one.
    /// </summary>
    [Fact]
    public void Hemmed_in_on_all_four_sides_the_avatar_stays_and_tries_again_as_after_a_glide()
    {
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        _test.Step(0.55f, 0.05f);
        var start = _avatar.Transform.Position;
        var wanted = Hops.Select(h => _manager.mapWorld.WorldToGeoPosition(start + h)).ToArray();
        _manager.mapWorld.OpenGround = new FootprintOpenGround(new Boxes(wanted));

        _test.Step(30.2f, 0.05f);
        Assert.Equal(start, _avatar.Transform.Position);
        Assert.True(_mover.IsInvoking(nameof(MoveAvatarSimple.RandomMove)));
        // The way opens: the next try comes 30.5 s after the first, and hops.
        _manager.mapWorld.OpenGround = IOpenGround.Everywhere;
        // About 60.2 s after the landing, still short of the second try at 60.5 s, so opening the
        // ground does not by itself set the avatar off.
        _test.Step(30.0f, 0.05f);
        Assert.Equal(start, _avatar.Transform.Position);
        // At about 61.2 s the second try has come and its half-second glide is over.
        _test.Step(1.0f, 0.05f);
        Assert.Contains(Snap(_avatar.Transform.Position - start), Hops);
    }

    /// <summary>
    /// The hop wait restarts with each fix, so neither the one-second gaps nor the 25 s stand reach
    /// 30 s. The 125 walking seconds at 1.4 m add up to 175 m north.
    /// </summary>
    [Fact]
    public void A_walk_with_pauses_shorter_than_30_s_never_hops()
    {
        const float dt = 0.1f;
        _manager.SetOrigin(Place);
        _manager.MoveTo(Place);
        _test.Step(0.6f, dt);
        // Two minutes of walking north, a fix a second, with a 25 s stand at a corner half way.
        var north = 0.0;
        var xs = new HashSet<float>();
        for (var second = 0; second < 150; second++)
        {
            var standing = second is >= 60 and < 85;
            if (!standing)
            {
                north += 1.4;
                _manager.MoveTo(Place.Offset(0, north));
            }
            // Ten frames of 0.1 s outlast the half-second glide, so each fix is reached before the
            // next arrives.
            for (var f = 0; f < 10; f++)
            {
                _test.Frame(dt);
                // Rounding to two decimals drops float noise, while a hop of 20 units to the side
                // would add other values to the set.
                xs.Add(MathF.Round(_avatar.Transform.Position.X, 2));
            }
        }
        // Every position sampled is on the line walked: no sideways hop, and no hop along it.
        Assert.Single(xs);
        Assert.InRange(Vector3.Distance(_avatar.Transform.Position with { Y = 0 }, World(Place.Offset(0, north)) with { Y = 0 }), 0, 0.01f);
    }

    /// <summary>An 8 m box of a building around each of the given points.</summary>
    private sealed class Boxes(GeoCoordinate[] centres) : IBuildingFootprints
    {
        private readonly BuildingFootprint[] _buildings = [.. centres.Select((c, i) =>
        {
            var sw = c.Offset(-4, -4);
            var ne = c.Offset(4, 4);
            return new BuildingFootprint(i + 1, new GeoBounds(sw.Latitude, sw.Longitude, ne.Latitude, ne.Longitude), 10, Color.White, Color.White);
        })];

        public int FootprintZoom => 17;

        /// <summary>
        /// The tile is ignored and the whole list returned, so finding out which box covers a point
        /// is left to the caller.
        /// </summary>
        public IReadOnlyList<BuildingFootprint> FootprintsOverlapping(TileId tile) => _buildings;
    }

    /// <summary>
    /// Rounding to whole units lets a hop of, say, 19.9998 equal the exact 20 that the sets and
    /// arrays of directions hold.
    /// </summary>
    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
