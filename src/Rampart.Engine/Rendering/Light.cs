using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>The sun: a directional light along its object's forward axis, with the scene's ambient light and shadows.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.FromBytes(255, 244, 224);

    /// <summary>Brightness multiplier; default 1.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from all around.</summary>
    public Color Ambient { get; set; } = Color.FromBytes(96, 104, 124);

    /// <summary>Whether the light casts shadows; default true.</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>How dark shadows are, 0..1; default 0.6.</summary>
    public float ShadowStrength { get; set; } = 0.6f;
}
