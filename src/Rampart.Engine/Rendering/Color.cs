/*
 * Holds a colour as four floats, built from bytes or hex text and handed on as a vector; channels
 * are not clamped, so scaling can take them outside 0..1.
 */
using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>A colour from 0..255 channels, as designers write them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a hex text such as "#3A7BD5" or "3A7BD5CC".</summary>
    public static Color FromHex(string hex)
    {
        // Strips the leading '#' first, so the length check counts digits alone.
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new ArgumentException($"colour '{hex}' is not RRGGBB or RRGGBBAA", nameof(hex));
        // Reads two hex digits starting at i: "3A" gives 58, and a letter beyond F throws
        // FormatException.
        byte Channel(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(Channel(0), Channel(2), Channel(4), h.Length == 8 ? Channel(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b: t = 1.5 gives b, not a colour past it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha stays as it is, so scaling changes brightness but not opacity: White * 0.5 is (0.5,
    /// 0.5, 0.5, 1).
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Vector4 ToVector4() => new(R, G, B, A);
}
