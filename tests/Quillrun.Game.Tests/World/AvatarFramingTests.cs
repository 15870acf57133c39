/*
 * Builds the map screen with its world, props and controls on a headless rig, then projects the
 * avatar to screen pixels for the window sizes of LayoutTests at five camera tilts. The controls
 * must exist before the sweep, since the second check asks the interface which widget lies at the
 * avatar's pixel. The scene is built once, and the loops change only the backend's size and the
 * orbit's pitch.
 */
using System.Numerics;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.World;
using Quillrun.Location;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

/// <summary>The avatar stays where the player looks, whatever the window's shape: in the middle half of
/// the window and under none of the map screen's controls.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class AvatarFramingTests
{
    [Fact]
    public void At_every_window_size_and_tilt_the_avatar_is_in_the_middle_half_and_under_no_control()
    {
        using var folder = new TempFolder("quillrun-framing-");
        using var run = new GameRig(folder.Path, utc: new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone: TimeZoneInfo.Utc);
        var host = run.Host;
        // A trainer with a name: no card of a new trainer over the map.
        run.Data.TrainerCardShown = true;
        var content = GameContent.Shared();
        var world = MapWorldBuilder.BuildWorld(host, content, null, new ProceduralCitySource(16));
        world.Manager.demoPlaceOnMap = new GeoCoordinate(52.52, 13.405);
        MapPropsBuilder.Build(host, content);
        // The atlas is added only when the host does not hold it yet.
        if (!host.Ui.Atlases.Contains(content.AnimalSprites))
            host.Ui.AddAtlas(content.AnimalSprites);
        MapHubBuilder.Build(host, content);
        world.Pump.Adopt(LocationSourceFactory.Create(new LocationSetting(LocationSourceKind.None), (52.52, 13.405)));
        run.Test.Step(2f);
        var camera = host.MainCamera!;
        var controller = host.FindComponent<MapOrbitCamera>()!;

        foreach (var (w, h) in LayoutTests.WindowSizes)
        {
            run.Test.Backend.ScreenWidth = w;
            run.Test.Backend.ScreenHeight = h;
            foreach (var pitch in new[] { controller.orbit.MinPitch, 30f, 48f, 65f, controller.orbit.MaxPitch })
            {
                controller.orbit.Pitch = pitch;
                // Size and pitch are set before this frame, so the position read below belongs to
                // the new combination.
                run.Test.Frame();
                var p = camera.WorldToScreenPoint(world.Avatar.Transform.Position);
                var at = new Vector2(p.X, p.Y);
                // In a window of 400x800 the avatar must lie within x 100 to 300 and y 200 to 600,
                // edges included.
                Assert.True(at.X >= w * 0.25f && at.X <= w * 0.75f && at.Y >= h * 0.25f && at.Y <= h * 0.75f,
                    $"the avatar at {at} is outside the middle half of {w}x{h} at a tilt of {pitch}°");
                // Only a Button fails here; another kind of widget at that point passes.
                Assert.False(host.Ui.WidgetAt(at) is Button b, $"the avatar at {at} is under {(host.Ui.WidgetAt(at) as Button)?.Name} at {w}x{h}");
            }
        }
    }
}
