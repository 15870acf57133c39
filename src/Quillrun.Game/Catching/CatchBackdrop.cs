
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Catching;

/// <summary>
/// Puts the catch view's meadow away while the live camera is on, so the camera's picture behind the
/// Nimbit is what the player sees, and brings it back when the picture goes off.
/// </summary>
public sealed class CatchBackdrop : Behaviour
{
    public SceneObject? Meadow;

    protected override void OnUpdate()
    {
        if (Meadow is null)
            return;
        var ar = GameDataManager.Instance?.IsARModel ?? false;
        if (Meadow.ActiveSelf == ar)
            Meadow.SetActive(!ar);
    }
}
