
using Quillrun.Engine.Core;

namespace Quillrun.Game.World;

/// <summary>Removes an effect's object once its particle effect has finished (checked every 2 s).</summary>
public sealed class ParticleDestroy : Behaviour
{
    public ParticleEffect? particle;

    protected override void OnStart() => InvokeRepeating(CheckAlive, 2f, 2f);

    public void CheckAlive()
    {
        if (particle is not null && particle.IsAlive)
            return;
        CancelInvoke(nameof(CheckAlive));
        Destroy(SceneObject);
    }
}
