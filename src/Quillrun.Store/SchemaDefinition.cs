using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>A schema of the data set: its name and its fields in declaration order.</summary>
public sealed class SchemaDefinition
{
    private readonly Dictionary<string, int> _indexByKey;

    internal SchemaDefinition(string name, IReadOnlyList<FieldDefinition> fields)
    {
        Name = name;
        Fields = fields;
        _indexByKey = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++)
            _indexByKey[fields[i].Key] = i;
    }

    public string Name { get; }

    public IReadOnlyList<FieldDefinition> Fields { get; }

    /// <summary>The position of a field in <see cref="Fields"/>, or −1 when the schema has no such field.</summary>
    public int IndexOf(string fieldKey) => _indexByKey.TryGetValue(fieldKey, out var i) ? i : -1;

    internal FieldValue[] DefaultValues()
    {
        var values = new FieldValue[Fields.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = Fields[i].DefaultValue;
        return values;
    }
}
