/*
 * Tests scene loading and layer collection on a headless test host. Scenes are registered by name
 * with a builder, loaded at once, at the end of a frame or in the background, and then judged by
 * which objects can still be found after stepping frames. Objects marked with KeepAcrossScenes
 * live outside the scene being replaced, which both classes rely on.
 */
using System.Collections;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Scenes;

namespace Quillrun.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.Register("One", s => _ = new SceneObject(h, "from-one"));
        h.Scenes.Register("Two", s => _ = new SceneObject(h, "from-two"));
        h.Scenes.LoadSceneImmediate("One");
        var kept = new SceneObject(h, "kept");
        kept.KeepAcrossScenes();
        // The child is never marked itself; it survives because its parent is kept.
        var child = new SceneObject(h, "kept-child", kept.Transform);
        h.Scenes.LoadScene("Two");
        Assert.NotNull(t.Find("from-one"));
        t.Frame();
        Assert.Null(t.Find("from-one"));
        Assert.NotNull(t.Find("from-two"));
        Assert.Equal("Two", h.Scenes.Current.Name);
        Assert.False(kept == null);
        Assert.False(child == null);
    }

    [Fact]
    public void Background_load_reports_progress_holds_activation_and_then_replaces_the_scene()
    {
        using var t = new TestHost();
        var h = t.Host;
        // Holds the background loader halfway, so the test can look at the progress without racing
        // it.
        var release = new ManualResetEventSlim();
        h.Scenes.Register("Start", s => _ = new SceneObject(h, "start"));
        h.Scenes.Register(new SceneDefinition("Big", (s, data) => { _ = new SceneObject(h, (string)data!); }, (progress, ct) =>
        {
            progress.Report(0.5f);
            // Blocks until the test calls Set. The test thread is polling meanwhile, so the loader
            // has to run on another thread.
            release.Wait(ct);
            return "big-object";
        }));
        h.Scenes.LoadSceneImmediate("Start");
        var op = h.Scenes.LoadSceneAsync("Big");
        // Set while the loader is still blocked, so the load cannot finish and activate first.
        op.AllowSceneActivation = false;
        Assert.True(RealTime.WaitUntil(() => op.Progress >= 0.45f, TimeSpan.FromMilliseconds(2000)));
        // Loading fills only the first 0.9 of the progress: a reported 0.5 shows as 0.5 * 0.9 =
        // 0.45. The last tenth comes with activation.
        Assert.InRange(op.Progress, 0.44f, 0.46f);
        release.Set();
        Assert.True(RealTime.WaitUntil(() => op.Progress >= 0.9f, TimeSpan.FromMilliseconds(2000)));
        t.StepFrames(3);
        Assert.NotNull(t.Find("start"));
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        t.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(t.Find("start"));
        Assert.NotNull(t.Find("big-object"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_to_finish()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Scenes.Register("A", _ => { });
        var loader = new SceneObject(h, "loader");
        // The runner sits on this object; if the load removed it, the routine would end before
        // setting finished.
        loader.KeepAcrossScenes();
        var r = loader.AddComponent<RoutineRunner>();
        var finished = false;
        r.Run(Load());
        t.StepFrames(3);
        Assert.True(finished);
        Assert.Equal("A", h.Scenes.Current.Name);

        IEnumerator Load()
        {
            yield return h.Scenes.LoadSceneAsync("A");
            finished = true;
        }
    }

    [Fact]
    public void Unknown_scene_is_logged_not_thrown()
    {
        using var t = new TestHost();
        var op = t.Host.Scenes.LoadSceneAsync("Nope");
        t.Frame();
        // The operation is still returned for an unknown name, but it does not count as done after
        // a frame.
        Assert.False(op.IsDone);
        Assert.True(t.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "Nope"));
    }
}

/// <summary>
/// Compares the layer walk with a plain search over all objects, using a tree of kept, nested,
/// inactive and other-layer objects.
/// </summary>
public class ActiveOnLayerTests
{
    [Fact]
    public void Collects_what_is_active_on_the_layer_in_both_scenes_and_nothing_under_an_inactive_parent()
    {
        using var t = new TestHost();
        var h = t.Host;
        const int props = 8;
        SceneObject On(string name, Transform? parent = null)
        {
            var o = new SceneObject(h, name, parent) { Layer = props };
            return o;
        }
        var kept = On("kept");
        kept.KeepAcrossScenes();
        var keptChild = On("kept-child", kept.Transform);
        var root = new SceneObject(h, "root"); // another layer, but its children count
        var deep = On("deep", new SceneObject(h, "middle", root.Transform).Transform);
        var off = On("off");
        off.SetActive(false);
        // Active in itself and on the right layer, so only its parent's state can keep it out.
        _ = On("under-off", off.Transform);
        var otherLayer = new SceneObject(h, "other", root.Transform) { Layer = props + 1 };

        var found = new List<SceneObject>();
        h.CollectActiveOnLayer(props, found);

        // What the per-frame walk finds is exactly what a search of every object with the same tests finds.
        var expected = h.AllObjects().Where(o => o.Layer == props && o.ActiveInHierarchy).ToHashSet();
        Assert.Equal(expected, found.ToHashSet());
        // The set comparison above hides duplicates; this sorted list would show an object
        // collected twice.
        Assert.Equal(["deep", "kept", "kept-child"], found.Select(o => o.Name).Order());
        Assert.DoesNotContain(otherLayer, found);
        Assert.Contains(keptChild, found);
        Assert.Contains(deep, found);
    }
}
