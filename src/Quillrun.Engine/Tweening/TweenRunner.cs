using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Tweening;

/// <summary>
/// The host's tweens (<c>Host.Tweens</c>), advanced in frame step 5 after the animators. Each factory
/// makes a running <see cref="Tween"/> to chain settings on:
/// <code>Host.Tweens.MoveLocalY(marker, 0.2f, 1f).SetEase(Ease.OutBack).OnComplete(Landed);</code>
/// A tween made before step 5 of a frame advances in that frame. Eases default to
/// <see cref="DefaultEase"/> (out-quad), the usual default of tweening libraries.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private bool _advancing;

    // The host is taken for symmetry with the other systems; tweens need nothing from it yet.
    internal TweenRunner(EngineHost host) => _ = host;

    /// <summary>The ease a new tween starts with.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive)
                    n++;
            return n;
        }
    }

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform target, Vector3 to, float duration) =>
        Add(Tween.ForTransform(Tween.Kind.Move, target, new Vector4(to, 0), duration));

    /// <summary>Moves to a position relative to the parent.</summary>
    public Tween MoveLocal(Transform target, Vector3 to, float duration) =>
        Add(Tween.ForTransform(Tween.Kind.MoveLocal, target, new Vector4(to, 0), duration));

    /// <summary>Moves only the local height (local y); x and z stay free for other movers.</summary>
    public Tween MoveLocalY(Transform target, float y, float duration) =>
        Add(Tween.ForTransform(Tween.Kind.MoveLocalY, target, new Vector4(y, 0, 0, 0), duration));

    /// <summary>Turns to a world rotation given as Euler degrees, the short way round.</summary>
    public Tween Rotate(Transform target, Vector3 eulerDegrees, float duration) =>
        Add(Tween.ForRotation(Tween.Kind.Rotate, target, eulerDegrees, duration));

    /// <summary>Turns to a local rotation given as Euler degrees, the short way round.</summary>
    public Tween RotateLocal(Transform target, Vector3 eulerDegrees, float duration) =>
        Add(Tween.ForRotation(Tween.Kind.RotateLocal, target, eulerDegrees, duration));

    /// <summary>Adds a rotation about the object's own axes, in Euler degrees; whole turns count
    /// (360° about y spins once), unlike <see cref="RotateLocal"/>.</summary>
    public Tween RotateBy(Transform target, Vector3 eulerDegrees, float duration) =>
        Add(Tween.ForRotation(Tween.Kind.RotateBy, target, eulerDegrees, duration));

    /// <summary>Scales to a local scale.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration) =>
        Add(Tween.ForTransform(Tween.Kind.Scale, target, new Vector4(to, 0), duration));

    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Fades a material's named colour property (such as "_TintColor", or "_Color" for the base
    /// colour). Materials are not destroyed with objects: <see cref="Tween.SetLink"/> a looping one to its
    /// owner, or use the renderer overload.</summary>
    public Tween Color(Material material, string property, Color to, float duration) =>
        Add(Tween.ForColor(material, property, to, duration));

    /// <summary>Fades the base colour of a material.</summary>
    public Tween Color(Material material, Color to, float duration) => Color(material, "_Color", to, duration);

    /// <summary>Fades a renderer's material colour property; the tween dies with the renderer.</summary>
    public Tween Color(MeshRenderer renderer, string property, Color to, float duration) =>
        Color(renderer.Material, property, to, duration).SetLink(renderer);

    /// <summary>Runs a value from <paramref name="from"/> to <paramref name="to"/> through
    /// <paramref name="setter"/>. <paramref name="target"/> is what <see cref="Kill"/> finds it by
    /// (the setter itself if none); a destroyed engine object as target ends it.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(Tween.ForValue(from, to, duration, setter, target));

    /// <summary>Stops every tween on <paramref name="target"/> (a scene object means its transform).
    /// With <paramref name="complete"/> they jump to their end values and their completion calls run now.
    /// Returns how many were running.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is SceneObject o)
            target = o.Transform;
        var n = 0;
        // By index: a completion call may start or kill tweens.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Matches(target))
            {
                n++;
                Complete(t, complete);
            }
        }
        return n;
    }

    /// <summary>Stops every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive)
                Complete(_tweens[i], complete);
    }

    /// <summary>True while any tween on <paramref name="target"/> runs.</summary>
    public bool IsTweening(object target)
    {
        if (target is SceneObject o)
            target = o.Transform;
        foreach (var t in _tweens)
            if (t.IsActive && t.Matches(target))
                return true;
        return false;
    }

    internal void Advance(float dt, float unscaledDt)
    {
        if (_tweens.Count == 0)
            return;
        _advancing = true;
        // PERF: by index over a list, no copies or LINQ; tweens started by completion calls are appended
        // past `count` and first advance next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var done = _tweens[i].Advance(dt, unscaledDt);
            if (done is not null)
                RunCompletion(done);
        }
        _advancing = false;
        _tweens.RemoveAll(static t => t.Dead);
    }

    private Tween Add(Tween t)
    {
        t.SetEase(DefaultEase);
        _tweens.Add(t);
        if (!_advancing && _tweens.Count > 64 && _tweens.Count % 64 == 0)
            _tweens.RemoveAll(static x => x.Dead); // killed between frames: don't let a burst pile up
        return t;
    }

    private void Complete(Tween t, bool complete)
    {
        var done = t.Stop(complete);
        if (done is not null)
            RunCompletion(done);
    }

    private void RunCompletion(Action done)
    {
        try
        {
            done();
        }
        catch (Exception e)
        {
            Log.Error($"tween completion {done.Method.Name} threw: {e}");
        }
    }
}
