namespace Quillrun.Game.MapHub;

/// <summary>What the map screen is doing, which decides whether taps on the map's props are handled.</summary>
public enum MapState
{
    /// <summary>The plain map: taps on props are handled.</summary>
    OnMap = 0,

    /// <summary>The catch view is open.</summary>
    OnCatch = 1,

    /// <summary>The gold-bar mode is open.</summary>
    OnGoldBar = 2,

    /// <summary>The outdoor view is open.</summary>
    OnOutDoor = 3,

    /// <summary>A panel that blocks the map is open.</summary>
    OnPanelShow = 4,
}
