using Quillrun.Engine.Core;

namespace Quillrun.Engine.Animation;

/// <summary>
/// One state of an <see cref="AnimatorController"/>: a name, a tag, a length in seconds, whether it
/// loops, and a procedural clip that poses the animated object. The clip is called every frame the
/// state plays with the animator's transform and the time through one play, 0..1 (a looping state
/// wraps round; a finished one stays at 1).
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop, string tag,
        Action<Transform, float>? clip)
    {
        _controller = controller;
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
        Tag = tag;
        Clip = clip;
    }

    public string Name { get; }
    public string Tag { get; set; }

    /// <summary>Seconds one play takes at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Playback rate of this state (the animator's own speed multiplies it).</summary>
    public float Speed { get; set; } = 1f;

    public Action<Transform, float>? Clip { get; set; }

    /// <summary>Transitions out of this state, tried in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(_controller, this, to);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Tag.Length > 0 ? $"{Name} [{Tag}]" : Name;
}
