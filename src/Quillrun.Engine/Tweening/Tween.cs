using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Tweening;

/// <summary>
/// One running tween, made by <see cref="TweenRunner"/> (<c>Host.Tweens.Move(...)</c> and friends) and
/// configured by chaining: <c>.SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo).OnComplete(Done)</c>.
/// The start value is taken when the tween starts (after its delay), so a tween made this frame moves
/// from wherever the target is when it first advances. When the last loop ends the target is set to
/// exactly the end value and the completion call runs once, in frame step 5.
/// </summary>
public sealed class Tween
{
    private readonly Kind _kind;
    private readonly Transform? _transform;
    private readonly Material? _material;
    private readonly string? _property;
    private readonly Action<float>? _setter;
    private Vector4 _from;
    private Vector4 _to;
    private Quaternion _qFrom;
    private Quaternion _qTo;
    private Vector3 _byEuler;
    private Action? _onComplete;
    private EngineObject? _link;
    private double _elapsed;
    private int _loopIndex;
    private bool _started;
    private State _state;

    private Tween(Kind kind, object target, float duration)
    {
        _kind = kind;
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>What the tween changes: a <see cref="Transform"/>, a <see cref="Material"/>, or what a value
    /// tween was given. <see cref="TweenRunner.Kill"/> matches on it.</summary>
    public object? Target { get; }

    /// <summary>Seconds per loop.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>Loops in all; −1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Advanced by real time, not by the game's time scale.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Still running or waiting for its delay.</summary>
    public bool IsActive => _state == State.Running;

    /// <summary>Ran all its loops (not killed).</summary>
    public bool IsComplete => _state == State.Complete;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _state == State.Complete ? Loops : _loopIndex;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary><paramref name="loops"/> loops in all (−1: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before starting (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time, so it keeps moving while the game is paused by the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last loop ends; never for a tween that loops forever or is killed
    /// without completing. A later call replaces an earlier one.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Ties the tween's life to an object: when it is destroyed the tween dies silently. Transform
    /// tweens are tied to their object already; use this for material and value tweens.</summary>
    public Tween SetLink(EngineObject owner)
    {
        _link = owner;
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> sets the end value and
    /// runs the completion call now (a tween that loops forever just stops).</summary>
    public void Kill(bool complete = false)
    {
        var done = Stop(complete);
        if (done is null)
            return;
        try
        {
            done();
        }
        catch (Exception e)
        {
            Log.Error($"tween completion {done.Method.Name} threw: {e}");
        }
    }

    /// <summary>Stops the tween; returns the completion call to run when it was completed.</summary>
    internal Action? Stop(bool complete)
    {
        if (_state != State.Running)
            return null;
        if (complete && Loops > 0 && !TargetGone)
        {
            if (!_started)
                Begin();
            return Finish();
        }
        _state = State.Killed;
        return null;
    }

    // ----- construction (TweenRunner) -----

    internal static Tween ForTransform(Kind kind, Transform target, Vector4 to, float duration) =>
        new(kind, target, duration, target) { _to = to };

    internal static Tween ForRotation(Kind kind, Transform target, Vector3 euler, float duration) =>
        new(kind, target, duration, target) { _byEuler = euler, _qTo = MathUtil.FromEuler(euler) };

    internal static Tween ForColor(Material material, string property, Color to, float duration) =>
        new(Kind.Color, material, duration, null, material, property) { _to = to.ToVector4() };

    internal static Tween ForValue(float from, float to, float duration, Action<float> setter, object? target) =>
        new(Kind.Value, target ?? setter, duration, null, null, null, setter) { _from = new Vector4(from, 0, 0, 0), _to = new Vector4(to, 0, 0, 0) };

    private Tween(Kind kind, object target, float duration, Transform? transform, Material? material = null,
        string? property = null, Action<float>? setter = null)
        : this(kind, target, duration)
    {
        _transform = transform;
        _material = material;
        _property = property;
        _setter = setter;
    }

    internal bool Matches(object target) => ReferenceEquals(Target, target);

    internal bool Dead => _state != State.Running;

    private bool TargetGone =>
        (_transform is not null && _transform.SceneObject.IsDestroyed) ||
        (_link is not null && _link.IsDestroyed) ||
        (Target is EngineObject o && o.IsDestroyed);

    /// <summary>Moves the tween on by its share of this frame; returns the completion call to run, if it
    /// finished now (the runner runs it, so one throwing does not stop the others).</summary>
    internal Action? Advance(float dt, float unscaledDt)
    {
        if (_state != State.Running)
            return null;
        if (TargetGone)
        {
            _state = State.Killed;
            return null;
        }
        _elapsed += Unscaled ? unscaledDt : dt;
        if (_elapsed < Delay)
            return null;
        if (!_started)
            Begin();
        var t = _elapsed - Delay;

        // A little slack so that 60 frames of 1/60 s finish a one-second tween on the 60th frame, not the 61st.
        const double slack = 1e-6;
        if (Loops > 0 && t >= (double)Duration * Loops - slack)
            return Finish();
        if (Duration <= 0f)
        {
            // Zero-length and looping forever: sits on the end value.
            ApplyEnd(LoopType != LoopType.Yoyo);
            return null;
        }

        var loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(t / Duration));
        AdvanceLoopsTo(loop);
        var local = (float)((t - (double)loop * Duration) / Duration);
        var forward = LoopType != LoopType.Yoyo || (loop & 1) == 0;
        Apply(Easing.Evaluate(Ease, forward ? local : 1f - local));
        return null;
    }

    private void Begin()
    {
        _started = true;
        switch (_kind)
        {
            case Kind.Move:
                _from = new Vector4(_transform!.Position, 0);
                break;
            case Kind.MoveLocal:
                _from = new Vector4(_transform!.LocalPosition, 0);
                break;
            case Kind.MoveLocalY:
                _from = new Vector4(_transform!.LocalPosition.Y, 0, 0, 0);
                break;
            case Kind.Scale:
                _from = new Vector4(_transform!.LocalScale, 0);
                break;
            case Kind.Rotate:
                _qFrom = _transform!.Rotation;
                break;
            case Kind.RotateLocal:
                _qFrom = _transform!.LocalRotation;
                break;
            case Kind.RotateBy:
                _qFrom = _transform!.LocalRotation;
                _qTo = _qFrom * MathUtil.FromEuler(_byEuler);
                break;
            case Kind.Color:
                _from = _material!.GetColor(_property!).ToVector4();
                break;
            case Kind.Value:
                break;
        }
    }

    private Action? Finish()
    {
        var last = Loops - 1;
        AdvanceLoopsTo(last);
        ApplyEnd(LoopType != LoopType.Yoyo || (last & 1) == 0);
        _loopIndex = Loops;
        _state = State.Complete;
        var done = _onComplete;
        _onComplete = null;
        return done;
    }

    /// <summary>Incremental loops start where the last one ended: shift the ends once per loop boundary.</summary>
    private void AdvanceLoopsTo(int loop)
    {
        if (LoopType != LoopType.Incremental)
        {
            _loopIndex = loop;
            return;
        }
        while (_loopIndex < loop)
        {
            _loopIndex++;
            var step = _to - _from;
            _from = _to;
            _to += step;
            var turn = Quaternion.Inverse(_qFrom) * _qTo;
            _qFrom = _qTo;
            _qTo = Quaternion.Normalize(_qTo * turn);
        }
    }

    private void Apply(float e)
    {
        switch (_kind)
        {
            case Kind.Move:
                _transform!.Position = Lerp3(e);
                break;
            case Kind.MoveLocal:
                _transform!.LocalPosition = Lerp3(e);
                break;
            case Kind.MoveLocalY:
                SetLocalY(_from.X + (_to.X - _from.X) * e);
                break;
            case Kind.Scale:
                _transform!.LocalScale = Lerp3(e);
                break;
            case Kind.Rotate:
                _transform!.Rotation = Quaternion.Slerp(_qFrom, _qTo, e);
                break;
            case Kind.RotateLocal:
                _transform!.LocalRotation = Quaternion.Slerp(_qFrom, _qTo, e);
                break;
            case Kind.RotateBy:
                // Built from the start each frame (not added up per frame) so frame rate cannot make it drift.
                _transform!.LocalRotation = _qFrom * MathUtil.FromEuler(_byEuler * e);
                break;
            case Kind.Color:
                var c = Vector4.Lerp(_from, _to, e);
                _material!.SetColor(_property!, new Color(c.X, c.Y, c.Z, c.W));
                break;
            case Kind.Value:
                _setter!(_from.X + (_to.X - _from.X) * e);
                break;
        }
    }

    /// <summary>Sets exactly the end (or, backwards, the start) value: no rounding from a last lerp.</summary>
    private void ApplyEnd(bool atEnd)
    {
        var v = atEnd ? _to : _from;
        var q = atEnd ? _qTo : _qFrom;
        switch (_kind)
        {
            case Kind.Move:
                _transform!.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.MoveLocal:
                _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.MoveLocalY:
                SetLocalY(v.X);
                break;
            case Kind.Scale:
                _transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.Rotate:
                _transform!.Rotation = q;
                break;
            case Kind.RotateLocal:
            case Kind.RotateBy:
                _transform!.LocalRotation = q;
                break;
            case Kind.Color:
                _material!.SetColor(_property!, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case Kind.Value:
                _setter!(v.X);
                break;
        }
    }

    private Vector3 Lerp3(float e) =>
        new(_from.X + (_to.X - _from.X) * e, _from.Y + (_to.Y - _from.Y) * e, _from.Z + (_to.Z - _from.Z) * e);

    private void SetLocalY(float y)
    {
        var p = _transform!.LocalPosition;
        p.Y = y;
        _transform.LocalPosition = p;
    }

    internal enum Kind
    {
        Move,
        MoveLocal,
        MoveLocalY,
        Rotate,
        RotateLocal,
        RotateBy,
        Scale,
        Color,
        Value,
    }

    private enum State
    {
        Running,
        Complete,
        Killed,
    }
}
