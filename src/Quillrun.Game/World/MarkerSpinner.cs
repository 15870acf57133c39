using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;

namespace Quillrun.Game.World;

/// <summary>Turns its object once around the vertical axis; a supply point greets the avatar with it.</summary>
public sealed class MarkerSpinner : Behaviour
{
    /// <summary>One full turn over <paramref name="seconds"/>; a spin already running is finished first.</summary>
    public void Spin(float seconds)
    {
        Host.Tweens.Kill(Transform, complete: true);
        Host.Tweens.RotateBy(Transform, new Vector3(0, 360, 0), seconds).SetEase(Ease.InOutQuad);
    }
}
