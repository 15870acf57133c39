using System.Numerics;

namespace Quillrun.Engine.Core;

/// <summary>The game's random numbers; seeded for tests and for <c>--seed</c>.</summary>
public sealed class Rng
{
    private Random _random;
    private int _base;

    public Rng(int? seed = null)
    {
        _base = seed ?? Random.Shared.Next();
        _random = new Random(_base);
    }

    public void Seed(int seed)
    {
        _base = seed;
        _random = new Random(seed);
    }

    /// <summary>
    /// A stream of its own for <paramref name="key"/> (a place, a spawn spot): the same key under the same
    /// seed always draws the same numbers, however the frames fell, so a seeded run puts the same props
    /// on the same corners every time.
    /// </summary>
    public Rng Derive(string key)
    {
        // FNV-1a: stable across processes, unlike string.GetHashCode.
        var h = 2166136261u ^ (uint)_base;
        foreach (var ch in key)
        {
            h ^= ch;
            h *= 16777619u;
        }
        return new Rng((int)h);
    }

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    public double NextDouble() => _random.NextDouble();

    public Vector2 InsideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.Tau);
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var a = Range(0f, MathF.Tau);
            var r = MathF.Sqrt(1 - z * z);
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }
}
