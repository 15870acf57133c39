namespace Quillrun.Game.Tests.GameData;

/// <summary>Tests that use the game's class-wide values run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ClassWideCollection
{
    public const string Name = "class-wide values";
}
