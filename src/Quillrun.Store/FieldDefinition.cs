using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>One field of a schema: its key, its type and, for a list, the schema of its entries.</summary>
public sealed record FieldDefinition(string Key, FieldType Type, string? ElementSchema = null)
{
    /// <summary>The value a field reads before anything was stored in it.</summary>
    internal FieldValue DefaultValue => Type switch
    {
        FieldType.Int => FieldValue.Of(0),
        FieldType.Text => FieldValue.Of(""),
        FieldType.Vector2 => FieldValue.Of(System.Numerics.Vector2.Zero),
        _ => FieldValue.Of(Array.Empty<string>()),
    };
}
