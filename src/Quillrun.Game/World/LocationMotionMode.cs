namespace Quillrun.Game.World;

/// <summary>Where the location manager's current coordinate comes from.</summary>
public enum MotionMode
{
    /// <summary>The avatar's world position is the current coordinate.</summary>
    Avatar = 0,

    /// <summary>Fixes from the location sources.</summary>
    GPS = 1,
}
