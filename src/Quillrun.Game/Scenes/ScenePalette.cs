
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Scenes;

/// <summary>The colours of the start-up screens (the window tests look for them).</summary>
public static class ScenePalette
{
    /// <summary>Splash background: a deep teal.</summary>
    public static readonly Color Splash = Color.FromHex("#0F5C6E");

    /// <summary>Loading screen background: a warm sunrise orange.</summary>
    public static readonly Color Loading = Color.FromHex("#FF9F43");

    public static readonly Color LoadingTrack = Color.FromHex("#FFE3C2");
    public static readonly Color LoadingFill = Color.FromHex("#2E9E4F");
    public static readonly Color Title = Color.White;
    public static readonly Color DarkText = Color.FromHex("#3B2412");

    /// <summary>The bare map's sky and ground until the map world fills them in.</summary>
    public static readonly Color Sky = Color.FromHex("#8FD3FF");
    public static readonly Color Ground = Color.FromHex("#7BC96F");
}
