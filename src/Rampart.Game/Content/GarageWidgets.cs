using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Tevaron;

namespace Rampart.Game.Content;

/// <summary>
/// Where an interface element sits in one orientation: anchors, the pivot's position from them, the size and a uniform
/// scale. Elements are centred on their pivot.
/// </summary>
public readonly record struct Spot(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, float Scale = 1f)
{
    /// <summary>At one anchor point of the parent, offset by a position, with a size.</summary>
    public static Spot At(float anchorX, float anchorY, float x, float y, float width, float height, float scale = 1f) =>
        new(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(width, height), scale);

    /// <summary>Relative to the parent's centre.</summary>
    public static Spot Centred(float x, float y, float width, float height) => At(0.5f, 0.5f, x, y, width, height);

    /// <summary>Over the whole parent, inset by a margin on every side.</summary>
    public static Spot Fill(float margin = 0f) => new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * margin, -2f * margin));
}

/// <summary>
/// Builders for the garage's interface: every element gets its landscape and its portrait layout recorded
/// (arranged for landscape and saved, arranged for portrait and saved), then shows the landscape one until the
/// screen-layout manager applies the right one.
/// </summary>
public static class GarageWidgets
{
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.15f, 0.88f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f);
    public static readonly Color PriceColor = new(1f, 0.86f, 0.3f);
    public static readonly Color CaptionColor = new(0.72f, 0.78f, 0.9f);

    /// <summary>An element with its two layouts; the portrait one defaults to the landscape one (elements placed inside a group).</summary>
    public static SceneObject Element(string name, SceneObject parent, Spot landscape, Spot? portrait = null)
    {
        var element = new SceneObject(name, parent);
        element.AddComponent<RectTransform>();
        var responsive = element.AddComponent<ResponsiveTransform>();
        Arrange(element, landscape);
        responsive.SaveAsLandscape();
        Arrange(element, portrait ?? landscape);
        responsive.SaveAsPortrait();
        responsive.ApplyOrientation(false);
        return element;
    }

    /// <summary>A rounded panel drawn behind its children.</summary>
    public static SceneObject Panel(string name, SceneObject parent, Spot landscape, Spot? portrait = null, Color? color = null, float radius = 24f)
    {
        var panel = Element(name, parent, landscape, portrait);
        var image = panel.AddComponent<Image>();
        image.Sprite = Sprite.RoundedPanel(radius);
        image.Color = color ?? PanelColor;
        return panel;
    }

    /// <summary>A text label.</summary>
    public static TextLabel Label(string name, SceneObject parent, Spot landscape, string text, float fontSize, Color? color = null,
        bool bold = false, TextAlignment alignment = TextAlignment.MiddleCenter, Spot? portrait = null)
    {
        var element = Element(name, parent, landscape, portrait);
        var label = element.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded, coloured button; its caption and labels go inside it.</summary>
    public static Button Button(string name, SceneObject parent, Spot landscape, Color color, Spot? portrait = null)
    {
        var element = Element(name, parent, landscape, portrait);
        var image = element.AddComponent<Image>();
        image.Sprite = Sprite.RoundedPanel(18f);
        image.Color = color;
        var button = element.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A button with one centred caption.</summary>
    public static Button CaptionButton(string name, SceneObject parent, Spot landscape, Color color, string caption, float fontSize, Spot? portrait = null)
    {
        var button = Button(name, parent, landscape, color, portrait);
        Label("Caption", button.SceneObject, Spot.Fill(6f), caption, fontSize, bold: true);
        return button;
    }

    /// <summary>An icon picture.</summary>
    public static Image Icon(string name, SceneObject parent, Spot landscape, Sprite? sprite, Color? color = null)
    {
        var element = Element(name, parent, landscape);
        var image = element.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    private static void Arrange(SceneObject element, Spot spot)
    {
        var rect = element.GetComponent<RectTransform>()!;
        rect.AnchorMin = spot.AnchorMin;
        rect.AnchorMax = spot.AnchorMax;
        rect.AnchoredPosition = spot.Position;
        rect.SizeDelta = spot.Size;
        rect.LocalScale = new Vector3(spot.Scale, spot.Scale, 1f);
    }
}
