/*
 * Pairs the engine's keys with Raylib's in one table, built once when the type initialises. Both
 * lookups scan that table from the start and return the first match, so a pair added in Build
 * serves both directions.
 */
using Quillrun.Engine.UserInput;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>Our keys and the Raylib keys they are read from.</summary>
internal static class RaylibKeys
{
    /// <summary>Every key the game reads, with its Raylib counterpart.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Map = Build();

    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Map)
            if (k == key)
                return r;
        // An unlisted key gives Raylib's "no key" value instead of throwing.
        return KeyboardKey.Null;
    }

    /// <summary>Our key for a Raylib key, or false when the game does not read it.</summary>
    public static bool TryFromRaylib(KeyboardKey raylib, out Key key)
    {
        foreach (var (k, r) in Map)
        {
            if (r == raylib)
            {
                key = k;
                return true;
            }
        }
        // Only satisfies the out parameter; callers must check the result before using the key.
        key = default;
        return false;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i relies on both enums numbering their letters consecutively: i = 25 reaches
        // KeyboardKey.Z. Reordering Key would silently mispair them; the digit and function key
        // loops rely on the same.
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // These are paired by name, so their order in either enum does not matter.
        map.AddRange(
        [
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.Insert, KeyboardKey.Insert),
        ]);
        return map.ToArray();
    }
}
