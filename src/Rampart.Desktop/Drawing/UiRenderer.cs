/*
 * Turns a list of interface items into library draw calls, on top of what is already on the
 * screen. A frame's layout is built into one reused list, and its items are then drawn in list
 * order, so a later item covers an earlier one. The height is stored first, because every
 * rectangle is turned over with it before it is drawn. Cameras' pictures come from the scene
 * renderer, so they must be drawn there before an item can show them. Text is broken into lines
 * once and kept in a cache for later frames.
 */
using System.Numerics;
using Raylib_cs;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Color = Rampart.Engine.Rendering.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Draws the interface's draw list over the 3D view: shapes made in code (rounded panels, circles, rings, icons),
/// cameras' pictures, and text wrapped to its rectangle. The list is in bottom-left pixels; the library's are top-left.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly Fonts _fonts;
    /// <summary>
    /// Borrowed from the caller: Dispose frees the fonts and leaves this alone.
    /// </summary>
    private readonly SceneRenderer _scene;
    private readonly Dictionary<(string Text, int Width, int Size, bool Bold), string[]> _wrapped = new();
    /// <summary>
    /// Set at the start of each list's drawing; ToScreen is only right for that list's screen.
    /// </summary>
    private int _height;

    public UiRenderer(SceneRenderer scene, Action<string> log)
    {
        _scene = scene;
        _fonts = new Fonts(log);
    }

    /// <summary>Items drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Render(Runtime runtime, int width, int height)
    {
        UiLayout.Build(runtime, _list);
        Render(_list, height);
    }

    /// <summary>Draws an interface list built for a screen <paramref name="height"/> pixels tall, and empties it.</summary>
    public void Render(UiDrawList list, int height)
    {
        _height = height;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Rect.Width <= 0f || item.Rect.Height <= 0f) continue;
            switch (item.Kind)
            {
                case UiDrawKind.Sprite: DrawSprite(item); break;
                case UiDrawKind.Texture: DrawTexture(item); break;
                case UiDrawKind.Text: DrawText(item); break;
                case UiDrawKind.Outline: DrawOutline(item); break;
            }
        }
        // Read before the list is emptied; items passed over for an empty rectangle are in the
        // count too.
        DrawnLastFrame = items.Count;
        items.Clear();
        // The hits go with the items, so whoever needs them must read them before this call.
        list.Hits.Clear();
    }

    /// <summary>
    /// The library wants the top edge, which is the height less YMax: on a screen 1080 tall, a
    /// rectangle from Y 100 to 150 starts at 930.
    /// </summary>
    private Rectangle ToScreen(Rect r) => new(r.X, _height - r.YMax, r.Width, r.Height);

    private void DrawSprite(in UiDrawItem item)
    {
        var color = SceneRenderer.ToRaylib(item.Color);
        var rect = ToScreen(item.Rect);
        // A partly filled shape is drawn whole and cut from the right, so its left end keeps its
        // form: a bar 200 wide with Fill 0.25 shows its first 50 pixels.
        bool partial = item.Fill < 0.999f;
        if (partial)
        {
            // Leaves before the scissor begins, so no begin is left without its end.
            if (item.Fill <= 0f) return;
            // The extra row makes up for rounding the top down: from 10.6 and 20 tall, the cut
            // runs from 10 to 31 and still holds the lower edge at 30.6.
            Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width * item.Fill), (int)MathF.Ceiling(rect.Height) + 1);
        }
        var sprite = item.Sprite;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        switch (sprite?.Shape)
        {
            // An item without a sprite is a plain filled rectangle.
            case null:
            case SpriteShape.Rectangle:
                Raylib.DrawRectangleRec(rect, color);
                break;
            case SpriteShape.RoundedRectangle:
            {
                float radius = MathF.Min(sprite.CornerRadius * item.UnitPixels, shortSide / 2f);
                // The library takes roundness as a share of half the short side: a radius of 18 on
                // a short side of 60 gives 0.6, and the cap above keeps it at 1 or less.
                Raylib.DrawRectangleRounded(rect, shortSide > 0f ? 2f * radius / shortSide : 0f, 10, color);
                break;
            }
            case SpriteShape.Pill:
                Raylib.DrawRectangleRounded(rect, 1f, 12, color);
                break;
            case SpriteShape.Circle:
                DrawEllipse(rect, color);
                break;
            case SpriteShape.Ring:
            {
                var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
                float outer = shortSide / 2f;
                // For a ring, CornerRadius is the band's thickness, growing inwards: at least one
                // pixel, at most the whole radius, which makes a full disc.
                float thickness = MathF.Min(MathF.Max(sprite.CornerRadius * item.UnitPixels, 1f), outer);
                Raylib.DrawRing(centre, outer - thickness, outer, 0f, 360f, 72, color);
                break;
            }
            case SpriteShape.Icon:
                Icons.Draw(sprite.Drawing, rect, color);
                break;
        }
        if (partial) Raylib.EndScissorMode();
    }

    private static void DrawEllipse(Rectangle rect, Raylib_cs.Color color)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        // Nearly equal sides are drawn as a circle, which keeps the fraction of its centre; the
        // ellipse call takes whole pixels only.
        if (MathF.Abs(rect.Width - rect.Height) < 0.5f) Raylib.DrawCircleSector(centre, rect.Width / 2f, 0f, 360f, 64, color);
        else Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rect.Width / 2f, rect.Height / 2f, color);
    }

    private void DrawOutline(in UiDrawItem item)
    {
        var color = SceneRenderer.ToRaylib(item.Color);
        float thickness = MathF.Max(4f * item.UnitPixels, 2f);
        var r = ToScreen(item.Rect);
        // Grown on every side, so the ring and the plain frame, drawn inwards from here, end at
        // the item's own edge: with a thickness of 4, 100 by 40 becomes 108 by 48.
        var rect = new Rectangle(r.X - thickness, r.Y - thickness, r.Width + 2f * thickness, r.Height + 2f * thickness);
        float shortSide = MathF.Min(rect.Width, rect.Height);
        switch (item.Sprite?.Shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
                Raylib.DrawRing(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), shortSide / 2f - thickness, shortSide / 2f, 0f, 360f, 72, color);
                break;
            case SpriteShape.RoundedRectangle:
            case SpriteShape.Pill:
            {
                float radius = item.Sprite.Shape == SpriteShape.Pill ? shortSide / 2f : MathF.Min(item.Sprite.CornerRadius * item.UnitPixels + thickness, shortSide / 2f);
                Raylib.DrawRectangleRoundedLinesEx(rect, shortSide > 0f ? 2f * radius / shortSide : 0f, 10, thickness, color);
                break;
            }
            default:
                Raylib.DrawRectangleLinesEx(rect, thickness, color);
                break;
        }
    }

    private void DrawTexture(in UiDrawItem item)
    {
        // Null until the camera has first drawn, and the item is then skipped. Asking also stamps
        // the picture as used this frame, which keeps FreeUnusedSince from unloading it.
        var texture = item.Texture == null ? null : _scene.TextureOf(item.Texture);
        if (texture is not { } t) return;
        // A picture drawn a few frames ago is read as far along as its camera has moved since.
        var drift = item.Texture!.Drift;
        if (item.Sprite is { Shape: SpriteShape.Circle })
        {
            DrawTextureInEllipse(t, ToScreen(item.Rect), SceneRenderer.ToRaylib(item.Color), drift);
            return;
        }
        // Pictures drawn by cameras are stored upside down: read them with a negative height.
        var source = new Rectangle(drift.X * t.Width, drift.Y * t.Height, t.Width, -t.Height);
        Raylib.DrawTexturePro(t, source, ToScreen(item.Rect), Vector2.Zero, 0f, SceneRenderer.ToRaylib(item.Color));
    }

    /// <summary>A camera's picture cut to the ellipse inside its rectangle (a round minimap), as a fan of textured triangles.</summary>
    private static void DrawTextureInEllipse(Texture2D t, Rectangle rect, Raylib_cs.Color tint, Vector2 drift)
    {
        // Drift is a share of the picture's size: a drift of 0.1 across moves the centre read from
        // 0.5 to 0.6.
        float u = 0.5f + drift.X, v = 0.5f + drift.Y;
        const int Segments = 72;
        float rx = rect.Width / 2f, ry = rect.Height / 2f;
        float cx = rect.X + rx, cy = rect.Y + ry;
        // Culling takes effect when the batch is drawn, not when corners are added, so earlier
        // shapes go out before it changes and the fan goes out before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The mode first: starting a new mode puts the batch back on the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            // The picture is stored upside down: the top of the screen reads its last row.
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(cx, cy);
            // A quarter turn (i = 18) is the ellipse's top, cy - ry, and without drift reads v =
            // 1.
            Rlgl.TexCoord2f(u + 0.5f * MathF.Cos(a0), v + 0.5f * MathF.Sin(a0));
            Rlgl.Vertex2f(cx + rx * MathF.Cos(a0), cy - ry * MathF.Sin(a0));
            Rlgl.TexCoord2f(u + 0.5f * MathF.Cos(a1), v + 0.5f * MathF.Sin(a1));
            Rlgl.Vertex2f(cx + rx * MathF.Cos(a1), cy - ry * MathF.Sin(a1));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawText(in UiDrawItem item)
    {
        var text = item.Text;
        if (string.IsNullOrEmpty(text) || item.FontPixels < 1f) return;
        var font = item.Bold ? _fonts.Bold : _fonts.Regular;
        float size = item.FontPixels;
        float spacing = size / 40f;
        var rect = ToScreen(item.Rect);
        var lines = Wrap(font, text, rect.Width, size, spacing, item.Bold);
        float lineHeight = size * 1.15f;
        // The last line has no gap below it: three lines of size 20 take 69 - 3 = 66 pixels.
        float blockHeight = lines.Length * lineHeight - (lineHeight - size);
        int alignment = (int)item.Alignment;
        // The alignment counts along rows of three: the remainder picks left, middle or right, the
        // whole quotient top, middle or bottom. So 5 gives 1 across and 0.5 down, the right edge
        // at mid-height.
        float alignX = alignment % 3 * 0.5f;
        float alignDown = alignment / 3 * 0.5f;
        float y = rect.Y + (rect.Height - blockHeight) * alignDown;
        var color = SceneRenderer.ToRaylib(item.Color);
        foreach (var line in lines)
        {
            float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = rect.X + (rect.Width - width) * alignX;
            // Only the drawn position is rounded; y keeps its fraction, so rounding does not add
            // up over the lines.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>The text broken into lines that fit the width (at word breaks; a word too long for a line stays whole). Cached.</summary>
    private string[] Wrap(Font font, string text, float width, float size, float spacing, bool bold)
    {
        // Width counts in whole pixels and size in quarters, so sizes 18.3 and 18.4 (both 73)
        // share an entry. Spacing follows from size and needs no place here.
        var key = (text, (int)width, (int)(size * 4f), bold);
        if (_wrapped.TryGetValue(key, out var cached)) return cached;
        // Text that keeps changing would grow the cache without end, so it is emptied whole and
        // refilled as needed.
        if (_wrapped.Count > 512) _wrapped.Clear();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            // An empty paragraph passes here as well, so a blank line in the text keeps its
            // height.
            if (Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= width + 0.5f || !paragraph.Contains(' '))
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                var candidate = current + " " + words[i];
                // Words join the line while it fits: with room for ten equally wide letters, "red
                // green blue" becomes "red green" and "blue".
                if (Raylib.MeasureTextEx(font, candidate, size, spacing).X <= width + 0.5f) current = candidate;
                else
                {
                    lines.Add(current);
                    current = words[i];
                }
            }
            lines.Add(current);
        }
        var result = lines.ToArray();
        _wrapped[key] = result;
        // The cache holds this same array, so callers must not change it.
        return result;
    }

    public void Dispose() => _fonts.Dispose();
}
