namespace Quillrun.Engine.Rendering;

/// <summary>How a mesh is coloured: a base colour (multiplied with the vertex colours), an optional
/// texture, lit or unlit shading, transparency, and named colour properties such as "_TintColor".</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Unlit materials ignore the light (sky, effects, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque objects, back to front, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// 0 for ordinary opaque things. Above 0 the material paints a backdrop that lies behind them (the
    /// ground under the props, the sky behind everything): it is drawn after the other opaque draws, in
    /// rising order, so the depth test skips the pixels they already cover instead of shading them twice.
    /// Transparent materials ignore it.
    /// </summary>
    public int Backdrop { get; set; }

    /// <summary>Extra emission-like brightening added to the lit colour, 0..1.</summary>
    public float Glow { get; set; }

    /// <summary>Not faded into the fog colour with distance (the sky, which is the fog's horizon itself).</summary>
    public bool Fogless { get; set; }

    /// <summary>
    /// The texture is a facade whose alpha tells what a texel is: 1 wall (takes the vertex colour), about ½
    /// glass (keeps its own colour, lit as the wall), 0 a lit window (its own colour, shining through light,
    /// fog and the night's veil). The surface itself stays opaque.
    /// </summary>
    public bool Facade { get; set; }

    public Color GetColor(string property) =>
        property == "_Color" ? Color : _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color value)
    {
        if (property == "_Color")
            Color = value;
        else
            _colors[property] = value;
    }

    public bool HasColor(string property) => property == "_Color" || _colors.ContainsKey(property);

    /// <summary>The colour the renderer multiplies in: the base colour times the tint, if any.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (!_colors.TryGetValue("_TintColor", out var tint))
                return Color;
            return new Color(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, Color.A * tint.A);
        }
    }

    public Material Clone()
    {
        var m = new Material(Name) { Color = Color, Texture = Texture, Unlit = Unlit, Transparent = Transparent, Glow = Glow, Fogless = Fogless, Facade = Facade, Backdrop = Backdrop };
        foreach (var (k, v) in _colors)
            m._colors[k] = v;
        return m;
    }
}
