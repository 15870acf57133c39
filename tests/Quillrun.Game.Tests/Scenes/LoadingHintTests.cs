/*
 * Checks the text of the loading screen while game content is made and while it is read back.
 * Content is loaded on a background task as the test steps frames and collects each text shown.
 * The same folder serves both loads, so the first has to build and the second finds the result.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Game.Content;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.Content;

namespace Quillrun.Game.Tests.Scenes;

[Collection(MadeContentCollection.Name)]
public sealed class LoadingHintTests
{
    [Fact]
    public async Task The_loading_line_says_so_while_a_first_start_makes_the_content_and_goes_back_after()
    {
        // The process's own content exists already, so only the making below can set the flag.
        GameContent.Shared();
        using var t = new TestHost();
        var (canvas, _, hint) = LoadingSceneBuilder.Screen(t.Host, "LoadingCanvas", 0);
        canvas.SceneObject.AddComponent<LoadingHint>().Hint = hint;
        t.Frame();
        Assert.Equal(LoadingHint.Usual, hint.Text);

        using var empty = new TempFolder();
        var making = Task.Run(() => GameContent.LoadOrBuild(empty.Path, ContentInputs.Default));
        var seen = new HashSet<string>();
        while (!making.IsCompleted)
        {
            // The label changes only when a frame runs, so frames must go on while the task works,
            // and one more is needed after it ends.
            t.Frame();
            seen.Add(hint.Text);
        }
        Assert.False((await making).CameFromCache);
        Assert.Contains(LoadingHint.Making, seen);
        t.Frame();
        Assert.Equal(LoadingHint.Usual, hint.Text);

        // A later start reads the content back and never says it is making it.
        seen.Clear();
        var reading = Task.Run(() => GameContent.LoadOrBuild(empty.Path, ContentInputs.Default));
        while (!reading.IsCompleted)
        {
            t.Frame();
            seen.Add(hint.Text);
        }
        Assert.True((await reading).CameFromCache);
        Assert.Equal([LoadingHint.Usual], seen);
    }
}
