using System.Numerics;

namespace Quillrun.Engine.Core;

/// <summary>A resource template: a named builder that makes a fresh copy of an object each time.</summary>
public sealed class Template
{
    internal Template(string path, Func<EngineHost, SceneObject> build)
    {
        Path = path;
        Build = build;
    }

    public string Path { get; }
    internal Func<EngineHost, SceneObject> Build { get; }

    public override string ToString() => $"Template({Path})";
}

/// <summary>Resource templates by path ("Animals/Animal_3"), copied into the scene with Instantiate.</summary>
public sealed class Templates
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    internal Templates(EngineHost host) => _host = host;

    public void Register(string path, Func<EngineHost, SceneObject> build) => _byPath[path] = new Template(path, build);

    /// <summary>The template at <paramref name="path"/>, or null (logged) when there is none.</summary>
    public Template? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var t))
            return t;
        Log.Warning($"no resource template at '{path}'");
        return null;
    }

    public bool Has(string path) => _byPath.ContainsKey(path);

    public IEnumerable<string> Paths => _byPath.Keys;

    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = template.Build(_host);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        if (position.HasValue)
            o.Transform.Position = position.Value;
        if (rotation.HasValue)
            o.Transform.Rotation = rotation.Value;
        return o;
    }
}
