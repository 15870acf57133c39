namespace Quillrun.Game.World;

/// <summary>The avatar's speed classes. Nothing switches on them yet; the motion state from fixes is <see cref="MotionState"/>.</summary>
public enum PlayerSpeedState
{
    STOP = 0,
    WALK = 1,
    RUN = 2,
}
