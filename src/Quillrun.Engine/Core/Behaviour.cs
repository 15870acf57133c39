using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Quillrun.Engine.Physics;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Core;

/// <summary>
/// A component with an enabled switch and the lifecycle the engine calls: <see cref="OnCreate"/> once
/// when its object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active
/// and enabled or stops being so, <see cref="OnStart"/> before its first frame, <see cref="OnUpdate"/>
/// and <see cref="OnLateUpdate"/> every frame, and <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Live; // enabled and active in hierarchy, OnEnable has run
    internal bool QueuedForStart;
    internal readonly Overrides Has;

    protected Behaviour() => Has = OverrideCache.GetOrAdd(GetType(), FindOverrides);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed || !Created)
                return;
            if (value && SceneObject.ActiveInHierarchy)
                Host.EnableBehaviour(this);
            else if (!value && Live)
                Host.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and its object active: the engine is calling it.</summary>
    public bool IsActiveAndEnabled => Live;

    // Lifecycle, overridden by game code.
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnBecameVisible()
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }

    // Engine-side hooks for built-in components (colliders, renderers, widgets) that must register with a
    // subsystem whatever the subclass does with the public lifecycle.
    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    // Shortcuts to the host's services, as scripts use them constantly.
    protected Time Time => Host.Time;
    protected Input Input => Host.Input;
    protected Rng Rng => Host.Rng;
    protected Clock Clock => Host.Clock;
    protected PhysicsWorld Physics => Host.Physics;

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Host.Invokes.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> s and then every <paramref name="period"/> s.</summary>
    public void InvokeRepeating(Action action, float delay, float period) => Host.Invokes.Add(this, action, delay, period);

    /// <summary>Cancels this behaviour's pending calls of the method named <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Host.Invokes.Cancel(this, methodName);

    /// <summary>Cancels all of this behaviour's pending calls.</summary>
    public void CancelInvoke() => Host.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Host.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Host.Invokes.IsPending(this, null);

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Copies a template into the scene.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3? position = null,
        System.Numerics.Quaternion? rotation = null, Transform? parent = null) =>
        Host.Templates.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => Host.Destroy(target, delay);

    internal readonly record struct Overrides(bool Update, bool LateUpdate, bool Start, bool TriggerEnter, bool TriggerExit, bool Visibility);

    private static Overrides FindOverrides(Type t)
    {
        bool Over(string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        return new Overrides(
            Over(nameof(OnUpdate)),
            Over(nameof(OnLateUpdate)),
            Over(nameof(OnStart)),
            Over(nameof(OnTriggerEnter), typeof(Collider)),
            Over(nameof(OnTriggerExit), typeof(Collider)),
            Over(nameof(OnBecameVisible)) || Over(nameof(OnBecameInvisible)));
    }
}
