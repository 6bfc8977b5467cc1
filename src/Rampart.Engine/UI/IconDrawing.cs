using System.Numerics;

namespace Rampart.Engine.UI;

/// <summary>The shapes an icon is drawn with.</summary>
public enum IconStroke
{
    /// <summary>A filled circle at <see cref="IconPart.A"/> of radius <see cref="IconPart.Size"/>.</summary>
    Disc,
    /// <summary>A ring (or a slice of one) at A between radii <see cref="IconPart.Inner"/> and Size, from Start to End degrees.</summary>
    Ring,
    /// <summary>A rectangle with its top-left corner at A and its size B.</summary>
    Box,
    /// <summary>A rectangle as <see cref="Box"/> with rounded corners; <see cref="IconPart.Inner"/> is the roundness, 0..1.</summary>
    RoundedBox,
    /// <summary>A filled triangle A, B, C (either winding).</summary>
    Triangle,
    /// <summary>A line from A to B, Size thick.</summary>
    Line,
    /// <summary>A regular polygon of <see cref="IconPart.Sides"/> sides at A, of radius Size, turned by Start degrees.</summary>
    Polygon,
}

/// <summary>
/// One shape of an icon. Coordinates are in halves of the icon's shorter side from its middle: −1..1 across, and
/// −1 (top) to 1 (bottom) down; angles are degrees clockwise on the screen from the right. A hole is drawn in the
/// icon's colour at half brightness.
/// </summary>
public readonly record struct IconPart(IconStroke Stroke, Vector2 A, Vector2 B = default, Vector2 C = default,
    float Size = 0f, float Inner = 0f, float Start = 0f, float End = 360f, int Sides = 0, bool Hole = false)
{
    public static IconPart Disc(float x, float y, float radius) => new(IconStroke.Disc, new(x, y), Size: radius);

    public static IconPart Ring(float x, float y, float inner, float outer, float start = 0f, float end = 360f) =>
        new(IconStroke.Ring, new(x, y), Size: outer, Inner: inner, Start: start, End: end);

    public static IconPart Box(float x, float y, float width, float height) => new(IconStroke.Box, new(x, y), new(width, height));

    public static IconPart Rounded(float x, float y, float width, float height, float roundness) =>
        new(IconStroke.RoundedBox, new(x, y), new(width, height), Inner: roundness);

    public static IconPart Tri(float ax, float ay, float bx, float by, float cx, float cy) => new(IconStroke.Triangle, new(ax, ay), new(bx, by), new(cx, cy));

    public static IconPart Line(float ax, float ay, float bx, float by, float thickness) => new(IconStroke.Line, new(ax, ay), new(bx, by), Size: thickness);

    public static IconPart Poly(float x, float y, int sides, float radius, float turn = 0f) => new(IconStroke.Polygon, new(x, y), Size: radius, Start: turn, Sides: sides);

    /// <summary>The same shape drawn as a hole (the icon's colour at half brightness).</summary>
    public IconPart AsHole() => this with { Hole = true };
}

/// <summary>
/// A picture made of shapes, drawn in one colour: the game's icons are content and are drawn here, so the platform
/// only draws the shapes it is given. Drawings are known by name once made, for <see cref="Sprite.NamedIcon"/>.
/// </summary>
public sealed class IconDrawing
{
    private static readonly Dictionary<string, IconDrawing> ByName = new();

    public IconDrawing(string name, params IconPart[] parts)
    {
        Name = name;
        Parts = parts;
        lock (ByName) ByName[name] = this;
    }

    public string Name { get; }

    /// <summary>The shapes, drawn in order (later ones over earlier ones).</summary>
    public IReadOnlyList<IconPart> Parts { get; }

    /// <summary>The drawing made under a name, or null when none was.</summary>
    public static IconDrawing? Find(string? name)
    {
        if (name == null) return null;
        lock (ByName) return ByName.TryGetValue(name, out var drawing) ? drawing : null;
    }
}
