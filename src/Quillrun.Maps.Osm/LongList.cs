namespace Quillrun.Maps.Osm;

/// <summary>A growable array of longs without the per-item overhead of a list of objects.</summary>
internal sealed class LongList
{
    private long[] _items = new long[1024];

    public int Count { get; private set; }

    public long this[int i] => _items[i];

    public void Add(long v)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = v;
    }

    public ReadOnlySpan<long> Slice(int start, int length) => _items.AsSpan(start, length);

    public Span<long> AsSpan() => _items.AsSpan(0, Count);
}
