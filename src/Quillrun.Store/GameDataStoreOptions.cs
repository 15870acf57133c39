
using Quillrun.Engine.Core;

namespace Quillrun.Store;

/// <summary>Settings of a <see cref="GameDataStore"/>; the defaults are the game's.</summary>
public sealed class GameDataStoreOptions
{
    /// <summary>The clock that stamps a broken save's new name; tests set it.</summary>
    public Clock Clock { get; init; } = new();

    /// <summary>The save file's name inside the data folder.</summary>
    public string SaveFileName { get; init; } = "save.db";

    /// <summary>
    /// Commits between background checkpoints of the write-ahead log. A one-field save adds two or three
    /// pages to the log, so the default keeps it well under a megabyte.
    /// </summary>
    public int CheckpointEveryCommits { get; init; } = 100;

    /// <summary>
    /// Seconds an open or a save waits for another program's lock on the save before it gives up (at
    /// start the game then stops; in play the save is tried again later).
    /// </summary>
    public int BusyTimeoutSeconds { get; init; } = 5;
}
