using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>Installs the game into a host: content, templates and the three scenes.</summary>
public static class QuillrunGame
{
    public const string SplashScene = "SplashScene";

    /// <summary>Registers everything and loads the splash scene.</summary>
    public static void Install(EngineHost host, GameOptions options)
    {
        _ = options;
        host.Scenes.Register(SplashScene, scene => _ = new SceneObject(host, "Splash"));
        host.Scenes.LoadSceneImmediate(SplashScene);
    }
}
