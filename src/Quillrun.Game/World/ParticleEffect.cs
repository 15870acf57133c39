using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;

namespace Quillrun.Game.World;

/// <summary>
/// A small effect played once (or looped): its object grows from <see cref="StartScale"/> to
/// <see cref="EndScale"/> over <see cref="Duration"/> seconds and is hidden when it ends. Stands in for a
/// particle system: <see cref="IsAlive"/> tells whether it is still playing.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public float Duration = 1f;
    public float StartScale = 0.3f;
    public float EndScale = 1f;
    public bool Loop;
    public bool PlayOnStart = true;

    private double _endsAt = double.NegativeInfinity;

    /// <summary>Still playing (a looping effect is alive until stopped).</summary>
    public bool IsAlive => Loop ? _endsAt == double.PositiveInfinity : Time.TimeSinceStart < _endsAt;

    protected override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    public void Play()
    {
        SceneObject.SetActive(true);
        Host.Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(StartScale);
        var grow = Host.Tweens.Scale(Transform, EndScale, Duration).SetEase(Ease.OutQuad);
        if (Loop)
        {
            grow.SetLoops(-1, LoopType.Yoyo);
            _endsAt = double.PositiveInfinity;
        }
        else
        {
            _endsAt = Time.TimeSinceStart + Duration;
            grow.OnComplete(() => _endsAt = double.NegativeInfinity);
        }
    }

    public void Stop()
    {
        Host.Tweens.Kill(Transform);
        _endsAt = double.NegativeInfinity;
    }
}
