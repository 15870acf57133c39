using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>Named sprites cut from textures. Register it with <see cref="UiSystem.AddAtlas"/> so sprites and buttons can use its names.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteFrame> _frames = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "atlas") => Name = name;

    public string Name { get; }

    public int Count => _frames.Count;

    public IEnumerable<string> Names => _frames.Keys;

    /// <summary>Adds (or replaces) a sprite cut from <paramref name="source"/> pixels of <paramref name="texture"/>.</summary>
    public void Add(string name, Texture texture, RectF source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (source.X < 0 || source.Y < 0 || source.Width <= 0 || source.Height <= 0 ||
            source.Right > texture.Width + 0.01f || source.Bottom > texture.Height + 0.01f)
            throw new ArgumentException($"sprite '{name}': {source} is not inside texture '{texture.Name}' ({texture.Width}x{texture.Height})");
        _frames[name] = new SpriteFrame(texture, source);
    }

    /// <summary>Adds a sprite that is the whole texture.</summary>
    public void Add(string name, Texture texture) => Add(name, texture, new RectF(0, 0, texture.Width, texture.Height));

    public bool Remove(string name) => _frames.Remove(name);

    public bool Contains(string name) => _frames.ContainsKey(name);

    public bool TryGet(string name, out SpriteFrame frame) => _frames.TryGetValue(name, out frame);
}
