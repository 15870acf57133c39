namespace Quillrun.Store;

/// <summary>The value kinds a field of the game data can hold.</summary>
public enum FieldType
{
    /// <summary>32-bit signed integer; reads 0 when unset.</summary>
    Int,

    /// <summary>Text; reads the empty text when unset.</summary>
    Text,

    /// <summary>Two 32-bit floats; reads (0, 0) when unset.</summary>
    Vector2,

    /// <summary>A list of records of another schema, kept as their item keys; reads empty when unset.</summary>
    List,
}
