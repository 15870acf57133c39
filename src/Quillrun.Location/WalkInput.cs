namespace Quillrun.Location;

/// <summary>The walking keys held this frame (arrows or WASD; <see cref="Run"/> is shift).</summary>
public readonly record struct WalkInput(bool Forward, bool Back, bool Left, bool Right, bool Run = false)
{
    public static readonly WalkInput None = default;

    public bool Any => Forward || Back || Left || Right;
}
