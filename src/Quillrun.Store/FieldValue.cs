using System.Numerics;

namespace Quillrun.Store;

/// <summary>
/// One field's value, kept unboxed: integers and vectors live in the bits, texts and key lists in the
/// reference. Setting a counter and saving it then allocates nothing, so a save never brings on a collection.
/// </summary>
internal readonly struct FieldValue
{
    private readonly long _bits;
    private readonly object? _reference;

    private FieldValue(long bits, object? reference)
    {
        _bits = bits;
        _reference = reference;
    }

    public int Int => (int)_bits;

    /// <summary>The two floats' bit patterns, x in the low half: how a vector is compared and stored.</summary>
    public long VectorBits => _bits;

    public Vector2 Vector2 => new(BitConverter.Int32BitsToSingle((int)_bits), BitConverter.Int32BitsToSingle((int)(_bits >> 32)));

    public string Text => (string)_reference!;

    public string[] Keys => (string[])_reference!;

    public static FieldValue Of(int value) => new(value, null);

    public static FieldValue Of(Vector2 value) =>
        new((uint)BitConverter.SingleToInt32Bits(value.X) | ((long)BitConverter.SingleToInt32Bits(value.Y) << 32), null);

    public static FieldValue Of(string value) => new(0, value);

    public static FieldValue Of(string[] keys) => new(0, keys);

    /// <summary>
    /// Whether two values of one field are the same. Vectors compare bitwise, so that a stored -0 or NaN is
    /// not taken for a change on every set.
    /// </summary>
    public bool SameAs(FieldValue other) =>
        _bits == other._bits && (ReferenceEquals(_reference, other._reference) || (_reference, other._reference) switch
        {
            (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
            (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
            _ => false,
        });
}
