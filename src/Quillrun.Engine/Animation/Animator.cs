using Quillrun.Engine.Core;

namespace Quillrun.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the parameter values, the current
/// state and its time, takes at most one transition per frame and poses the object through the state's
/// clip. Ticked in frame step 5, before tweens, so a trigger set in <c>OnUpdate</c> changes the state
/// the same frame and <see cref="GetCurrentStateInfo"/> shows it from then on.
/// A trigger stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.
/// Disabling the animator stops it; enabling it again starts over at the default state (unless
/// <see cref="KeepStateOnDisable"/>), with the parameter values kept.
/// </summary>
public sealed class Animator : Behaviour, IEngineTicker
{
    private AnimatorController? _controller;
    private double[] _values = Array.Empty<double>();
    private AnimatorState? _state;
    // Double, so sixty frames of 1/60 s make exactly one second of state time, as tweens count it.
    private double _time;
    private double _previousNormalized;
    private bool _registered;
    private HashSet<string>? _warned;

    /// <summary>The state machine to play. Setting it resets the parameters and starts the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = Array.Empty<double>();
            EnsureValues();
            _state = null;
            if (value is not null)
                Enter(value.DefaultState, 0f);
        }
    }

    /// <summary>Playback rate multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, ignoring the game's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Resume where it was when enabled again, instead of restarting at the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    // ----- lifecycle -----

    internal override void EngineEnable()
    {
        if (!_registered)
        {
            Host.Tickers.Add(this);
            _registered = true;
        }
        if (_state is null && _controller is not null)
            Enter(_controller.DefaultState, 0f);
    }

    internal override void EngineDisable()
    {
        if (_registered)
        {
            Host.Tickers.Remove(this);
            _registered = false;
        }
        if (!KeepStateOnDisable)
            _state = null;
    }

    internal override void EngineDestroy() => EngineDisable();

    // ----- parameters -----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => (float)Get(name, AnimatorParameterType.Float);

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    // ----- states -----

    /// <summary>Jumps to a state at once (no transition conditions), at <paramref name="normalizedTime"/>
    /// through it. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.GetState(stateName);
        if (s is null)
        {
            WarnOnce("state:" + stateName, $"animator on '{this.SafeName()}': no state '{stateName}'");
            return;
        }
        Enter(s, normalizedTime);
    }

    public bool HasState(string stateName) => _controller?.GetState(stateName) is not null;

    /// <summary>The state playing now (layer 0 is the only layer).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        _ = layer;
        var s = _state;
        return s is null
            ? new AnimatorStateInfo("", "", 0f, 0f, false)
            : new AnimatorStateInfo(s.Name, s.Tag, s.Length, (float)Normalized(s, _time), s.Loop);
    }

    void IEngineTicker.Tick(float deltaTime)
    {
        if (!Live || _controller is null)
            return;
        if (_state is null)
            Enter(_controller.DefaultState, 0f);
        var s = _state;
        if (s is null)
            return;
        EnsureValues();
        var dt = UseUnscaledTime ? Host.Time.UnscaledDeltaTime : deltaTime;
        _previousNormalized = Normalized(s, _time);
        _time += (double)dt * Speed * s.Speed;
        if (_time < 0)
            _time = 0;

        var next = FindTransition(s);
        if (next is not null)
        {
            ConsumeTriggers(next);
            Enter(next.To, 0f);
        }
        Pose();
    }

    private AnimatorTransition? FindTransition(AnimatorState s)
    {
        var normalized = Normalized(s, _time);
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.To != s || t.CanTransitionToSelf) && ConditionsHold(t) && t.ExitTimeReached(normalized, _previousNormalized))
                return t;
        }
        var own = s.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (ConditionsHold(t) && t.ExitTimeReached(normalized, _previousNormalized))
                return t;
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (var i = 0; i < cs.Count; i++)
            if (!cs[i].Holds(_values[cs[i].Parameter.Index]))
                return false;
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Parameter.Type == AnimatorParameterType.Trigger)
                _values[c.Parameter.Index] = 0;
    }

    private void Enter(AnimatorState? s, float normalizedTime)
    {
        _state = s;
        _time = s is null ? 0 : Math.Max(0f, normalizedTime) * (double)s.Length;
        _previousNormalized = normalizedTime;
    }

    private void Pose()
    {
        var s = _state;
        if (s?.Clip is null)
            return;
        var n = Normalized(s, _time);
        var t = (float)(s.Loop ? n - Math.Floor(n) : Math.Min(1.0, n));
        try
        {
            s.Clip(Transform, t);
        }
        catch (Exception e)
        {
            WarnOnce("clip:" + s.Name, $"animator on '{this.SafeName()}': clip of state '{s.Name}' threw: {e}");
        }
    }

    private static double Normalized(AnimatorState s, double time) => s.Length <= 0f ? 1 : time / s.Length;

    private void Set(string name, AnimatorParameterType type, double value)
    {
        var p = Lookup(name, type);
        if (p is not null)
            _values[p.Index] = value;
    }

    private double Get(string name, AnimatorParameterType type)
    {
        var p = Lookup(name, type);
        return p is null ? 0 : _values[p.Index];
    }

    private AnimatorParameter? Lookup(string name, AnimatorParameterType type)
    {
        var p = _controller?.GetParameter(name);
        if (p is null)
        {
            WarnOnce("param:" + name, $"animator on '{this.SafeName()}': no parameter '{name}'");
            return null;
        }
        // Bools and triggers are both flags, ints and floats both numbers: either call of a pair reaches either kind.
        var flag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        var pFlag = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (flag != pFlag)
        {
            WarnOnce("type:" + name, $"animator on '{this.SafeName()}': parameter '{name}' is {p.Type}, not {type}");
            return null;
        }
        EnsureValues();
        return p;
    }

    /// <summary>Parameters added to the controller after this animator started get their defaults.</summary>
    private void EnsureValues()
    {
        var ps = _controller?.Parameters;
        if (ps is null || _values.Length == ps.Count)
            return;
        var old = _values;
        _values = new double[ps.Count];
        for (var i = 0; i < ps.Count; i++)
            _values[i] = i < old.Length ? old[i] : ps[i].DefaultValue;
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key))
            Log.Warning(message);
    }
}
