namespace Quillrun.Game.GameData;

/// <summary>The kinds of prop on the map; stored by name in a marker state's "marker_type".</summary>
public enum MarkerType
{
    MARKER,
    NIMBIT,
    GARBAGE,
    Reward,
    NONE,
}
