using Quillrun.Engine.Core;

namespace Quillrun.Store;

/// <summary>What a save file held when it was opened, still in its stored form.</summary>
internal sealed class SavedState
{
    /// <summary>Items registered at run time, in registration order.</summary>
    public List<ItemId> Items { get; } = [];

    /// <summary>Saved field values as stored (integer, text or blob), decoded by the store against its schemas.</summary>
    public List<KeyValuePair<FieldId, object>> Fields { get; } = [];

    public Dictionary<string, int> Prefs { get; } = new(StringComparer.Ordinal);
}
