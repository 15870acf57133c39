
using Quillrun.Engine.Core;

namespace Quillrun.Game.World;

/// <summary>Keeps the supply close-up camera turned towards its target.</summary>
public sealed class SupplyCameraController : Behaviour
{
    public SceneObject? target;

    protected override void OnUpdate()
    {
        if (target is not null && !target.IsDestroyed)
            Transform.LookAt(target.Transform.Position);
    }
}
