using Quillrun.Engine.Core;
using Quillrun.Engine.UserInput;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Keeps the main camera on the avatar from the orbit camera's default view, so the map scrolls as the
/// player walks. The wheel zooms. A stand-in until the map's full camera control is in the scene.
/// </summary>
public sealed class AvatarFollowCamera : Behaviour
{
    public Transform? Target;
    public OrbitCamera Orbit = new();

    protected override void OnLateUpdate()
    {
        if (Target is null)
            return;
        var wheel = Host.Input.MouseWheel;
        if (wheel != 0)
            Orbit.Wheel(wheel);
        Orbit.Target = Target.Position;
        Transform.Position = Orbit.Position;
        Transform.LookAt(Orbit.Target);
    }
}
