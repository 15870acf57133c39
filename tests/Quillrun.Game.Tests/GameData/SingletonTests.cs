/*
 * Covers the life of a Singleton component: created or found on the first request, kept across
 * scene loads, refused after quitting or destruction, and fresh again after
 * ClassWideValues.ResetAll. GameDataManager serves for the cases that involve saved data, and the
 * empty Beacon for the rules of finding one in a scene. Tests that build a TestHost directly reset
 * the statics themselves beforehand.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Tests.GameData;

[Collection(ClassWideCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private const string Destroyed = "[Singleton] Instance 'GameDataManager' already destroyed on application quit. Won't create again - returning null.";
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_first_request_makes_a_named_object_that_outlives_scene_loads()
    {
        ClassWideValues.ResetAll();
        // The folder must be set before the first request, because that request already loads the
        // data.
        GameDataManager.DataFolder = _folder.Path;
        using var test = new TestHost();
        test.Host.Scenes.Register("First", _ => { });
        test.Host.Scenes.Register("Second", _ => { });
        test.Host.Scenes.LoadSceneImmediate("First");

        var data = GameDataManager.Instance;
        Assert.NotNull(data);
        // The data is loaded inside the request.
        Assert.Equal(10, data.getNimbitDataList().Count);
        test.Host.Scenes.LoadSceneImmediate("Second");
        test.StepFrames(2);

        var holder = test.Host.Find("(singleton) GameDataManager");
        Assert.NotNull(holder);
        Assert.Same(data, holder.GetComponent<GameDataManager>());
        Assert.Same(data, GameDataManager.Instance);
        // Scene changes must neither drop the manager nor leave a second one behind.
        Assert.Single(test.Host.FindComponents<GameDataManager>());
        test.Host.RaiseQuitting();
    }

    [Fact]
    public void After_the_game_quits_there_is_no_data_manager_only_a_warning()
    {
        using var run = new GameRig(_folder.Path);
        run.Quit();

        Assert.True(run.Data.IsDestroyed);
        Assert.Null(GameDataManager.Instance);
        // The whole text is matched, type name included, so rewording the message in Singleton
        // breaks this test.
        Assert.True(run.Test.Log.Contains(LogLevel.Warning, Destroyed));
        Assert.Empty(run.Host.FindComponents<GameDataManager>());
    }

    [Fact]
    public void Destroying_the_data_manager_stamps_and_saves_before_it_goes()
    {
        using var run = new GameRig(_folder.Path);
        var atStart = run.UnixNow;
        run.Test.Step(90.5f);
        // Destroying the component alone, with the host still running, must save and must also
        // block a new instance.
        run.Host.DestroyImmediate(run.Data);

        Assert.Null(GameDataManager.Instance);
        using var store = Quillrun.Store.GameDataStore.Open(_folder.Path);
        // The stamp holds whole seconds: 90.5 seconds after the start is saved as start + 90.
        Assert.Equal((atStart + 90).ToString(), store.Get<Quillrun.Store.Records.User>("User1").lastloginTime);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_taken_and_two_are_an_error()
    {
        ClassWideValues.ResetAll();
        using var test = new TestHost();
        var placed = test.NewObject("Placed").AddComponent<Beacon>();
        Assert.Same(placed, Beacon.Instance);
        // Since the placed component was taken, no holder object was created for it.
        Assert.Null(test.Host.Find("(singleton) Beacon"));

        // Forgetting the known instance makes the next request search the scene again, where it
        // now meets both Beacons. It logs the error but still returns one.
        ClassWideValues.ResetAll();
        test.NewObject("Another").AddComponent<Beacon>();
        Assert.NotNull(Beacon.Instance);
        Assert.True(test.Log.Contains(LogLevel.Error, "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."));
    }

    [Fact]
    public void A_new_game_in_the_same_process_gets_a_new_instance()
    {
        // Kept past the end of the first game so that the two instances can be compared.
        GameDataManager first;
        using (var run = new GameRig(_folder.Path))
            first = run.Data;
        using var next = new GameRig(_folder.Path);
        Assert.NotSame(first, next.Data);
        Assert.False(next.Data.IsDestroyed);
    }

    /// <summary>A singleton of no consequence, for the finding rules.</summary>
    public sealed class Beacon : Singleton<Beacon>
    {
    }
}
