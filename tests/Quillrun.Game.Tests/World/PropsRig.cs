using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.Scenes;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

/// <summary>
/// One run of the game with the prop catalogue registered, a camera that can look at a spot or away from
/// it, and a spawn circle that can be walked onto a spot and off it again.
/// </summary>
public sealed class PropsRig : GameRig
{
    public PropsRig(string? folder = null, DateTime? utc = null)
        : base(folder, utc: utc)
    {
        Catalogue = MapPropsBuilder.BuildCatalogue(Host, GameContent.Shared());
        var camera = new SceneObject(Host, "Main Camera") { Tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        LookAtSpot();

        var circle = new SceneObject(Host, "SpawnCircle") { Tag = SpawnProps.SpawnCircleTag };
        circle.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        circle.AddComponent(new SphereCollider { Radius = MapPropsBuilder.SpawnCircleRadius, IsTrigger = true });
        Circle = circle.Transform;
        LeaveSpot();

        var spotObject = new SceneObject(Host, "spot-n42");
        spotObject.AddComponent(new SphereCollider { Radius = 1, IsTrigger = true });
        Spot = spotObject.AddComponent<SpawnProps>();
        Spot.place_id = "spot-n42";
        Test.Frame();
    }

    public ClonePropsControl Catalogue { get; }
    public Camera Camera { get; }
    public Transform Circle { get; }
    public SpawnProps Spot { get; }

    public IReadOnlyList<SceneObject> Props => [.. Spot.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed)];

    public void EnterSpot() => Circle.Position = new Vector3(10, 0, 0);

    public void LeaveSpot() => Circle.Position = new Vector3(500, 0, 0);

    public void LookAtSpot()
    {
        Camera.Transform.Position = new Vector3(0, 40, -60);
        Camera.Transform.LookAt(Vector3.Zero);
    }

    public void LookAway()
    {
        Camera.Transform.Position = new Vector3(0, 40, -60);
        Camera.Transform.LookAt(new Vector3(0, 40, -200));
    }

    /// <summary>A supply point placed on the spot directly, as the spawn draw r = 14 would.</summary>
    public MarkerTimer PlaceSupplyPoint()
    {
        var prop = Spot.PlaceProp(14, 0, 0, 0)!;
        return prop.GetComponentInChildren<MarkerTimer>()!;
    }
}
