using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillrun.Store;

/// <summary>
/// An in-memory copy of one item of the data set. A record caches every field of its item when it is
/// constructed by <see cref="GameDataStore.Get{T}"/>; each field is read and written through an accessor
/// named like its field key. Setting a field to a value different from the cached one updates the cache and
/// records a pending modification of (item key, field key) in the store; an equal value records nothing.
/// Nothing reaches the save file until <see cref="GameDataStore.Save"/>.
/// </summary>
/// <remarks>
/// A record made with <c>new</c> belongs to no store: it reads defaults and keeps its changes to itself.
/// The schema of a record is the name of its class.
/// </remarks>
public abstract class Record
{
    private GameDataStore? _store;
    private SchemaDefinition _schema;
    private FieldValue[] _values;

    protected Record()
    {
        _schema = RecordCatalog.ShapeOf(GetType());
        _values = _schema.DefaultValues();
    }

    /// <summary>The key of the item this record was constructed from.</summary>
    public string ItemKey { get; private set; } = "";

    /// <summary>The schema the record belongs to: the name of its class.</summary>
    public string SchemaName => _schema.Name;

    /// <summary>
    /// Records every list field's current content, as the item keys of its records in list order, as a
    /// pending modification. Changing a list object alone records nothing: call this after every change to
    /// a list field.
    /// </summary>
    public void StoreListField() => StoreLists();

    internal void Attach(GameDataStore store, SchemaDefinition schema, string itemKey, FieldValue[] values)
    {
        _store = store;
        _schema = schema;
        _values = values;
        ItemKey = itemKey;
        LoadLists();
    }

    /// <summary>Builds the record's list objects from the stored keys; called once when it is constructed.</summary>
    protected virtual void LoadLists()
    {
    }

    /// <summary>Hands every list field to <see cref="StoreList{T}"/>.</summary>
    protected virtual void StoreLists()
    {
    }

    protected int GetInt([CallerMemberName] string field = "") => _values[IndexOf(field)].Int;

    protected void SetInt(int value, [CallerMemberName] string field = "") => Set(field, FieldValue.Of(value));

    protected string GetText([CallerMemberName] string field = "") => _values[IndexOf(field)].Text;

    protected void SetText(string? value, [CallerMemberName] string field = "") => Set(field, FieldValue.Of(value ?? ""));

    protected Vector2 GetVector2([CallerMemberName] string field = "") => _values[IndexOf(field)].Vector2;

    protected void SetVector2(Vector2 value, [CallerMemberName] string field = "") => Set(field, FieldValue.Of(value));

    /// <summary>One freshly constructed record per stored key of a list field, in list order.</summary>
    protected List<T> LoadList<T>(string field)
        where T : Record, new()
    {
        var keys = _values[IndexOf(field)].Keys;
        var list = new List<T>(keys.Length);
        foreach (var key in keys)
            list.Add(_store is null ? new T() : _store.Get<T>(key));
        return list;
    }

    protected void StoreList<T>(IReadOnlyList<T> list, string field)
        where T : Record
    {
        var keys = new string[list.Count];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = list[i].ItemKey;
        Set(field, FieldValue.Of(keys));
    }

    private int IndexOf(string field)
    {
        var index = _schema.IndexOf(field);
        if (index < 0)
            throw new InvalidOperationException($"Schema '{_schema.Name}' has no field '{field}'.");
        return index;
    }

    private void Set(string field, FieldValue value)
    {
        var index = IndexOf(field);
        if (_values[index].SameAs(value))
            return;
        _values[index] = value;
        _store?.RecordModification(_schema, ItemKey, index, value);
    }
}
