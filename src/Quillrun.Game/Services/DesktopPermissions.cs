/*
 * Holds the player's yes or no per permission name in memory and mirrors it to a JSON file.
 * Request queues a name that has no answer yet; Answer records the choice, takes the name off the
 * queue and rewrites the file. Answers loaded at construction keep their names from being queued
 * again.
 */
using System.Text.Json;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Game.Services;

/// <summary>
/// The desktop's stand-in for run-time permissions: the player answers a consent panel once, and the
/// answers are kept in "consent.json" in the data folder (not in the preferences, so clearing the
/// cache does not ask again).
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    public const string FileName = "consent.json";

    private readonly string? _path;
    private readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();

    public DesktopPermissions(string? dataFolder)
    {
        // With no data folder the path stays null, and answers last only as long as this object.
        _path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>Requests not answered yet, oldest first.</summary>
    public IReadOnlyList<string> Pending => _pending;

    /// <summary>
    /// False both for a refusal and for no answer yet; IsAnswered tells the two apart.
    /// </summary>
    public bool IsGranted(string permission) => _answers.TryGetValue(permission, out var granted) && granted;

    public bool IsAnswered(string permission) => _answers.ContainsKey(permission);

    public void Request(string permission)
    {
        // A refusal counts as an answer too, so a refused permission is not queued again.
        if (!_answers.ContainsKey(permission) && !_pending.Contains(permission))
            _pending.Add(permission);
    }

    public void Answer(string permission, bool granted)
    {
        _answers[permission] = granted;
        _pending.Remove(permission);
        Store();
        Log.Info($"permission {permission}: {(granted ? "granted" : "refused")} by the player");
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
            return;
        try
        {
            // Parsing finishes before anything is copied, so a damaged file leaves no partial
            // answers. A file holding just the JSON word null gives a null map.
            var map = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(_path));
            if (map is null)
                return;
            foreach (var (k, v) in map)
                _answers[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"consent answers in {_path} could not be read ({e.Message}); asking again");
        }
    }

    private void Store()
    {
        if (_path is null)
            return;
        try
        {
            // Written beside the real file and then moved over it, so a write that fails midway
            // leaves the earlier answers intact.
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_answers));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new answer still holds in memory for this run.
            Log.Error($"consent answers could not be saved to {_path}: {e.Message}");
        }
    }
}
