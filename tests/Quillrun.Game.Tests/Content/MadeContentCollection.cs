namespace Quillrun.Game.Tests.Content;

/// <summary>
/// Tests that make the content through the cache, or watch for it being made (the loading screen's line
/// reads a process-wide flag), run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MadeContentCollection
{
    public const string Name = "made content";
}
