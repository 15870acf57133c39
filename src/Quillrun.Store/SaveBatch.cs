namespace Quillrun.Store;

/// <summary>Everything one save writes, in one transaction.</summary>
internal sealed class SaveBatch
{
    /// <summary>Forget every saved modification and run-time item first (back to the shipped set).</summary>
    public bool ResetData { get; init; }

    public IReadOnlyList<ItemId> NewItems { get; init; } = [];

    public IReadOnlyCollection<KeyValuePair<FieldId, object>> Fields { get; init; } = [];

    /// <summary>Delete every stored preference before <see cref="Prefs"/> are applied.</summary>
    public bool PrefsCleared { get; init; }

    /// <summary>Preference values to store; null deletes the key.</summary>
    public IReadOnlyCollection<KeyValuePair<string, int?>> Prefs { get; init; } = [];
}
