using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.MapHub;

[Collection(ClassWideCollection.Name)]
public class StartupTests : IDisposable
{
    private readonly TempFolder _dataDir = new("quillrun-startup-");

    public void Dispose() => _dataDir.Dispose();

    /// <summary>
    /// The expected heights fit base × scale × 480 / width, with scale = dpi / 160. For 1080 × 1920
    /// at 480 dpi the scale is 3 and the base 50, so 50 × 3 × 480 / 1080 = 66.667.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, 66.667f)] // scale 3, h 640 → base 50
    [InlineData(720, 1280, 320f, 66.667f)]  // scale 2, h 640 → base 50
    [InlineData(720, 1280, 160f, 60f)]      // scale 1, h 1280 → base 90
    [InlineData(480, 720, 160f, 50f)]       // h exactly 720 → base 50, not 90
    [InlineData(480, 400, 160f, 30f)]       // h exactly 400 → base 30, not 50
    [InlineData(480, 401, 160f, 50f)]
    public void Banner_height_follows_the_screen_in_density_independent_units(int w, int h, float dpi, float expected) =>
        Assert.Equal(expected, UISplash.BannerHeightFor(w, h, dpi), 2);

    /// <summary>
    /// The arguments are current value, target and largest step. From 0.9 a step of 0.3 would reach
    /// 1.2 and stops at 1; from 0.6 down to 0.5 it stops at 0.5 instead of 0.35.
    /// </summary>
    [Fact]
    public void Approach_never_passes_its_target() =>
        Assert.Equal(new[] { 0.5f, 1f, 0.75f, 0.5f, 0.3f },
            new[]
            {
                BootstrapAsyncLoad.Approach(0.2f, 1f, 0.3f),
                BootstrapAsyncLoad.Approach(0.9f, 1f, 0.3f),
                BootstrapAsyncLoad.Approach(1f, 0.5f, 0.25f),
                BootstrapAsyncLoad.Approach(0.6f, 0.5f, 0.25f),
                BootstrapAsyncLoad.Approach(0.3f, 0.3f, 0.1f),
            });

    [Fact]
    public void Splash_records_the_screen_asks_for_both_permissions_and_moves_on_to_the_loading_scene()
    {
        using var t = StartGame(1080, 1920, 480f);
        var permissions = (DesktopPermissions)t.Host.Device.Permissions;
        Assert.Equal(QuillrunGame.SplashScene, t.Host.Scenes.Current.Name);
        Assert.Equal(new RectF(0, 0, 1080, 1920), PrefsKey.SafeArea);
        Assert.Equal(new[] { UISplash.LocationPermission }, permissions.Pending);
        // One frame records the banner height, adds the camera request and changes the scene. The
        // location request is still unanswered then, so the splash does not wait for the player.
        t.Frame();
        Assert.Equal(66.667f, PrefsKey.BannerHeight, 2);
        Assert.Equal(new[] { UISplash.LocationPermission, UISplash.CameraPermission }, permissions.Pending);
        Assert.Equal(UISplash.LoadingSceneName, t.Host.Scenes.Current.Name);
    }

    [Fact]
    public void Bar_travels_all_the_way_to_full_and_the_map_shows_with_the_city_round_the_avatar_once_the_questions_are_answered()
    {
        GameContent.Shared(); // made before, so the map scene is ready almost at once
        using var t = StartGame(540, 960, 96f);
        t.Frame(); // splash → loading scene at the end of this frame
        var fills = new List<float>();
        var bar = t.Host.FindComponent<FilledImage>()!;
        Assert.Equal("ProgressBar", bar.Name);
        // The map scene loads on a worker thread, so a busy machine can take many more frames than a
        // quiet one: the bound is the wall clock, not a frame count.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (t.Host.Scenes.Current.Name == UISplash.LoadingSceneName && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            t.Frame();
            // The value drawn this frame; in the last loading frame the map replaces it only after drawing.
            fills.Add(bar.FillAmount);
        }
        Assert.Equal(BootstrapAsyncLoad.MapSceneName, t.Host.Scenes.Current.Name);
        Assert.Equal(BootstrapAsyncLoad.HandOver, fills[^1]);

        // The map scene carries the same screen on until the tiles round the avatar are in.
        var curtain = t.Host.FindComponent<MapCurtain>()!;
        var tiles = t.Host.FindComponent<MapTilesLayer>()!;
        Assert.False(curtain.Lifted);
        Assert.False(tiles.AroundCenterShown);
        // A first start: the questions come first, and the map waits for them however long they stay open.
        var asked = 0;
        while (!curtain.Lifted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.True(t.IsActive("MapCurtain"));
            fills.Add(curtain.Bar.FillAmount);
            t.Frame();
            // The tiles are made on worker threads in real time: frames at the pace of a real one.
            Thread.Sleep(16);
            if (tiles.AroundCenterShown && curtain.Bar.FillAmount >= 1f && t.IsActive("ConsentPanel") && ++asked > 2 * 60)
            {
                // Two seconds with the city ready and the question open, and the map still waits.
                Assert.False(curtain.Lifted);
                Assert.Equal("Your location", t.LabelText("ConsentTitle"));
                t.ClickWidget("ConsentAllow");
                t.StepFrames(2);
                Assert.Equal("Your camera", t.LabelText("ConsentTitle"));
                t.ClickWidget("ConsentAllow");
            }
        }
        fills.Add(curtain.Bar.FillAmount);
        Assert.True(asked > 0, "the questions were open while the map was ready");
        Assert.True(curtain.Lifted);
        Assert.False(curtain.TimedOut);
        Assert.True(tiles.AroundCenterShown);
        Assert.False(t.IsActive("MapCurtain"));
        Assert.Equal(1f, fills[^1]);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First), "the bar never goes back");
        // At 2 fill a second the bar needs at least half a second (30 frames at 60 fps) to fill.
        Assert.True(fills.Count >= 30, $"the map was shown after {fills.Count} frames");
        Assert.NotNull(t.Find("Player"));
    }

    [Fact]
    public void The_map_shows_after_three_seconds_even_when_the_city_does_not_come()
    {
        using var t = new TestHost(540, 960);
        // A tile layer that never gets a place to centre on (no location manager): no tile ever comes.
        var tiles = t.NewObject("Tiles").AddComponent<MapTilesLayer>();
        var curtain = MapCurtain.Build(t.Host, tiles);
        t.StepFrames(2);
        Assert.True(t.IsActive("MapCurtain"));
        t.Step(MapCurtain.MaxWaitSeconds - 0.2f);
        Assert.False(curtain.Lifted);
        Assert.True(curtain.Bar.FillAmount < 1f);
        t.Step(0.4f);
        Assert.True(curtain.Lifted);
        Assert.True(curtain.TimedOut);
        Assert.False(t.IsActive("MapCurtain"));
    }

    [Fact]
    public void Answers_on_the_consent_panel_are_remembered_for_the_next_start()
    {
        using (var t = StartGame(540, 960, 96f))
        {
            t.StepFrames(2);
            Assert.True(t.IsActive("ConsentPanel"));
            t.ClickWidget("ConsentAllow");
            t.StepFrames(2);
            Assert.True(t.IsActive("ConsentPanel")); // now the camera question
            t.ClickWidget("ConsentNotNow");
            t.StepFrames(2);
            Assert.False(t.IsActive("ConsentPanel"));
            Assert.True(t.Host.Device.Permissions.IsGranted(UISplash.LocationPermission));
            Assert.False(t.Host.Device.Permissions.IsGranted(UISplash.CameraPermission));
        }
        // A new host over the same folder: only what the first start stored there can carry over.
        // The refusal counts as an answer too, so the panel stays away although the camera is
        // still not granted.
        using (var again = StartGame(540, 960, 96f))
        {
            again.StepFrames(3);
            Assert.False(again.IsActive("ConsentPanel"));
            Assert.True(again.Host.Device.Permissions.IsGranted(UISplash.LocationPermission));
            Assert.False(again.Host.Device.Permissions.IsGranted(UISplash.CameraPermission));
        }
    }

    [Theory]
    [MemberData(nameof(LayoutTests.Sizes), MemberType = typeof(LayoutTests))]
    public void The_consent_card_over_the_loading_screen_fits_reads_and_takes_taps_at_every_window_size(int width, int height)
    {
        using var t = StartGame(width, height, 96f);
        t.StepFrames(3);
        Assert.True(t.IsActive("ConsentWindow"), "the first question is asked");
        t.Host.Ui.Refresh();
        var visible = t.Host.Ui.VisibleWidgets.Where(w => w is not UiCanvas && w.ScreenRect.Width > 0).ToList();
        foreach (var w in visible)
            Assert.True(ScreenChecks.Inside(w.ScreenRect, new RectF(0, 0, width, height)), $"{w.Name} at {w.ScreenRect} leaves the {width}x{height} screen");
        ScreenChecks.AssertApart(visible.Where(w => w is Button).ToList(), "control");
        foreach (var l in visible.OfType<Label>())
            Assert.False(l.IsOverflowing, $"'{l.Text}' ({l.Name}) does not fit");
        ScreenChecks.AssertReadableAndTappable(visible, $"{width}x{height}");
        // Both answers are reachable where they are drawn.
        var answers = visible.OfType<Button>().Where(b => ScreenChecks.Under(b.SceneObject, t.Find("ConsentWindow")!)).ToList();
        Assert.Equal(2, answers.Count);
        foreach (var answer in answers)
        {
            var hit = t.Host.Ui.WidgetAt(ScreenChecks.Centre(answer.ScreenRect));
            Assert.True(hit is not null && ScreenChecks.Under(hit.SceneObject, answer.SceneObject), $"a tap on {answer.Name} reaches {hit?.Name}");
        }
    }

    private TestHost StartGame(int w, int h, float dpi)
    {
        var t = new TestHost(w, h, dpi: dpi);
        QuillrunGame.Install(t.Host, new GameOptions(_dataDir.Path, Path.Combine(_dataDir.Path, "cache"), new Settings()));
        return t;
    }
}
