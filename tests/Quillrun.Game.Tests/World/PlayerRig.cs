using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.GameData;
using Quillrun.Game.Scenes;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

/// <summary>
/// The map hub with the avatar, its tap handler, the tappable ground and the prop templates: props can be
/// set down near the avatar or far from it and tapped through the map camera as a player taps them.
/// </summary>
public sealed class PlayerRig : HubRig
{
    public PlayerRig(string? folder = null, IReadOnlyDictionary<string, string>? ads = null, Action<GameDataManager>? before = null)
        : base(folder, ads: ads, before: before)
    {
        var content = GameContent.Shared();
        MapPropsBuilder.BuildCatalogue(Host, content);
        var main = new SceneObject(Host, "Main Camera") { Tag = "MainCamera" };
        Camera = main.AddComponent<Camera>();
        Camera.FarClip = 2000f;
        main.Transform.Position = new Vector3(0, 60, -70);
        main.Transform.LookAt(Vector3.Zero);
        var supply = new SceneObject(Host, "SupplyCamera");
        supply.AddComponent<Camera>().Depth = 1;
        supply.AddComponent<SupplyCameraController>();
        supply.SetActive(false);

        Avatar = new SceneObject(Host, "Player") { Tag = TouchRange.PlayerTag };
        MapPropsBuilder.AddReach(Host, Avatar);
        MapPropsBuilder.BuildLand(Host);
        Controller = MapPropsBuilder.BuildPlayerController(Host, Avatar, Camera);
        Hub.playercontrol = Controller;
        Test.Frame();
        Test.Frame();
    }

    public Camera Camera { get; }

    public SceneObject Avatar { get; }

    public PlayerController Controller { get; }

    public Quillrun.Services.Ads.HouseAds House => Host.Device.Get<Quillrun.Services.Ads.HouseAds>()!;

    /// <summary>A prop from its template set down on the street, near the avatar (in reach) or 40 m off.</summary>
    public SceneObject Place(string path, bool inReach, string name = "spot-7")
    {
        var prop = Host.Templates.Instantiate(Host.Templates.Load(path)!, new Vector3(inReach ? 10 : 40, 0, 10));
        prop.Name = name;
        prop.GetComponentInChildren<MarkerTimer>(includeInactive: true)?.initMarker(name);
        Test.Frame();
        Test.Frame();
        return prop;
    }

    /// <summary>Taps a prop's visible part as a player does: press and release over it on the screen.</summary>
    public void Tap(SceneObject prop)
    {
        var part = prop.Transform.Children[0];
        Tap(part.Position + new Vector3(0, part.LocalScale.Y * 0.5f, 0));
    }

    public void Tap(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        Test.Click(new Vector2(screen.X, screen.Y));
    }

    /// <summary>The catch view's camera group and Nimbit anchor are up.</summary>
    public bool IsCatchViewOpen() => IsActive("CameraParent") && IsActive("Catch_AnimalsPos");
}
