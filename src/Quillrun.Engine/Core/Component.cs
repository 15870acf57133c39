/*
 * Gives a component its link to the owning scene object and forwards lookups to it, so until
 * Attach has run every shortcut here throws InvalidOperationException, even in a subclass
 * constructor.
 */
namespace Quillrun.Engine.Core;

/// <summary>Something attached to a scene object. Everything the engine attaches is a <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach; marking the component destroyed leaves it set, and DestroyComponent
    /// relies on that to reach the owner after OnDestroy.
    /// </summary>
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => SceneObject.Transform;
    public EngineHost Host => SceneObject.Host;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>
    /// Ordinal comparison, so case counts: "player" does not match "Player".
    /// </summary>
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(SceneObject owner) => _sceneObject = owner;
}
