/*
 * Checks SceneWiring.Unset on a small component declared here, whose fields cover the cases it
 * must tell apart: filled, empty, nullable, value type and listed as an exception.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Tests.Scenes;

public class SceneWiringTests
{
    public sealed class Wired : Behaviour
    {
        /// <summary>
        /// The null! initialiser quiets the compiler but leaves null at run time, which is the
        /// state the search reports.
        /// </summary>
        public Label Title = null!;
        public SceneObject Panel = null!;
        public SceneObject? Optional;
        public int Count;
        public SceneObject Later = null!;
    }

    [Fact]
    public void An_empty_wired_field_is_found_and_filled_or_optional_or_listed_ones_are_not()
    {
        using var t = new TestHost(64, 64);
        var o = new SceneObject(t.Host, "Card");
        var card = o.AddComponent<Wired>();
        card.Panel = o;
        // Wired lives in the test assembly, so that is passed as the game's; components from other
        // assemblies are skipped.
        var game = typeof(SceneWiringTests).Assembly;

        Assert.Equal(["Wired.Title on Card", "Wired.Later on Card"], SceneWiring.Unset(t.Host.AllObjects(), game, new HashSet<string>()));
        Assert.Equal(["Wired.Title on Card"], SceneWiring.Unset(t.Host.AllObjects(), game, new HashSet<string> { "Wired.Later" }));

        // Inactive objects are read too: a panel that starts hidden is still wired.
        o.SetActive(false);
        Assert.Equal(["Wired.Title on Card"], SceneWiring.Unset(t.Host.AllObjects(), game, new HashSet<string> { "Wired.Later" }));
    }
}
