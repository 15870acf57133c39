namespace Quillrun.Store;

/// <summary>
/// The save exists but cannot be used, for a reason that is not a broken file: no permission, an I/O
/// error, a lock another program holds, a newer game's format, or a data folder where no save can be
/// made. The file is left exactly as it was: a game that played on without it would later write values
/// it never loaded over the player's real ones.
/// </summary>
public sealed class SaveUnavailableException : IOException
{
    public SaveUnavailableException(string path, string reason, bool writtenByNewerGame = false, Exception? inner = null)
        : base(Describe(path, reason, writtenByNewerGame), inner)
    {
        SavePath = path;
        Reason = reason;
        WrittenByNewerGame = writtenByNewerGame;
    }

    /// <summary>The save file the game would have used.</summary>
    public string SavePath { get; }

    /// <summary>Why it cannot be used, in words ("permission denied").</summary>
    public string Reason { get; }

    /// <summary>True when the save is a good one from a newer version of the game.</summary>
    public bool WrittenByNewerGame { get; }

    private static string Describe(string path, string reason, bool newer) => newer
        ? $"the save {path} was written by a newer Quillrun ({reason}); it is left as it is: play it with that version"
        : $"the save {path} cannot be used: {reason}; it is left as it is";
}
