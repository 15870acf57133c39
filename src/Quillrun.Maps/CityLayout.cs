namespace Quillrun.Maps;

/// <summary>
/// The one imaginary city that covers the whole world, laid out in projected Mercator metres so that every
/// tile at every zoom cuts the same streets: jittered north-south and east-west street lines, blocks
/// between them, some pieces of street left out so that blocks merge, and low-frequency noise over the
/// block indices that gathers parks and ponds into clusters. Everything is a pure function of the indices.
/// </summary>
internal static class CityLayout
{
    public const double Cell = 96;
    public const double Jitter = 14;
    public const double AvenueWidth = 14;
    public const double StreetWidth = 9;
    public const double Sidewalk = 2.5;

    private const ulong SaltLineX = 0x9E3779B97F4A7C15;
    private const ulong SaltLineY = 0xC2B2AE3D27D4EB4F;
    private const ulong SaltKind = 0x165667B19E3779F9;
    private const ulong SaltWater = 0x27D4EB2F165667C5;
    private const ulong SaltPark = 0x85EBCA77C2B2AE63;
    private const ulong SaltGapV = 0xD6E8FEB86659FD93;
    private const ulong SaltGapH = 0xA0761D6478BD642F;
    private const ulong SaltId = 0xE7037ED1A0B428DB;
    private const ulong SaltTown = 0x4CF5AD432745937F;

    public static double LineX(int i) => i * Cell + (Hash01(i, 0, SaltLineX) - 0.5) * 2 * Jitter;

    public static double LineY(int j) => j * Cell + (Hash01(j, 0, SaltLineY) - 0.5) * 2 * Jitter;

    public static bool IsAvenue(int index) => ((index % 4) + 4) % 4 == 0;

    public static double Width(int index) => IsAvenue(index) ? AvenueWidth : StreetWidth;

    /// <summary>The largest line index whose x line is at or west of <paramref name="x"/>.</summary>
    public static int FloorX(double x) => FloorLine(x, LineX);

    public static int FloorY(double y) => FloorLine(y, LineY);

    public static BlockKind KindOf(int i, int j)
    {
        if (ValueNoise(i, j, 7, SaltWater) > 0.76)
            return BlockKind.Water;
        var h = Hash01(i, j, SaltKind);
        if (ValueNoise(i, j, 5, SaltPark) > 0.74 || h < 0.06)
            return BlockKind.Park;
        if (h < 0.10)
            return BlockKind.Plaza;
        return BlockKind.Buildings;
    }

    /// <summary>How much of a town centre block (i, j) is, 0 to 1: towers gather where it is high.</summary>
    public static double Town(int i, int j) => ValueNoise(i, j, 6, SaltTown);

    /// <summary>The piece of north-south line <paramref name="i"/> between east-west lines j and j+1 (it parts blocks (i-1, j) and (i, j)).</summary>
    public static bool HasVertical(int i, int j) => HasPiece(KindOf(i - 1, j), KindOf(i, j), IsAvenue(i), Hash01(i, j, SaltGapV));

    /// <summary>The piece of east-west line <paramref name="j"/> between north-south lines i and i+1 (it parts blocks (i, j-1) and (i, j)).</summary>
    public static bool HasHorizontal(int i, int j) => HasPiece(KindOf(i, j - 1), KindOf(i, j), IsAvenue(j), Hash01(i, j, SaltGapH));

    public static int Degree(int i, int j) =>
        (HasVertical(i, j - 1) ? 1 : 0) + (HasVertical(i, j) ? 1 : 0) + (HasHorizontal(i - 1, j) ? 1 : 0) + (HasHorizontal(i, j) ? 1 : 0);

    /// <summary>A stable 64-bit id for a thing of <paramref name="kind"/> at block or node (i, j).</summary>
    public static long Id(int kind, int i, int j) => (long)Hash(i, j, SaltId ^ ((ulong)kind * 0xFF51AFD7ED558CCD));

    public static double Hash01(int a, int b, ulong salt) => (Hash(a, b, salt) >> 11) * (1.0 / (1UL << 53));

    public static ulong Hash(int a, int b, ulong salt)
    {
        // splitmix64 finaliser, twice, with the salt between the rounds so that nearby indices and nearby
        // salts never cancel out; the same on every machine (HashCode.Combine is seeded per process,
        // which would change the city every run).
        return Mix(Mix(((ulong)(uint)a << 32 | (uint)b) + 0x9E3779B97F4A7C15) ^ salt);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    private static bool HasPiece(BlockKind a, BlockKind b, bool avenue, double h)
    {
        if (a == BlockKind.Water && b == BlockKind.Water)
            return false;
        if (a == BlockKind.Water || b == BlockKind.Water)
            return true; // a street along the shore
        if (a == BlockKind.Park && b == BlockKind.Park)
            return h >= 0.5;
        return avenue || h >= 0.12;
    }

    private static int FloorLine(double v, Func<int, double> line)
    {
        var k = (int)Math.Floor(v / Cell);
        while (line(k) > v)
            k--;
        while (line(k + 1) <= v)
            k++;
        return k;
    }

    private static double ValueNoise(int i, int j, int scale, ulong salt)
    {
        var gi = FloorDiv(i, scale);
        var gj = FloorDiv(j, scale);
        var fx = Smooth((i - gi * scale) / (double)scale);
        var fy = Smooth((j - gj * scale) / (double)scale);
        var a = Hash01(gi, gj, salt);
        var b = Hash01(gi + 1, gj, salt);
        var c = Hash01(gi, gj + 1, salt);
        var d = Hash01(gi + 1, gj + 1, salt);
        return (a + (b - a) * fx) * (1 - fy) + (c + (d - c) * fx) * fy;
    }

    private static double Smooth(double t) => t * t * (3 - 2 * t);

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
