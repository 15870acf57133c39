/*
 * Ties together an object's components, its place in the transform tree and the scene that holds
 * it. An object is effectively active only if it and all its ancestors are, and when that state
 * flips, SetActive passes the old value to OnHierarchyActiveMaybeChanged, which has Propagate tell
 * the host to create or disable the behaviours below. Root objects are listed in their Scene,
 * while children take the scene of their parent, which OnParentChanged keeps in step. Component
 * searches skip destroyed components and go through the tree depth first.
 */
using System.Numerics;
using Quillrun.Engine.Scenes;

namespace Quillrun.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a physics layer, a transform with children and a list of
/// components. Inactive objects (or objects under an inactive parent) get no calls.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the running host's current scene, under <paramref name="parent"/> if given.</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(EngineHost.Current ?? throw new InvalidOperationException("no engine host is running"), name, parent)
    {
    }

    public SceneObject(EngineHost host, string name, Transform? parent = null)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            // Set before SetParent, because OnParentChanged reads Scene to take the object off its
            // root list.
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = host.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public EngineHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>The scene holding this object (the kept-objects scene once kept across loads).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Physics/render layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} of '{Name}' is not 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by walking up to the root, so an ancestor that is inactive or
    /// pending destruction makes the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true) && !PendingDestroy;

    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so only the flag changes and no calls are made.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Keeps this root object (and its children) alive when another scene replaces the current one.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent is not null)
        {
            Log.Warning($"'{Name}' is not a root object; only root objects can be kept across scenes");
            return;
        }
        Host.Scenes.Keep(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (for components that take constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        // On an inactive object the behaviour is only attached; Propagate has the host create it
        // once the object becomes active.
        if (component is Behaviour b && ActiveInHierarchy)
            Host.CreateBehaviour(b);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order components were added, or null. T may be an interface
    /// or a base class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The component is null when this returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// An object's own components come before its children's, and each child's subtree is searched
    /// before the next child. Unless includeInactive is set, an inactive object ends the search of
    /// its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
                return;
            into.AddRange(o.GetComponents<T>());
            foreach (var c in o.Transform.Children)
                Collect(c.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and ignores active state, so a component on an inactive
    /// ancestor is found too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name or "a/b" path.</summary>
    public SceneObject? Find(string name) => Transform.Find(name)?.SceneObject;

    public override string ToString() => $"SceneObject({Name})";

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already, while Scene still names the old
    /// scene.
    /// </summary>
    internal void OnParentChanged()
    {
        var root = Transform.Parent;
        if (root is null)
        {
            // An object that loses its parent stays in the scene it was in; the check keeps it
            // from being listed twice.
            if (!Scene.Roots.Contains(this))
                Scene.AddRoot(this);
        }
        else
        {
            // Has to come before SetSceneRecursive, which overwrites Scene and with it the only
            // link to the old root list.
            Scene.RemoveRoot(this);
            SetSceneRecursive(root.SceneObject.Scene);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children)
            c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Runs the enable or disable calls if this object's effective active state flipped.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        Propagate(now);
    }

    /// <summary>
    /// Handles this object's components first, then its children, and is called only when the
    /// effective state has really changed.
    /// </summary>
    private void Propagate(bool active)
    {
        // Snapshot: a callback may add components or children.
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed)
                continue;
            if (active)
                Host.CreateBehaviour(b);
            else if (b.Live)
                Host.DisableBehaviour(b);
        }
        // Routines are stopped for good, not paused: activating the object again does not bring
        // them back. This follows the disable calls, so a routine started on this object during
        // them is caught as well.
        if (!active)
            Host.Routines.StopAllOnObject(this);
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject._activeSelf)
                child.SceneObject.Propagate(active);
    }

    /// <summary>Yields this object and every descendant, parents first.</summary>
    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Children are copied when the enumeration reaches them, so the caller may detach or
        // destroy objects while looping.
        foreach (var c in Transform.Children.ToArray())
            foreach (var d in c.SceneObject.SelfAndDescendants())
                yield return d;
    }

    internal static Vector3 Zero => Vector3.Zero;
}
