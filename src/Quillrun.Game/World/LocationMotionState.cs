namespace Quillrun.Game.World;

/// <summary>How fast the player is moving, as the location manager derives it from recent fixes.</summary>
public enum MotionState
{
    Idle = 0,
    Walk = 1,
    Run = 2,
}
