using Quillrun.Engine.Core;

namespace Quillrun.Engine.Scenes;

/// <summary>A named set of root objects. Replacing the current scene destroys its objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first object (depth first) with this name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && !r.IsDestroyed)
                return r;
            var t = r.Transform.Find(name);
            if (t is not null && !t.SceneObject.IsDestroyed)
                return t.SceneObject;
        }
        return null;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => $"Scene({Name})";
}
