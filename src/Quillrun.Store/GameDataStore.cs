
using Quillrun.Engine.Core;
using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>
/// The keyed game-data store: the shipped data set (schemas, items, fields) overlaid by the modifications
/// saved in the data folder's save file, plus the stored preferences.
/// </summary>
/// <remarks>
/// <para>Typical use: <c>var store = GameDataStore.Open(dataFolder);</c> <c>var user = store.Get&lt;User&gt;("User1");</c>
/// <c>user.User_coin += 5;</c> <c>store.Save();</c>. Records cache their values; set fields through them and
/// call <see cref="Save"/> before the operation that changed them returns.</para>
/// <para>A save that cannot be read is moved aside and the game starts from the shipped set. A save that
/// exists but cannot be opened is never written: <see cref="Open"/> throws
/// <see cref="SaveUnavailableException"/> and leaves it as it is. A save that fails to write once open keeps
/// the changes pending in memory, logs an error, and the next save retries them on the same file.
/// The store is not thread-safe: the game calls it from its main thread only.</para>
/// </remarks>
public sealed class GameDataStore : IDisposable
{
    private readonly ShippedDataSet _shipped;
    private readonly Dictionary<ItemId, ItemState> _items = new();
    private readonly Dictionary<string, List<string>> _listed = new(StringComparer.Ordinal);
    private readonly List<PendingField> _pendingFields = [];
    private readonly List<ItemId> _pendingItems = [];
    private readonly HashSet<Type> _checkedRecords = [];
    private StoredPrefs _prefs = null!;
    private SaveFile _save = null!;
    private bool _pendingReset;
    private bool _disposed;

    private GameDataStore(ShippedDataSet shipped, string savePath)
    {
        _shipped = shipped;
        SavePath = savePath;
    }

    /// <summary>The save file: <c>save.db</c> in the data folder unless the options name another.</summary>
    public string SavePath { get; }

    /// <summary>The stored preferences, for the engine's <see cref="Quillrun.Engine.Core.Prefs"/>.</summary>
    public IPrefsStore Prefs => _prefs;

    /// <summary>Whether the save file is open (until the store is disposed).</summary>
    public bool IsSaveOpen => !_disposed;

    /// <summary>
    /// The name (in the data folder) a save that could not be read was kept under when this store opened,
    /// such as <c>save.db.broken-20261224T182156Z</c>; null when the save was read or there was none.
    /// </summary>
    public string? BrokenSaveKeptAs { get; private set; }

    /// <summary>Whether changes are waiting for a save that succeeds.</summary>
    public bool HasPendingChanges => _pendingFields.Count > 0 || _pendingItems.Count > 0 || _pendingReset || _prefs.HasPending;

    /// <summary>The schemas of the data set, in shipped order.</summary>
    public IReadOnlyList<SchemaDefinition> Schemas => _shipped.Schemas;

    /// <summary>Background checkpoints completed on the save file since it was opened.</summary>
    internal int Checkpoints => _save.Checkpoints;

    /// <summary>Times the background thread has started the write-ahead log over since the save file was opened.</summary>
    internal int LogRestarts => _save.LogRestarts;

    internal SaveFile SaveFile => _save;

    /// <summary>
    /// Loads the data set: the shipped set (<paramref name="shippedJson"/>, or the one built into the game)
    /// and the save in <paramref name="dataFolder"/>, which is created when missing.
    /// </summary>
    /// <exception cref="ShippedDataException">The shipped set is malformed; the message names the item.</exception>
    /// <exception cref="SaveUnavailableException">The save exists but cannot be used (it is left untouched),
    /// or there is none and none can be made in the folder.</exception>
    public static GameDataStore Open(string dataFolder, string? shippedJson = null, GameDataStoreOptions? options = null)
    {
        options ??= new GameDataStoreOptions();
        var shipped = ShippedDataSet.Parse(shippedJson ?? ShippedDataSet.ReadBuiltIn());
        foreach (var recordType in RecordCatalog.GameRecords)
            CheckRecordShape(shipped, recordType);

        var store = new GameDataStore(shipped, Path.Combine(dataFolder, options.SaveFileName));
        store.LoadShipped();
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveUnavailableException(store.SavePath, $"the data folder {dataFolder} cannot be created: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}", inner: e);
        }
        store._save = SaveFile.Open(store.SavePath, options, out var state, out var keptAs);
        store.BrokenSaveKeptAs = keptAs;
        store.Apply(state);
        store._prefs = new StoredPrefs(store, state.Prefs);
        return store;
    }

    /// <summary>The keys of the items of <paramref name="schema"/>: shipped ones in shipped order, then registered ones.</summary>
    public IReadOnlyList<string> ItemKeys(string schema) =>
        _listed.TryGetValue(schema, out var keys) ? keys.ToArray() : [];

    /// <summary>A new list with one freshly constructed record per item of the record's schema, in key order.</summary>
    public List<T> GetAll<T>()
        where T : Record, new()
    {
        var schema = SchemaOf<T>();
        var keys = _listed[schema.Name];
        var records = new List<T>(keys.Count);
        foreach (var key in keys)
            records.Add(Get<T>(key));
        return records;
    }

    /// <summary>
    /// A record whose fields hold the item's current values (pending or saved modification over the shipped
    /// value). A key the store does not hold reads as defaults (0, empty text, zero vector, empty list) and
    /// becomes an item of the schema, whose changes are saved like any other; it is listed by
    /// <see cref="GetAll{T}"/> only once it is registered.
    /// </summary>
    public T Get<T>(string itemKey)
        where T : Record, new()
    {
        ArgumentNullException.ThrowIfNull(itemKey);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var schema = SchemaOf<T>();
        var state = StateOf(schema, itemKey);
        var record = new T();
        record.Attach(this, schema, itemKey, (FieldValue[])state.Values.Clone());
        return record;
    }

    /// <summary>Makes <paramref name="itemKey"/> an item of <paramref name="schema"/> (listed, and kept by the next save).</summary>
    public void Register(string schema, string itemKey)
    {
        ArgumentNullException.ThrowIfNull(itemKey);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_shipped.SchemasByName.TryGetValue(schema, out var definition))
            throw new ArgumentException($"The data set has no schema '{schema}'.", nameof(schema));
        var state = StateOf(definition, itemKey);
        if (state.Listed)
            return;
        state.Listed = true;
        _listed[schema].Add(itemKey);
        _pendingItems.Add(new ItemId(schema, itemKey));
    }

    /// <summary>
    /// Writes every pending change (field modifications, registered items, preferences) to the save file in
    /// one transaction. Returns true when they are on disk (or there was nothing to write); on failure it
    /// logs an error, keeps every change pending, and the next save tries again.
    /// </summary>
    public bool Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!HasPendingChanges)
            return true;

        try
        {
            // PERF: written straight from the pending lists, without copying them: a save allocates nothing.
            _save.Commit(_pendingReset, _pendingItems, _pendingFields, _prefs.Cleared, _prefs.Pending);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            Log.Error($"Saving the game data to {SavePath} failed ({e.Message}); the changes stay in memory and the next save tries again.");
            return false;
        }

        _pendingReset = false;
        _pendingItems.Clear();
        ClearPendingFields();
        _prefs.MarkSaved();
        return true;
    }

    /// <summary>
    /// Puts the data set back to the shipped one: every modification and run-time item is forgotten, in
    /// memory at once and in the save file with this save. Preferences are kept (clearing them is
    /// <c>Prefs.DeleteAll()</c>). Records constructed before keep their old values: construct them anew.
    /// </summary>
    public bool ResetDataSet()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _items.Clear();
        _listed.Clear();
        ClearPendingFields();
        _pendingItems.Clear();
        LoadShipped();
        _pendingReset = true;
        return Save();
    }

    /// <summary>Saves what is pending (best effort) and closes the save file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (HasPendingChanges)
            Save();
        _disposed = true;
        _save.Dispose();
    }

    /// <summary>Called by a record whose field changed: the item's value and a pending modification.</summary>
    internal void RecordModification(SchemaDefinition schema, string itemKey, int fieldIndex, FieldValue value)
    {
        if (_disposed)
            return;
        var state = StateOf(schema, itemKey);
        state.Values[fieldIndex] = value;
        var pending = state.PendingOf(fieldIndex);
        if (pending.Queued)
            return;
        pending.Queued = true;
        _pendingFields.Add(pending);
    }

    private void ClearPendingFields()
    {
        foreach (var pending in _pendingFields)
            pending.Queued = false;
        _pendingFields.Clear();
    }

    private static void CheckRecordShape(ShippedDataSet shipped, Type recordType)
    {
        var shape = RecordCatalog.ShapeOf(recordType);
        if (!shipped.SchemasByName.TryGetValue(shape.Name, out var schema))
            throw new ShippedDataException($"The shipped data set has no schema '{shape.Name}' for the record class {recordType.Name}.");
        foreach (var field in shape.Fields)
        {
            var index = schema.IndexOf(field.Key);
            if (index < 0)
                throw new ShippedDataException($"Schema '{schema.Name}' has no field '{field.Key}', which record {recordType.Name} reads.");
            if (schema.Fields[index] != field)
                throw new ShippedDataException($"Schema '{schema.Name}': field '{field.Key}' is {Describe(schema.Fields[index])} in the data set but {Describe(field)} in record {recordType.Name}.");
        }
        foreach (var field in schema.Fields)
        {
            if (shape.IndexOf(field.Key) < 0)
                throw new ShippedDataException($"Schema '{schema.Name}': field '{field.Key}' has no accessor on record {recordType.Name}.");
        }
    }

    private static string Describe(FieldDefinition field) =>
        field.Type == FieldType.List ? $"a list of {field.ElementSchema}" : field.Type.ToString();

    private SchemaDefinition SchemaOf<T>()
        where T : Record
    {
        var name = typeof(T).Name;
        if (!_shipped.SchemasByName.TryGetValue(name, out var schema))
            throw new InvalidOperationException($"The data set has no schema '{name}' for the record class {typeof(T).FullName}.");
        if (_checkedRecords.Add(typeof(T)))
            CheckRecordShape(_shipped, typeof(T));
        return schema;
    }

    private ItemState StateOf(SchemaDefinition schema, string itemKey)
    {
        var id = new ItemId(schema.Name, itemKey);
        if (!_items.TryGetValue(id, out var state))
        {
            state = new ItemState(schema, itemKey, schema.DefaultValues());
            _items[id] = state;
        }
        return state;
    }

    private void LoadShipped()
    {
        foreach (var schema in _shipped.Schemas)
            _listed[schema.Name] = [];
        foreach (var item in _shipped.Items)
        {
            var schema = _shipped.SchemasByName[item.Schema];
            _items[new ItemId(item.Schema, item.Key)] = new ItemState(schema, item.Key, (FieldValue[])item.Values.Clone()) { Listed = true };
            _listed[item.Schema].Add(item.Key);
        }
    }

    private void Apply(SavedState saved)
    {
        foreach (var item in saved.Items)
        {
            if (!_shipped.SchemasByName.TryGetValue(item.Schema, out var schema))
            {
                Log.Warning($"The save registers item '{item.Key}' of schema '{item.Schema}', which this data set has not; it is ignored.");
                continue;
            }
            var state = StateOf(schema, item.Key);
            if (state.Listed)
                continue;
            state.Listed = true;
            _listed[schema.Name].Add(item.Key);
        }
        foreach (var (id, stored) in saved.Fields)
        {
            if (!_shipped.SchemasByName.TryGetValue(id.Schema, out var schema) || schema.IndexOf(id.Field) is var index && index < 0)
            {
                Log.Warning($"The save holds field '{id.Field}' of item '{id.Key}' ({id.Schema}), which this data set has not; it is ignored.");
                continue;
            }
            var value = FieldCodec.Decode(schema.Fields[index], stored);
            if (value is not { } decoded)
            {
                Log.Warning($"The save's value of field '{id.Field}' of item '{id.Key}' ({id.Schema}) does not fit the field; the item keeps its shipped value.");
                continue;
            }
            StateOf(schema, id.Key).Values[index] = decoded;
        }
    }
}
