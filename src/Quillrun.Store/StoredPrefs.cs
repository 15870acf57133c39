
using Quillrun.Engine.Core;

namespace Quillrun.Store;

/// <summary>
/// The stored preferences (int values under text keys), kept in the save file beside the game data. Every
/// change is written through at once with a save of the whole store, so a preference survives the
/// process being killed right after it was set.
/// </summary>
internal sealed class StoredPrefs : IPrefsStore
{
    private readonly GameDataStore _store;
    private readonly Dictionary<string, int> _values;
    private readonly Dictionary<string, int?> _pending = new(StringComparer.Ordinal);
    private bool _cleared;

    public StoredPrefs(GameDataStore store, Dictionary<string, int> saved)
    {
        _store = store;
        _values = new Dictionary<string, int>(saved, StringComparer.Ordinal);
    }

    internal bool HasPending => _cleared || _pending.Count > 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var current) && current == value)
            return;
        _values[key] = value;
        _pending[key] = value;
        _store.Save();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key))
            return;
        _pending[key] = null;
        _store.Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _cleared = true;
        _store.Save();
    }

    public void Save() => _store.Save();

    /// <summary>Whether every stored preference goes before <see cref="Pending"/> are written.</summary>
    internal bool Cleared => _cleared;

    /// <summary>Values to store since the last save; null deletes the key.</summary>
    internal Dictionary<string, int?> Pending => _pending;

    /// <summary>Forgets what a successful save wrote.</summary>
    internal void MarkSaved()
    {
        _cleared = false;
        _pending.Clear();
    }
}
