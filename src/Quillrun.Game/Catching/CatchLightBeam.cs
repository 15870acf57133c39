using System.Numerics;
using Quillrun.Engine.Core;

namespace Quillrun.Game.Catching;

/// <summary>
/// Stretches the light beam from the ball to the Nimbit while it is shown: the ball ends its lift
/// wherever the throw put it, so the beam is laid between the two each frame.
/// </summary>
public sealed class CatchLightBeam : Behaviour
{
    /// <summary>The narrow end: the ball.</summary>
    public Transform? From;

    /// <summary>The wide end: a point in the middle of the Nimbit.</summary>
    public Transform? Target;

    /// <summary>Width of the wide end, in world units.</summary>
    public float Width = 1.1f;

    protected override void OnEnable() => Lay();

    protected override void OnLateUpdate() => Lay();

    private void Lay()
    {
        if (From is null || Target is null)
            return;
        var from = From.Position;
        var span = Target.Position - from;
        var length = span.Length();
        if (length < 1e-4f)
            return;
        Transform.Position = from;
        Transform.LookAt(Target.Position);
        Transform.LocalScale = new Vector3(Width, Width, length);
    }
}
