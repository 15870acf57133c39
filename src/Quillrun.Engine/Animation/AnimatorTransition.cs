namespace Quillrun.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another, taken when all its conditions hold and, if it
/// has an exit time, once the state has played that far. Built by chaining:
/// <c>idle.AddTransition(touch).WhenTrigger("EnterTouch").WhenInt("TouchType", 1)</c>.
/// Parameters must be added to the controller before a condition names them.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        _controller = controller;
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time (1 = one play of the state) from which the transition may be taken.</summary>
    public float ExitTime { get; private set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to while that
    /// state plays. On by default, so a trigger fired during its own state plays it again.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    /// <summary>Needs the trigger set; taking the transition clears it.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => Add(trigger, AnimatorConditionMode.If, 0, AnimatorParameterType.Trigger);

    /// <summary>Needs the bool to have this value.</summary>
    public AnimatorTransition WhenBool(string name, bool value) =>
        Add(name, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, AnimatorParameterType.Bool);

    /// <summary>Needs the integer to equal this value.</summary>
    public AnimatorTransition WhenInt(string name, int value) => When(name, AnimatorConditionMode.Equal, value);

    /// <summary>Compares an integer or float parameter with a threshold.</summary>
    public AnimatorTransition When(string name, AnimatorConditionMode mode, double threshold)
    {
        var p = _controller.GetParameter(name)
            ?? throw new InvalidOperationException($"transition to '{To.Name}': no parameter '{name}'");
        if (mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot)
        {
            if (p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float)
                throw new InvalidOperationException($"transition to '{To.Name}': '{name}' is {p.Type}; If/IfNot need a bool or trigger");
        }
        else if (p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
        {
            throw new InvalidOperationException($"transition to '{To.Name}': '{name}' is {p.Type}; {mode} needs an int or float");
        }
        _conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    /// <summary>Waits until the state has played to <paramref name="normalizedTime"/> (1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    private AnimatorTransition Add(string name, AnimatorConditionMode mode, double threshold, AnimatorParameterType wanted)
    {
        var p = _controller.GetParameter(name)
            ?? throw new InvalidOperationException($"transition to '{To.Name}': no parameter '{name}'");
        if (p.Type != wanted && !(mode == AnimatorConditionMode.If && p.Type == AnimatorParameterType.Bool))
            throw new InvalidOperationException($"transition to '{To.Name}': '{name}' is {p.Type}, not {wanted}");
        _conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    /// <summary>Exit time reached: in a looping state the point comes round again every loop.</summary>
    internal bool ExitTimeReached(double normalized, double previous)
    {
        if (!HasExitTime)
            return true;
        // The same slack as tweens: frames of 1/60 s reach 1.0 on the 60th frame, not one frame late.
        const double slack = 1e-6;
        normalized += slack;
        if (normalized < ExitTime)
            return false;
        if (From is { Loop: true } && ExitTime < 1f)
        {
            var frac = normalized - Math.Floor(normalized);
            return frac >= ExitTime || Math.Floor(normalized) > Math.Floor(previous + slack);
        }
        return true;
    }
}
