using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>The map's props (Nimbits, reward boxes, supply points), the map cameras and the sky.</summary>
public static class MapPropsBuilder
{
    public static void Build(EngineHost host, GameContent content)
    {
        _ = host;
        _ = content;
    }
}
