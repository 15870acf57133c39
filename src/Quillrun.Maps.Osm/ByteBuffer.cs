/*
 * Writes and reads back the byte form of index tiles. The writer appends at Length and grows its
 * array as needed, while the reader walks a span with a cursor and throws when the bytes run out
 * or a number is malformed. Values carry no tags or types, so a reader has to ask for them in the
 * order and form in which they were written.
 */
namespace Quillrun.Maps.Osm;

/// <summary>A growable byte array with the variable-length integers the index is written in.</summary>
internal sealed class ByteBuffer
{
    private byte[] _bytes;

    public ByteBuffer(int capacity = 64) => _bytes = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live array: a write that grows the buffer moves to a new array, so take the
    /// span after the last write.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        Reserve(1);
        _bytes[Length++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC 02.
    /// A full 64-bit value takes ten bytes, hence the reserve.
    /// </summary>
    public void UInt(ulong v)
    {
        Reserve(10);
        while (v >= 0x80)
        {
            _bytes[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[Length++] = (byte)v;
    }

    /// <summary>
    /// Zigzag folds the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3.
    /// </summary>
    public void Int(long v) => UInt((ulong)((v << 1) ^ (v >> 63)));

    public void UInt32(uint v)
    {
        Reserve(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(Length), v);
        Length += 4;
    }

    private void Reserve(int more)
    {
        if (Length + more <= _bytes.Length)
            return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}

/// <summary>Reads what <see cref="ByteBuffer"/> wrote; throws <see cref="InvalidDataException"/> past the end.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _bytes;
    /// <summary>
    /// A copy of this struct advances on its own, so pass the reader by ref to share the position.
    /// </summary>
    private int _at;

    public ByteReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _at = 0;
    }

    public readonly bool AtEnd => _at >= _bytes.Length;

    public byte Byte()
    {
        if (_at >= _bytes.Length)
            throw new InvalidDataException("map index tile ends early");
        return _bytes[_at++];
    }

    public ulong UInt()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
        throw new InvalidDataException("map index tile has a malformed number");
    }

    public long Int()
    {
        var u = UInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count that must fit in what is left of the tile (each item takes at least one byte).</summary>
    public int Count()
    {
        // Checked before the cast to int, so a damaged count cannot make a caller allocate far
        // more than the tile could fill.
        var n = UInt();
        if (n > (ulong)(_bytes.Length - _at))
            throw new InvalidDataException("map index tile has a count larger than the tile");
        return (int)n;
    }

    public uint UInt32()
    {
        if (_at + 4 > _bytes.Length)
            throw new InvalidDataException("map index tile ends early");
        var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_bytes[_at..]);
        _at += 4;
        return v;
    }
}
