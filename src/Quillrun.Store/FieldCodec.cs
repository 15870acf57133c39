using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Quillrun.Store;

/// <summary>
/// How field values are kept in the save file's value column: an integer, a text, 8 bytes of two
/// little-endian floats for a vector, and a JSON array of item keys for a list.
/// </summary>
internal static class FieldCodec
{
    public const int VectorBytes = 8;

    public static void WriteVector(FieldValue value, Span<byte> bytes)
    {
        var v = value.Vector2;
        BinaryPrimitives.WriteSingleLittleEndian(bytes[..4], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[4..VectorBytes], v.Y);
    }

    public static string EncodeKeys(string[] keys) => JsonSerializer.Serialize(keys, StoreJsonContext.Default.StringArray);

    /// <summary>The value of <paramref name="field"/> from its stored form, or null when it does not fit the field.</summary>
    public static FieldValue? Decode(FieldDefinition field, object stored)
    {
        switch (field.Type)
        {
            case FieldType.Int:
                return stored is long l && l is >= int.MinValue and <= int.MaxValue ? FieldValue.Of((int)l) : null;
            case FieldType.Text:
                return stored is string s ? FieldValue.Of(s) : null;
            case FieldType.Vector2:
                if (stored is not byte[] { Length: VectorBytes } bytes)
                    return null;
                return FieldValue.Of(new Vector2(
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(0, 4)),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4, 4))));
            default:
                if (stored is not string json)
                    return null;
                try
                {
                    var keys = JsonSerializer.Deserialize(json, StoreJsonContext.Default.StringArray);
                    return keys is not null && Array.TrueForAll(keys, k => k is not null) ? FieldValue.Of(keys) : null;
                }
                catch (JsonException)
                {
                    return null;
                }
        }
    }
}
