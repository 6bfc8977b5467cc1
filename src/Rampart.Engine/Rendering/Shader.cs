namespace Rampart.Engine.Rendering;

/// <summary>
/// A shader known by name. "Lit" is opaque with the sun, ambient light and shadows; "Lit/Fade" is the same but blends
/// by the alpha of "_Color" (scenery that fades); "Unlit/Color" draws its colour flat and blends by its alpha.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        ["Lit"] = new Shader("Lit", lit: true, blends: false),
        ["Lit/Fade"] = new Shader("Lit/Fade", lit: true, blends: true),
        ["Unlit/Color"] = new Shader("Unlit/Color", lit: false, blends: true),
    };

    private Shader(string name, bool lit, bool blends)
    {
        Name = name;
        IsLit = lit;
        BlendsByAlpha = blends;
    }

    public string Name { get; }

    /// <summary>Lit by the sun and ambient light, and shadowed.</summary>
    public bool IsLit { get; }

    /// <summary>Whether the alpha of "_Color" fades the object (drawn in the transparent pass when below 1).</summary>
    public bool BlendsByAlpha { get; }

    /// <summary>The shader with the name, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Lit => Known["Lit"];
    public static Shader LitFade => Known["Lit/Fade"];
    public static Shader UnlitColor => Known["Unlit/Color"];

    public override string ToString() => Name;
}
