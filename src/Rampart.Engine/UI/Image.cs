using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>A sprite drawn in an element's rectangle (a plain rectangle when there is no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A camera's picture drawn instead of the sprite (the minimap), when set; cut to a circle when the sprite is <see cref="Sprite.Circle"/>.</summary>
    public RenderTexture? Texture { get; set; }

    /// <summary>How much of the image is drawn, 0..1, filling from the left; default 1.</summary>
    public float FillAmount { get; set; } = 1f;
}
