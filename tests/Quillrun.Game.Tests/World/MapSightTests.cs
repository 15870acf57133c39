using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;
using Quillrun.Game.Content;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Location;
using Quillrun.Maps;
using Xunit.Abstractions;

namespace Quillrun.Game.Tests.World;

/// <summary>
/// The map world as the game builds it, walked at random: the avatar and the props in its reach never
/// stand in a building, and no building drawn solid stands between the camera and them.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class MapSightTests(ITestOutputHelper output)
{
    private const float Step = 0.1f;
    private const int Steps = 1200;
    private static readonly int[] Hours = [12, 18, 23];

    [Fact]
    public void Fifty_places_at_three_times_of_day_keep_everything_in_sight_and_out_of_buildings()
    {
        var city = new ProceduralCitySource(16);
        var places = new Random(2027);
        var counts = new SightCounts();
        var failures = new List<string>();
        for (var i = 0; i < 50; i++)
        {
            var place = new GeoCoordinate(places.NextDouble() * 110 - 55, places.NextDouble() * 360 - 180);
            foreach (var hour in Hours)
                Walk(city, place, i * 10 + hour, hour, counts, failures);
        }
        output.WriteLine(counts.ToString());
        Assert.True(failures.Count == 0, $"{failures.Count} faults:\n" + string.Join("\n", failures.Take(12)));
        Assert.Equal(50 * Hours.Length * Steps, counts.Steps);
        Assert.True(counts.Looks > counts.Steps * 0.95, counts.ToString());
        // The walk did what it is meant to try: the boots, idle hops, props in reach, buildings faded.
        Assert.True(counts.BootSteps > 0 && counts.Hops > 0 && counts.PropsInReach > 0 && counts.FadedSteps > 0, counts.ToString());
    }

    [Fact]
    public void Every_prop_in_reach_is_hit_first_by_a_tap_on_it_and_a_faded_building_takes_none()
    {
        // Where the avatar stands inside a building (a receiver can put it there), with props around it.
        var city = new ProceduralCitySource(16);
        var centre = new GeoCoordinate(48.137, 11.575);
        var tile = WebMercator.TileOf(centre, 17);
        var building = city.GetFeatures(tile).Buildings.OrderByDescending(b => b.HeightMeters).First();
        using var folder = new TempFolder("quillrun-sight-");
        using var run = new GameRig(folder.Path, utc: new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone: TimeZoneInfo.Utc);
        var game = Build(run, building.Footprint.Center);
        run.Test.Step(3f, Step);
        var map = game.World.Manager.mapWorld;
        var avatar = game.World.Avatar.Transform.Position;
        Assert.False(city.OpenGround.IsOpen(map.WorldToGeoPosition(avatar), 0));

        // Props set down in a ring around the avatar, where the spawning would put them.
        var spot = new SceneObject(run.Host, "test props");
        var catalogue = ClonePropsControl.Instance!;
        var props = new List<SceneObject>();
        for (var a = 0; a < 8; a++)
        {
            var drawn = avatar + new Vector3(MathF.Cos(a * MathF.PI / 4), 0, MathF.Sin(a * MathF.PI / 4)) * 14;
            var at = map.SetDown(drawn, avatar, GroundRoom.PropRadius, GroundRoom.SetDownReach);
            var prop = run.Host.Templates.Instantiate(catalogue.Points[0], at, Quaternion.Identity);
            prop.Transform.SetParent(spot.Transform);
            props.Add(prop);
        }
        run.Test.Step(0.5f, Step);

        var camera = run.Host.MainCamera!;
        var mask = 1 << run.Host.Physics.Layers.NameToLayer(PlayerController.PropsLayer);
        var inReach = props.Where(p => Vector3.Distance(p.Transform.Position with { Y = 0 }, avatar with { Y = 0 }) <= GroundRoom.TouchReach).ToList();
        Assert.NotEmpty(inReach);
        // The tiles are made on worker threads, so on a busy machine the building may not stand yet after
        // a few seconds of game time: frames go on (at a short step, well under an idle hop's 30 s of
        // game time) until it does.
        RealTime.WaitUntil(() =>
        {
            run.Test.Frame();
            return game.World.Tiles.FadedBuildings.Contains(building.Id);
        }, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(50));
        Assert.Contains(building.Id, game.World.Tiles.FadedBuildings);
        foreach (var prop in inReach)
        {
            var screen = camera.WorldToScreenPoint(prop.Transform.Position + Vector3.UnitY);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.True(run.Host.Physics.Raycast(ray, 1000f, mask, out var hit), $"a tap on the prop at {prop.Transform.Position} hits nothing");
            Assert.Same(prop, Root(hit.Collider.SceneObject, spot));
            Assert.False(game.World.Tiles.OpaqueBuildingBetween(ray.Origin, hit.Point), $"a solid building stands in front of the prop at {prop.Transform.Position}");
        }
    }

    private static SceneObject Root(SceneObject o, SceneObject spot)
    {
        while (o.Transform.Parent is { } parent && parent != spot.Transform)
            o = parent.SceneObject;
        return o;
    }

    private sealed record Game(MapWorldBuilder.World World, Joystick Stick, WalkingSimulator Walker);

    /// <summary>The map world and its props as the map scene builds them, walking from <paramref name="start"/>.</summary>
    private static Game Build(GameRig run, GeoCoordinate start)
    {
        var host = run.Host;
        var content = GameContent.Shared();
        var world = MapWorldBuilder.BuildWorld(host, content, null, new ProceduralCitySource(16));
        world.Manager.demoPlaceOnMap = start;
        MapPropsBuilder.Build(host, content);
        new SceneObject(host, "SightLine").AddComponent<MapSightLine>().Tiles = world.Tiles;
        var canvas = UiFactory.Canvas(host, "StickCanvas", 100);
        var stick = UiFactory.Add<Joystick>(host, canvas.Transform, "Joystick", j => j.Place(UiAnchor.Center, 300, 300));
        world.Manager.joystick = stick;
        var sources = LocationSourceFactory.Create(new LocationSetting(LocationSourceKind.None), (start.Latitude, start.Longitude));
        world.Pump.Adopt(sources);
        return new Game(world, stick, sources.Walker!);
    }

    private void Walk(ProceduralCitySource city, GeoCoordinate place, int seed, int hour, SightCounts counts, List<string> failures)
    {
        using var folder = new TempFolder("quillrun-sight-");
        using var run = new GameRig(folder.Path, utc: new DateTime(2026, 6, 1, hour, 0, 0, DateTimeKind.Utc), zone: TimeZoneInfo.Utc);
        run.Test.Seed(seed);
        var start = LocationWalkStart.OnStreet(place, city);
        var game = Build(run, start);
        var test = run.Test;
        var host = run.Host;
        var data = run.Data;
        var ground = city.OpenGround;
        var map = game.World.Manager.mapWorld;
        var walk = new Random(seed);
        var propsLayer = host.Physics.Layers.NameToLayer(PlayerController.PropsLayer);
        Key[] held = [];
        var boots = false;
        var bootsFrom = Vector3.Zero;
        var lastAvatar = new Vector3(float.NaN);
        var stillFor = 0;
        var probe = new SceneObject(host, "SightProbe").AddComponent<SightProbe>();
        for (var step = 0; step < Steps; step++)
        {
            if (step % 50 == 0)
            {
                // Every five seconds something else: walk a way, run, put the boots on, or stand (long enough for a hop).
                foreach (var k in held)
                    test.KeyUp(k);
                held = [];
                if (boots)
                {
                    // As the hub ends the boots: the player is back where they were put on.
                    test.Release();
                    data.IsUseMagicBoots = false;
                    boots = false;
                    game.World.Manager.StopMagicBoots(bootsFrom);
                }
                var what = walk.Next(10);
                if (what < 5)
                {
                    Key[] keys = [Key.Up, Key.Down, Key.Left, Key.Right];
                    held = walk.Next(3) == 0 ? [keys[walk.Next(4)], keys[walk.Next(4)]] : [keys[walk.Next(4)]];
                    if (what == 0)
                        held = [.. held, Key.LeftShift];
                }
                else if (what < 7 && step > 0)
                {
                    // As the hub puts them on, once the avatar stands on the map.
                    boots = true;
                    bootsFrom = host.FindComponent<PlayerController>()!.GetStartPos();
                    data.IsUseMagicBoots = true;
                    var centre = game.Stick.ScreenRect.Center;
                    var angle = walk.NextDouble() * Math.PI * 2;
                    test.Press(centre);
                    test.MoveMouse(centre + new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * 140);
                }
                foreach (var k in held)
                    test.KeyDown(k);
            }
            var now = step;
            probe.Check = () => Look(now);
            test.Frame(Step);
            counts.Steps++;
            if (boots)
                counts.BootSteps++;
        }
        test.Release();

        // What the frame draws, looked at once the lines of sight have been cleared and before the picture is made.
        void Look(int step)
        {
            if (!map.IsOriginSet)
                return;
            counts.Looks++;
            var avatar = game.World.Avatar.Transform.Position;
            if (!float.IsNaN(lastAvatar.X))
            {
                var moved = Vector3.Distance(avatar, lastAvatar);
                if (held.Length == 0 && !boots && stillFor > 250 && moved > 1f)
                    counts.Hops++;
                stillFor = moved > 1e-3f ? 0 : stillFor + 1;
            }
            lastAvatar = avatar;
            var where = $"place {place} at {hour}:00, step {step}";
            if (!ground.IsOpen(map.WorldToGeoPosition(avatar), 0))
                failures.Add($"{where}: the avatar stands in a building at {avatar}");
            var eye = host.MainCamera!.Transform.Position;
            if (game.World.Tiles.OpaqueBuildingBetween(eye, avatar + Vector3.UnitY * MapTilesLayer.SightHeight))
                failures.Add($"{where}: a solid building hides the avatar at {avatar} from {eye}");
            foreach (var o in host.AllObjects())
            {
                if (o.Layer != propsLayer || !o.ActiveInHierarchy || o.Tag == PlayerController.LandTag)
                    continue;
                var at = o.Transform.Position;
                if (Vector3.Distance(at with { Y = 0 }, avatar with { Y = 0 }) > GroundRoom.TouchReach)
                    continue;
                counts.PropsInReach++;
                if (!ground.IsOpen(map.WorldToGeoPosition(at), 0))
                    failures.Add($"{where}: the prop {o.Name} in reach stands in a building at {at}");
                if (game.World.Tiles.OpaqueBuildingBetween(eye, at with { Y = MathF.Max(at.Y, avatar.Y) + MapTilesLayer.SightHeight }))
                    failures.Add($"{where}: a solid building hides the prop {o.Name} at {at}");
            }
            if (game.World.Tiles.FadedBuildings.Any())
                counts.FadedSteps++;
        }
    }

    /// <summary>Runs a look after the lines of sight are cleared in the frame (it is made after them).</summary>
    private sealed class SightProbe : Behaviour
    {
        public Action? Check;

        protected override void OnLateUpdate() => Check?.Invoke();
    }

    private sealed class SightCounts
    {
        public int Steps;
        public int Looks;
        public int BootSteps;
        public int Hops;
        public int PropsInReach;
        public int FadedSteps;

        public override string ToString() =>
            $"{Steps} steps, {Looks} looked at ({BootSteps} in the boots), {Hops} idle hops, {PropsInReach} prop checks in reach, {FadedSteps} steps with a building faded";
    }
}
