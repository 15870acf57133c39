using Quillrun.Engine.Core;

namespace Quillrun.Game.World;

/// <summary>
/// Keeps the avatar and the props in reach in sight: once a frame, after the cameras (made before it) have
/// moved, the tile layer fades the buildings that stand in the way.
/// </summary>
public sealed class MapSightLine : Behaviour
{
    public MapTilesLayer? Tiles;

    protected override void OnLateUpdate() => Tiles?.FadeWhatHides();
}
