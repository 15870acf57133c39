namespace Quillrun;

/// <summary>
/// The player's folders, after the XDG base-directory rules: data in <c>$XDG_DATA_HOME/quillrun</c>
/// (<c>~/.local/share/quillrun</c>), the tile cache in <c>$XDG_CACHE_HOME/quillrun</c>
/// (<c>~/.cache/quillrun</c>, tiles under <c>tiles/</c>, the made content under <c>content/</c>), settings in
/// <c>$XDG_CONFIG_HOME/quillrun/settings.json</c> (<c>~/.config/quillrun</c>). An XDG variable that is
/// empty or not an absolute path is ignored, as the rules say.
/// </summary>
public sealed record GameFolders(string DataDir, string CacheDir, string SettingsFile)
{
    public const string AppFolder = "quillrun";

    public static GameFolders Resolve(LaunchOptions options, Func<string, string?> environment)
    {
        var data = options.DataDir is { } d ? Path.GetFullPath(d) : Path.Combine(Xdg(environment, "XDG_DATA_HOME", ".local/share"), AppFolder);
        var cache = options.CacheDir is { } c ? Path.GetFullPath(c) : Path.Combine(Xdg(environment, "XDG_CACHE_HOME", ".cache"), AppFolder);
        var settings = Path.Combine(Xdg(environment, "XDG_CONFIG_HOME", ".config"), AppFolder, "settings.json");
        return new GameFolders(data, cache, settings);
    }

    public string TilesDir => Path.Combine(CacheDir, "tiles");

    /// <summary>The game's made content (models, sounds, sprites), kept so later starts need not make it again.</summary>
    public string ContentDir => Path.Combine(CacheDir, "content");

    /// <summary>The indexes of the OpenStreetMap extracts the map was drawn from.</summary>
    public string MapIndexDir => Path.Combine(CacheDir, "osm");

    /// <summary>Creates a folder (and its parents); on failure <paramref name="error"/> names the path and the reason.</summary>
    public static bool TryCreate(string path, string what, out string error)
    {
        try
        {
            Directory.CreateDirectory(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot create the {what} {path}: {Reason(e, path)}";
            return false;
        }
    }

    /// <summary>Why a file operation failed, in words that name the real cause where .NET's message does not.</summary>
    public static string Reason(Exception e, string path)
    {
        // .NET reports a regular file in the way as "file exists"; say which one.
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
                return $"{dir} is a file, not a folder";
        }
        if (File.Exists(path))
            return $"{path} is a file, not a folder";
        return e is UnauthorizedAccessException ? "permission denied" : e.Message;
    }

    private static string Xdg(Func<string, string?> environment, string variable, string fallbackUnderHome)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }
}
