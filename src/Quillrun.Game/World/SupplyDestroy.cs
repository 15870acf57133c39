
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>A collectable supply: collecting it gives its one ball or candy and removes it.</summary>
public sealed class SupplyDestroy : Behaviour
{
    public Template? DestroyParticle;
    public SupplyType supplyType = SupplyType.BALL;

    /// <summary>The effect made when it was collected.</summary>
    public SceneObject? particle;

    public void CollectSupply()
    {
        if (DestroyParticle is not null)
            particle = Instantiate(DestroyParticle, Transform.Position, System.Numerics.Quaternion.Identity, Transform.Parent);
        var data = GameDataManager.Instance;
        if (supplyType == SupplyType.CANDY)
            data?.addCloseCandy(1);
        else
            data?.addNimbitBall(1);
        data?.supplyList.Remove(SceneObject);
        Destroy(SceneObject);
    }
}
