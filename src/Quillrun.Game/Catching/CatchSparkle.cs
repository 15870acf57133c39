using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Tweening;

namespace Quillrun.Game.Catching;

/// <summary>
/// The burst of a successful catch: its sparkles fly out from the ball, spin and shrink away over a
/// second. The ball's controller destroys the whole effect a few seconds later.
/// </summary>
public sealed class CatchSparkle : Behaviour
{
    /// <summary>How far the sparkles fly, in world units.</summary>
    public float Reach = 0.9f;

    public float Seconds = 1.1f;

    protected override void OnStart()
    {
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var sparkle = Transform.GetChild(i);
            var angle = 2f * MathF.PI * i / Math.Max(1, n);
            var rise = i % 2 == 0 ? 0.25f : -0.1f;
            var to = new Vector3(MathF.Cos(angle), MathF.Sin(angle) + rise, -0.2f) * Reach;
            Host.Tweens.MoveLocal(sparkle, to, Seconds).SetEase(Ease.OutCubic);
            Host.Tweens.RotateBy(sparkle, new Vector3(0f, 0f, 270f), Seconds);
            Host.Tweens.Scale(sparkle, 0f, Seconds).SetEase(Ease.InQuad);
        }
    }
}
