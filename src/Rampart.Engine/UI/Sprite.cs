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
    public Sprite(string name, SpriteShape shape, float cornerRadius = 0f, string? icon = null, IconDrawing? drawing = null)
    {
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
        Icon = icon;
        _drawing = drawing;
    }

    private IconDrawing? _drawing;

    public string Name { get; }

    public SpriteShape Shape { get; }

    /// <summary>Corner radius of a rounded rectangle in reference pixels (or the ring's thickness).</summary>
    public float CornerRadius { get; }

    /// <summary>The icon's name for <see cref="SpriteShape.Icon"/>.</summary>
    public string? Icon { get; }

    /// <summary>
    /// What an icon sprite draws: its own drawing, or the drawing made under its name; null when there is none, and
    /// then nothing is drawn.
    /// </summary>
    public IconDrawing? Drawing => _drawing ??= Shape == SpriteShape.Icon ? IconDrawing.Find(Icon) : null;

    public static Sprite RoundedPanel(float radius = 16f) => new($"rounded-{radius}", SpriteShape.RoundedRectangle, radius);
    public static readonly Sprite Rect = new("rect", SpriteShape.Rectangle);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Pill = new("pill", SpriteShape.Pill);
    public static Sprite Ring(float thickness = 6f) => new($"ring-{thickness}", SpriteShape.Ring, thickness);
    /// <summary>An icon by the name of its drawing (see <see cref="IconDrawing"/>).</summary>
    public static Sprite NamedIcon(string icon) => new($"icon-{icon}", SpriteShape.Icon, 0f, icon);

    /// <summary>An icon that draws the given drawing.</summary>
    public static Sprite Drawn(IconDrawing drawing) => new($"icon-{drawing.Name}", SpriteShape.Icon, 0f, drawing.Name, drawing);

    public override string ToString() => Name;
}
