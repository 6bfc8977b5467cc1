using System.Numerics;
using Raylib_cs;

namespace Rampart.Desktop.Drawing;

/// <summary>The interface's small icons, drawn from shapes in one colour inside a rectangle (top-left pixels).</summary>
internal static class Icons
{
    public static void Draw(string? name, Rectangle rect, Color color)
    {
        float s = MathF.Min(rect.Width, rect.Height);
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float r = s / 2f;
        var hole = new Color(color.R / 2, color.G / 2, color.B / 2, color.A);
        switch (name)
        {
            case "coin":
                Raylib.DrawCircleSector(c, r, 0f, 360f, 48, color);
                Raylib.DrawRing(c, r * 0.62f, r * 0.74f, 0f, 360f, 48, hole);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.09f, c.Y - r * 0.38f, r * 0.18f, r * 0.76f), hole);
                break;
            case "gun":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.3f, r * 1.0f, r * 0.6f), 0.4f, 6, color);
                Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.1f, c.Y - r * 0.14f, r * 0.85f, r * 0.28f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.6f, c.Y + r * 0.2f, r * 0.35f, r * 0.55f), color);
                break;
            case "flame":
                Raylib.DrawCircleSector(new Vector2(c.X, c.Y + r * 0.3f), r * 0.55f, 0f, 360f, 32, color);
                Triangle(new Vector2(c.X, c.Y - r * 0.95f), new Vector2(c.X - r * 0.55f, c.Y + r * 0.3f), new Vector2(c.X + r * 0.55f, c.Y + r * 0.3f), color);
                Raylib.DrawCircleSector(new Vector2(c.X, c.Y + r * 0.4f), r * 0.25f, 0f, 360f, 24, hole);
                break;
            case "saw":
                Raylib.DrawPoly(c, 8, r * 0.95f, 0f, color);
                Raylib.DrawPoly(c, 8, r * 0.95f, 22.5f, color);
                Raylib.DrawCircleSector(c, r * 0.25f, 0f, 360f, 24, hole);
                break;
            case "shield":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.7f, c.Y - r * 0.85f, r * 1.4f, r * 0.9f), 0.3f, 6, color);
                Triangle(new Vector2(c.X - r * 0.7f, c.Y), new Vector2(c.X, c.Y + r * 0.95f), new Vector2(c.X + r * 0.7f, c.Y), color);
                break;
            case "wheel":
                Raylib.DrawRing(c, r * 0.6f, r * 0.95f, 0f, 360f, 48, color);
                Raylib.DrawCircleSector(c, r * 0.28f, 0f, 360f, 24, color);
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.62f;
                    Raylib.DrawLineEx(c - d, c + d, r * 0.12f, color);
                }
                break;
            case "heart":
                Raylib.DrawCircleSector(new Vector2(c.X - r * 0.4f, c.Y - r * 0.25f), r * 0.45f, 0f, 360f, 32, color);
                Raylib.DrawCircleSector(new Vector2(c.X + r * 0.4f, c.Y - r * 0.25f), r * 0.45f, 0f, 360f, 32, color);
                Triangle(new Vector2(c.X - r * 0.82f, c.Y - r * 0.05f), new Vector2(c.X, c.Y + r * 0.85f), new Vector2(c.X + r * 0.82f, c.Y - r * 0.05f), color);
                break;
            case "play":
                Triangle(new Vector2(c.X - r * 0.5f, c.Y - r * 0.75f), new Vector2(c.X - r * 0.5f, c.Y + r * 0.75f), new Vector2(c.X + r * 0.8f, c.Y), color);
                break;
            case "lock":
                Raylib.DrawRing(new Vector2(c.X, c.Y - r * 0.15f), r * 0.3f, r * 0.48f, 180f, 360f, 24, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.65f, c.Y - r * 0.15f, r * 1.3f, r * 1.0f), 0.25f, 6, color);
                break;
            case "plus":
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.15f, c.Y - r * 0.8f, r * 0.3f, r * 1.6f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.15f, r * 1.6f, r * 0.3f), color);
                break;
            case "arrow-left":
            case "back":
                Triangle(new Vector2(c.X - r * 0.8f, c.Y), new Vector2(c.X, c.Y + r * 0.7f), new Vector2(c.X, c.Y - r * 0.7f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.05f, c.Y - r * 0.22f, r * 0.85f, r * 0.44f), color);
                break;
            case "arrow-right":
                Triangle(new Vector2(c.X + r * 0.8f, c.Y), new Vector2(c.X, c.Y - r * 0.7f), new Vector2(c.X, c.Y + r * 0.7f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.22f, r * 0.85f, r * 0.44f), color);
                break;
            case "gear":
                Raylib.DrawPoly(c, 8, r * 0.95f, 0f, color);
                Raylib.DrawCircleSector(c, r * 0.75f, 0f, 360f, 32, color);
                Raylib.DrawCircleSector(c, r * 0.3f, 0f, 360f, 24, hole);
                break;
            default:
                // An unknown icon still shows where it is: a filled disc.
                Raylib.DrawCircleSector(c, r * 0.8f, 0f, 360f, 32, color);
                break;
        }
    }

    /// <summary>A filled triangle whatever the order of its corners (the library draws only one winding).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }
}
