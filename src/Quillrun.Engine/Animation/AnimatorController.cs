using Quillrun.Engine.Core;

namespace Quillrun.Engine.Animation;

/// <summary>
/// The parameters and state machine animators play, built in code and shared by every animator (and
/// every template copy) that uses it. The first state added is the default state.
/// <code>
/// var c = new AnimatorController();
/// c.AddTrigger("Show");
/// var hidden = c.AddState("Hidden", 0.1f);
/// var shown = c.AddState("Shown", 0.4f, tag: "Visible", clip: (root, t) => root.LocalScale = new(t));
/// hidden.AddTransition(shown).WhenTrigger("Show");
/// </code>
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _statesByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions from any state, tried before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Where an animator starts, and returns to when it is enabled again.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value is not null && !_states.Contains(value))
                throw new ArgumentException($"state '{value.Name}' is not in controller '{Name}'");
            _default = value;
        }
    }

    public AnimatorParameter AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public AnimatorParameter AddInteger(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);

    public AnimatorParameter AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    public AnimatorParameter? GetParameter(string name) => _byName.GetValueOrDefault(name);

    public AnimatorState AddState(string name, float length, bool loop = false, string tag = "", Action<Transform, float>? clip = null)
    {
        if (_statesByName.ContainsKey(name))
            throw new InvalidOperationException($"controller '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, length, loop, tag, clip);
        _states.Add(s);
        _statesByName[name] = s;
        _default ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => _statesByName.GetValueOrDefault(name);

    /// <summary>A transition taken from whatever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, double value)
    {
        if (_byName.ContainsKey(name))
            throw new InvalidOperationException($"controller '{Name}' already has a parameter '{name}'");
        var p = new AnimatorParameter(name, type, value, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p;
        return p;
    }
}
