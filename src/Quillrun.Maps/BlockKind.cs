namespace Quillrun.Maps;

/// <summary>What kind of ground a city block is.</summary>
public enum BlockKind
{
    Buildings = 0,
    Park = 1,
    Water = 2,
    Plaza = 3,
}
