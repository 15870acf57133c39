using System.Numerics;

namespace Quillrun.Store;

/// <summary>Comparison of the boxed values a field can hold (int, text, 2D vector, list of keys).</summary>
internal static class FieldValues
{
    public static bool AreEqual(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        // Bitwise, so that a stored -0 or NaN is not taken for a change on every set.
        (Vector2 x, Vector2 y) => BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        _ => false,
    };
}
