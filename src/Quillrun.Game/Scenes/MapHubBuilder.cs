using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>The hub of the map scene: the map screen's controls and every panel over the map.</summary>
public static class MapHubBuilder
{
    public static void Build(EngineHost host, GameContent content)
    {
        var click = content.Clip(Content.SoundLibrary.Click);
        host.Ui.ClickSound = () => host.Audio.PlayOneShot(click, 0.8f);
    }
}
