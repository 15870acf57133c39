namespace Quillrun.Store;

/// <summary>A field of an item whose current value waits for a save; the value is read when the save writes it.</summary>
internal sealed class PendingField(ItemState item, int fieldIndex)
{
    public ItemState Item { get; } = item;

    public FieldDefinition Field { get; } = item.Schema.Fields[fieldIndex];

    public FieldValue Value => Item.Values[fieldIndex];

    /// <summary>Whether it is in the store's list of pending fields (so that a field changed twice is written once).</summary>
    public bool Queued { get; set; }
}
