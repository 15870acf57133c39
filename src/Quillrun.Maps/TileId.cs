namespace Quillrun.Maps;

/// <summary>An XYZ map tile: column <see cref="X"/> from the antimeridian eastwards, row <see cref="Y"/> from the north.</summary>
public readonly record struct TileId(int X, int Y, int Zoom)
{
    public int TilesPerSide => 1 << Zoom;

    /// <summary>The tile <paramref name="dx"/> columns east and <paramref name="dy"/> rows south; columns wrap round the world, rows are clamped.</summary>
    public TileId Offset(int dx, int dy)
    {
        var n = TilesPerSide;
        var x = ((X + dx) % n + n) % n;
        var y = Math.Clamp(Y + dy, 0, n - 1);
        return new TileId(x, y, Zoom);
    }

    /// <summary>Chebyshev distance in tiles (the ring a tile is in around another), taking the wrap into account.</summary>
    public int RingDistance(TileId other)
    {
        var n = TilesPerSide;
        var dx = Math.Abs(X - other.X);
        dx = Math.Min(dx, n - dx);
        return Math.Max(dx, Math.Abs(Y - other.Y));
    }

    public override string ToString() => $"{Zoom}/{X}/{Y}";
}
