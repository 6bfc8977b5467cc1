/*
 * Scales an icon's parts to fit a rectangle and draws them in list order, so a later part covers
 * an earlier one.
 */
using System.Numerics;
using Raylib_cs;
using Rampart.Engine.UI;

namespace Rampart.Desktop.Drawing;

/// <summary>Draws an icon's shapes in one colour inside a rectangle (top-left pixels); the shapes come from the game.</summary>
internal static class Icons
{
    public static void Draw(IconDrawing? drawing, Rectangle rect, Color color)
    {
        if (drawing == null) return;
        // Parts are measured in units of half the shorter side, from the rectangle's centre. In a
        // 40 by 20 rectangle at (0, 0), r is 10 and c is (20, 10), so a part's A of (1, 0) lands
        // at (30, 10).
        float r = MathF.Min(rect.Width, rect.Height) / 2f;
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        // A hole is painted over in the colour at half brightness with its alpha kept, not cut
        // out, so it must come after the part it marks.
        var hole = new Color(color.R / 2, color.G / 2, color.B / 2, color.A);
        var parts = drawing.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var tint = part.Hole ? hole : color;
            var a = c + part.A * r;
            switch (part.Stroke)
            {
                case IconStroke.Disc:
                    Raylib.DrawCircleSector(a, part.Size * r, 0f, 360f, 40, tint);
                    break;
                case IconStroke.Ring:
                    Raylib.DrawRing(a, part.Inner * r, part.Size * r, part.Start, part.End, 48, tint);
                    break;
                case IconStroke.Box:
                    // Here A is the top-left corner and B the width and height, not a second
                    // point.
                    Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, part.B.X * r, part.B.Y * r), tint);
                    break;
                case IconStroke.RoundedBox:
                    // Inner is the corner roundness, a proportion, so it isn't scaled by r.
                    Raylib.DrawRectangleRounded(new Rectangle(a.X, a.Y, part.B.X * r, part.B.Y * r), part.Inner, 6, tint);
                    break;
                case IconStroke.Triangle:
                    Triangle(a, c + part.B * r, c + part.C * r, tint);
                    break;
                case IconStroke.Line:
                    Raylib.DrawLineEx(a, c + part.B * r, part.Size * r, tint);
                    break;
                case IconStroke.Polygon:
                    Raylib.DrawPoly(a, Math.Max(part.Sides, 3), part.Size * r, part.Start, tint);
                    break;
            }
        }
    }

    /// <summary>A filled triangle whatever the order of its corners (the library draws only one winding).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means clockwise on screen, which the
        // library would not draw. Corners (0,0), (10,0), (0,10) give 100, so the last two are
        // swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }
}
