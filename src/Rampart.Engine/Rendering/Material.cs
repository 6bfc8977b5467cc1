namespace Rampart.Engine.Rendering;

/// <summary>A shader with its colour properties. Shared by every renderer that uses it, unless a renderer takes its own copy.</summary>
public sealed class Material
{
    /// <summary>The main colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Shader shader, Color color, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[ColorProperty] = color;
    }

    /// <summary>A lit, opaque material of one colour.</summary>
    public Material(Color color, string name = "Material") : this(Shader.Lit, color, name) { }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Glossiness 0..1 of lit shaders (a small highlight from the sun); default 0.2.</summary>
    public float Smoothness { get; set; } = 0.2f;

    /// <summary>Light the surface gives off by itself, added after lighting; default black.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => _colors[ColorProperty] = value;
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;

    /// <summary>Sets a colour property (adds it when missing).</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>Whether the material is drawn in the transparent pass now.</summary>
    public bool IsTransparent => Shader.BlendsByAlpha && Color.A < 0.999f;

    /// <summary>Whether the material is drawn in the opaque pass with some of its pixels left out now.</summary>
    public bool IsStippled => Shader.Stipples && Color.A < 0.999f;

    /// <summary>Whether what is behind shows through now, blended or stippled: such a surface casts no shadow.</summary>
    public bool IsSeeThrough => IsTransparent || IsStippled;

    /// <summary>A copy with the same shader and properties.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader, Color, Name) { Smoothness = Smoothness, Emission = Emission };
        foreach (var (key, value) in _colors) copy._colors[key] = value;
        return copy;
    }

    /// <summary>Creates a material from a shader found by name; null when no shader has that name.</summary>
    public static Material? FromShaderName(string shaderName, Color color)
    {
        var shader = Shader.Find(shaderName);
        return shader == null ? null : new Material(shader, color, shaderName);
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
