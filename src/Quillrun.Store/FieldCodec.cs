using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Quillrun.Store;

/// <summary>How field values are kept in the save file's value column.</summary>
internal static class FieldCodec
{
    public static object Encode(object value) => value switch
    {
        int i => (long)i,
        string s => s,
        Vector2 v => EncodeVector(v),
        string[] keys => JsonSerializer.Serialize(keys, StoreJsonContext.Default.StringArray),
        _ => throw new ArgumentException($"No field holds a {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>The value of <paramref name="field"/> from its stored form, or null when it does not fit the field.</summary>
    public static object? Decode(FieldDefinition field, object stored)
    {
        switch (field.Type)
        {
            case FieldType.Int:
                return stored is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;
            case FieldType.Text:
                return stored as string;
            case FieldType.Vector2:
                if (stored is not byte[] { Length: 8 } bytes)
                    return null;
                return new Vector2(
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(0, 4)),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4, 4)));
            default:
                if (stored is not string json)
                    return null;
                try
                {
                    var keys = JsonSerializer.Deserialize(json, StoreJsonContext.Default.StringArray);
                    return keys is not null && Array.TrueForAll(keys, k => k is not null) ? keys : null;
                }
                catch (JsonException)
                {
                    return null;
                }
        }
    }

    private static byte[] EncodeVector(Vector2 v)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(0, 4), v.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4, 4), v.Y);
        return bytes;
    }
}
