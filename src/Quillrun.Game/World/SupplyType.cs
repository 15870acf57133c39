namespace Quillrun.Game.World;

/// <summary>What a collectable supply gives when it is collected.</summary>
public enum SupplyType
{
    /// <summary>One catch ball.</summary>
    BALL,

    /// <summary>One candy.</summary>
    CANDY,
}
