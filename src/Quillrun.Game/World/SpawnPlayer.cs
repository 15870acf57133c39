using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>Creates the avatar the player chose (boy or girl) at the world zero point and gives it to the map camera.</summary>
public sealed class SpawnPlayer : Behaviour
{
    public Template? boy;
    public Template? girl;

    /// <summary>The orbiting map camera that follows the avatar.</summary>
    public MapOrbitCamera? mapCamera;
    public bool isBoy;
    public SceneObject? target;

    protected override void OnStart()
    {
        var user = GameDataManager.Instance?.getUser();
        isBoy = (user?.User_gender ?? 0) == 0;
        var template = isBoy ? boy : girl;
        if (template is null)
        {
            Log.Error($"no {(isBoy ? "boy" : "girl")} avatar template to create");
            return;
        }
        target = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (mapCamera is not null)
            mapCamera.traget = target;
    }
}
