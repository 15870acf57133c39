using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.Scenes;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>The hub inside the whole game: started from the splash, through the loading screen, to the map.</summary>
[Collection(ClassWideCollection.Name)]
public class HubSceneTests : HubFolder
{
    [Fact]
    public void In_the_real_map_scene_the_hub_is_wired_to_the_world_and_starts_cleanly()
    {
        using var t = StartToMap();

        // A first start: the card of a new trainer comes over the map and holds it until it is filled in.
        var hub = t.Host.FindComponent<UIMapController>()!;
        Assert.True(t.IsActive("TrainerCard"));
        Assert.Equal(MapState.OnPanelShow, hub.CurrentMapState);
        var card = t.Host.FindComponent<Quillrun.Game.Trainer.TrainerCard>()!;
        card.NameField.Text = "Robin";
        Assert.True(card.Submit());
        t.Frame();
        Assert.False(t.IsActive("TrainerCard"));
        Assert.Equal(MapState.OnMap, hub.CurrentMapState);
        Assert.NotNull(hub.locationManager);
        Assert.NotNull(hub.CameraSet);
        Assert.Same(hub, hub.CatchUI.uiMapControl);
        Assert.NotNull(hub.CatchUI.arcontroller);
        Assert.NotNull(MobileAdsManager.Instance);
        Assert.Contains(SoundLibrary.FestiveMapMusic, t.PlayingClipNames); // 5 December is in the festive window
        Assert.True(t.IsActive("CommonPanel"));
        Assert.False(t.Log.Contains(LogLevel.Error, ""), "no error was logged");
        Assert.False(t.IsActive("SaveKeptAsideNotice"));
        // Every field the scene builders wire is filled, on every component of the built scene.
        Assert.Empty(SceneWiring.Unset(t.Host.AllObjects(), typeof(UIMapController).Assembly, SceneWiring.MapSceneExceptions));
        t.Host.RaiseQuitting();
    }

    [Fact]
    public void A_save_that_could_not_be_read_is_named_on_the_map_once()
    {
        File.WriteAllText(Path.Combine(Folder, "save.db"), "the remains of a save");
        using var t = StartToMap();

        Assert.True(t.IsActive("SaveKeptAsideNotice"));
        var kept = Assert.Single(Directory.GetFiles(Folder, "save.db.broken-*"));
        Assert.Equal("the remains of a save", File.ReadAllText(kept));
        Assert.Equal($"Your old save could not be read. It is kept as {Path.GetFileName(kept)} in the data folder.", t.LabelText("SaveKeptAsideNoticeText"));

        t.ClickWidget("SaveKeptAsideNoticeButton");
        t.StepFrames(3);
        Assert.False(t.IsActive("SaveKeptAsideNotice"));
        t.Host.RaiseQuitting();
    }

    /// <summary>The whole game from its start up to the map scene, on the test folder.</summary>
    private TestHost StartToMap()
    {
        File.WriteAllText(Path.Combine(Folder, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        var t = new TestHost(540, 960);
        t.Host.Clock.SetUtc(GameRig.DefaultUtc, TimeZoneInfo.Utc);
        var settings = new Settings();
        settings.Set("location", "none");
        // No house advert: a first start's interstitial would lie over the map these tests click on.
        settings.Set("ads.fill_rate", "0");
        QuillrunGame.Install(t.Host, new GameOptions(Folder, Path.Combine(Folder, "cache"), settings));
        // The map scene is made off the main thread, in real time: frames go on until it is there.
        RealTime.WaitUntil(() =>
        {
            t.Frame();
            return t.Host.Scenes.Current.Name == BootstrapAsyncLoad.MapSceneName
                && t.Host.FindComponent<MapCurtain>(includeInactive: true) is { Lifted: true };
        }, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(1));
        Assert.Equal(BootstrapAsyncLoad.MapSceneName, t.Host.Scenes.Current.Name);
        t.StepFrames(3);
        return t;
    }
}
