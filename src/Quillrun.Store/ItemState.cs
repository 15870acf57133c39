using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>The current values of one item, whether it is listed among its schema's items, and its pending fields.</summary>
internal sealed class ItemState(SchemaDefinition schema, string key, FieldValue[] values)
{
    private PendingField?[]? _pending;

    public SchemaDefinition Schema { get; } = schema;

    public string Key { get; } = key;

    public FieldValue[] Values { get; } = values;

    public bool Listed { get; set; }

    /// <summary>The pending-modification entry of one field, made the first time the field changes and reused after.</summary>
    public PendingField PendingOf(int fieldIndex)
    {
        _pending ??= new PendingField?[Values.Length];
        return _pending[fieldIndex] ??= new PendingField(this, fieldIndex);
    }
}
