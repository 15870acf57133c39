namespace Quillrun.Game.World;

/// <summary>How much open ground the things on the map take, and how far they may be moved to find it, metres.</summary>
public static class GroundRoom
{
    /// <summary>A prop stands this far from any wall.</summary>
    public const float PropRadius = 1.5f;

    /// <summary>The avatar walks this far from any wall.</summary>
    public const float AvatarRadius = 1.2f;

    /// <summary>How far a prop drawn on a building may move to the nearest open ground.</summary>
    public const float SetDownReach = 30f;

    /// <summary>How near the avatar must be for a prop to be in reach (a tap on it works).</summary>
    public const float TouchReach = 25f;
}
