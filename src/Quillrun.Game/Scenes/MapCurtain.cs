using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The loading screen carried on over the new map scene until the map is ready to be seen: the tile
/// under the avatar and its neighbours in the scene, so the first frame the player sees is the city and
/// not a bare field with the props standing on it. The bar fills the last stretch as the tiles come;
/// after <see cref="MaxWaitSeconds"/> the map shows whatever it has. Taps wait with it, and so does
/// the map while the first start's consent questions are open.
/// </summary>
public sealed class MapCurtain : Behaviour
{
    public const float MaxWaitSeconds = 3f;

    /// <summary>How fast the bar moves, in bar lengths a second (as on the loading scene).</summary>
    public const float BarSpeed = 2f;

    public MapTilesLayer? Tiles;
    public FilledImage Bar = null!;
    public SceneObject Cover = null!;

    private float _waited;
    private int _tilesPerFrame = 1;

    /// <summary>Tiles put into the scene a frame while the curtain is down.</summary>
    public const int TilesPerFrameCovered = 9;

    /// <summary>Whether the map shows (the curtain is up), and whether it waited its longest for the tiles.</summary>
    public bool Lifted { get; private set; }
    public bool TimedOut { get; private set; }

    /// <summary>Puts the curtain over the map scene; it lifts itself.</summary>
    public static MapCurtain Build(EngineHost host, MapTilesLayer? tiles)
    {
        // Over everything of the map, under the first start's questions (which sit at 1000).
        var (canvas, bar, _) = LoadingSceneBuilder.Screen(host, "MapCurtain", 900);
        // The whole screen takes the pointer, so no tap reaches the map before it shows.
        UiFactory.Add<Panel>(host, canvas.Transform, "MapCurtainBlock", p =>
        {
            p.Stretch();
            p.Color = Engine.Rendering.Color.Clear;
            p.Shadow = false;
        });
        bar.FillAmount = BootstrapAsyncLoad.HandOver;
        var curtain = canvas.SceneObject.AddComponent<MapCurtain>();
        curtain.Tiles = tiles;
        if (tiles is not null)
        {
            // Nobody sees the map yet, so a slow frame costs nothing: every tile made goes in at once.
            curtain._tilesPerFrame = tiles.TilesPerFrame;
            tiles.TilesPerFrame = Math.Max(tiles.TilesPerFrame, TilesPerFrameCovered);
        }
        curtain.Bar = bar;
        curtain.Cover = canvas.SceneObject;
        return curtain;
    }

    /// <summary>
    /// The bar's goal: the hand-over mark plus the share of the tiles round the avatar already in, or
    /// already made for it while the loading screen showed.
    /// </summary>
    private float Target()
    {
        if (Tiles is null)
            return 1f;
        if (Tiles.AroundCenterShown)
            return 1f;
        var side = 2 * Tiles.Radius + 1;
        var shown = Tiles.CenterTile is null ? 0 : Tiles.ShownTiles.Count;
        if (Tiles.Source is TileHeadStart ahead)
            shown = Math.Max(shown, ahead.MadeAhead);
        shown = Math.Min(shown, side * side - 1);
        return BootstrapAsyncLoad.HandOver + (1f - BootstrapAsyncLoad.HandOver) * shown / (side * side);
    }

    protected override void OnUpdate()
    {
        if (Lifted)
            return;
        // Real seconds: the wait is the player's, whatever the game's clock does.
        _waited += Time.UnscaledDeltaTime;
        // Never back: a tile made ahead counts until it is handed over, and only again once it is shown.
        Bar.FillAmount = BootstrapAsyncLoad.Approach(Bar.FillAmount, Math.Max(Bar.FillAmount, Target()), Time.UnscaledDeltaTime * BarSpeed);
        var ready = Tiles is null || Tiles.AroundCenterShown;
        // The first start's questions come before the map: it waits for the answers, however long.
        if (Host.FindComponent<ConsentPanel>() is { IsAsking: true })
        {
            _waited = 0f;
            return;
        }
        if (ready && Bar.FillAmount >= 1f)
            Lift();
        else if (_waited >= MaxWaitSeconds)
        {
            TimedOut = true;
            Log.Warning($"[Map] the city round the avatar was not drawn within {MaxWaitSeconds:0} s; showing the map as it is");
            Lift();
        }
    }

    private void Lift()
    {
        Lifted = true;
        if (Tiles is not null)
            Tiles.TilesPerFrame = _tilesPerFrame;
        Cover.SetActive(false);
    }
}
