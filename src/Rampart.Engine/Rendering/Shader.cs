namespace Rampart.Engine.Rendering;

/// <summary>
/// A shader known by name. "Lit" is opaque with the sun, ambient light and shadows; "Lit/Fade" is the same but blends
/// by the alpha of "_Color" (scenery that fades); "Lit/Stipple" is drawn with the opaque ones but leaves out as many of
/// its pixels as its alpha falls short of 1, in a fine fixed pattern (a crowd seen through, drawn with the solid copies
/// of its meshes, neither blended nor sorted); "Unlit/Color" draws its colour flat and blends by its alpha.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        ["Lit"] = new Shader("Lit", lit: true, blends: false),
        ["Lit/Fade"] = new Shader("Lit/Fade", lit: true, blends: true),
        ["Lit/Stipple"] = new Shader("Lit/Stipple", lit: true, blends: false, stipples: true),
        ["Unlit/Color"] = new Shader("Unlit/Color", lit: false, blends: true),
    };

    private Shader(string name, bool lit, bool blends, bool stipples = false)
    {
        Name = name;
        IsLit = lit;
        BlendsByAlpha = blends;
        Stipples = stipples;
    }

    public string Name { get; }

    /// <summary>Lit by the sun and ambient light, and shadowed.</summary>
    public bool IsLit { get; }

    /// <summary>Whether the alpha of "_Color" fades the object (drawn in the transparent pass when below 1).</summary>
    public bool BlendsByAlpha { get; }

    /// <summary>Whether the alpha of "_Color" below 1 leaves out that share of the pixels, drawn in the opaque pass.</summary>
    public bool Stipples { get; }

    /// <summary>The shader with the name, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Lit => Known["Lit"];
    public static Shader LitFade => Known["Lit/Fade"];
    public static Shader LitStipple => Known["Lit/Stipple"];
    public static Shader UnlitColor => Known["Unlit/Color"];

    public override string ToString() => Name;
}
