using System.Numerics;

namespace Quillrun.Engine.UserInput;

/// <summary>What a backend read from the devices this frame (or what a test injected).</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool LeftButton;
    public bool RightButton;
    public bool MiddleButton;

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;

    public readonly HashSet<Key> KeysDown = new();

    /// <summary>Extra real touches from a touch screen, beyond the mouse.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    /// <summary>True when the pointer is inside the window (false when it left it).</summary>
    public bool PointerInside = true;

    /// <summary>Characters typed this frame (Unicode code points, in order, the keyboard's own repeats included).</summary>
    public readonly List<int> Typed = new();

    /// <summary>Keys the keyboard repeated this frame because they are held down.</summary>
    public readonly HashSet<Key> KeysRepeated = new();

    public void CopyTo(RawInput other)
    {
        other.MousePosition = MousePosition;
        other.LeftButton = LeftButton;
        other.RightButton = RightButton;
        other.MiddleButton = MiddleButton;
        other.Wheel = Wheel;
        other.PointerInside = PointerInside;
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.Typed.Clear();
        other.Typed.AddRange(Typed);
        other.KeysRepeated.Clear();
        other.KeysRepeated.UnionWith(KeysRepeated);
    }
}
