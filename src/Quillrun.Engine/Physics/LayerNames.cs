namespace Quillrun.Engine.Physics;

/// <summary>
/// Names for the 32 object layers, so game code can say "the PlayerAni layer" instead of a number.
/// Layers 0, 1, 2, 4 and 5 carry the usual built-in names; the game names the rest at start-up.
/// </summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    internal LayerNames()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a layer (renaming it if it had a name).</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} for '{name}' is not 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"layer name '{name}' is already layer {existing}", nameof(name));
        _names[layer] = name;
    }

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>The layer's name, or "" if it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; an unknown name is a mistake and throws.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
                throw new ArgumentException($"no layer is named '{name}'", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }
}
