namespace Rampart.Engine.UI;

/// <summary>The shape a sprite draws; sprites are made in code, not loaded from files.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Icon,
    /// <summary>A rectangle with fully rounded ends (bars, pills).</summary>
    Pill,
}

/// <summary>A 2D picture for images: a shape made in code (rounded panel, circle, ring) or a named icon.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, float cornerRadius = 0f, string? icon = null)
    {
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
        Icon = icon;
    }

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Corner radius of a rounded rectangle in reference pixels (or the ring's thickness).</summary>
    public float CornerRadius { get; }

    /// <summary>The icon's name for <see cref="SpriteShape.Icon"/> (drawn: "coin", "gun", "flame", "saw", "shield", "wheel", "heart", "play", "lock", "plus", "arrow-left", "arrow-right", "back", "gear").</summary>
    public string? Icon { get; }

    public static Sprite RoundedPanel(float radius = 16f) => new($"rounded-{radius}", SpriteShape.RoundedRectangle, radius);
    public static readonly Sprite Rect = new("rect", SpriteShape.Rectangle);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Pill = new("pill", SpriteShape.Pill);
    public static Sprite Ring(float thickness = 6f) => new($"ring-{thickness}", SpriteShape.Ring, thickness);
    public static Sprite NamedIcon(string icon) => new($"icon-{icon}", SpriteShape.Icon, 0f, icon);

    public override string ToString() => Name;
}
