using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>What one entry of the interface's draw list shows.</summary>
public enum UiDrawKind
{
    /// <summary>A sprite's shape (or a plain rectangle) filled with the colour.</summary>
    Sprite,
    /// <summary>A camera's picture.</summary>
    Texture,
    /// <summary>A text label.</summary>
    Text,
    /// <summary>A highlight frame around a focused button.</summary>
    Outline,
}

/// <summary>One thing the interface draws, in screen pixels (bottom-left origin), with every tint already applied.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;

    /// <summary>The rectangle on the screen in pixels.</summary>
    public Rect Rect;

    /// <summary>Final colour: the graphic's, times the button state, times the canvas groups' opacity.</summary>
    public Color Color;

    public Sprite? Sprite;

    public RenderTexture? Texture;

    public string? Text;

    /// <summary>Text height in screen pixels.</summary>
    public float FontPixels;

    public TextAlignment Alignment;

    public bool Bold;

    /// <summary>Share of the width drawn, 0..1, from the left.</summary>
    public float Fill;

    /// <summary>Screen pixels per canvas unit here (for corner radii and line widths given in canvas units).</summary>
    public float UnitPixels;
}

/// <summary>An element the pointer can hit, in draw order.</summary>
public readonly record struct UiHit(Rect Rect, Component Target);

/// <summary>
/// The interface of the loaded scenes flattened for one frame: draw items back to front, and the pointer's hit list
/// in the same order (the last hit containing a point is the topmost). Reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    /// <summary>Tint of a pressed button's graphic.</summary>
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint of a button that is not interactable: greyed and see-through.</summary>
    public static readonly Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>How far a hovered button's graphic is lightened towards white, 0..1.</summary>
    public const float HoverLighten = 0.2f;

    /// <summary>Colour of the frame around a focused button.</summary>
    public static readonly Color FocusColor = Color.FromBytes(255, 214, 64);

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private Dialog? _frontDialog;
    private int _dialogHitsStart;
    private int _dialogHitsEnd;
    // Item ranges of one canvas moved to its end while a dialog is shown: dialogs (with their dim), then what draws above them.
    private readonly List<(int Start, int End)> _dialogItems = new();
    private readonly List<(int Start, int End)> _aboveItems = new();
    private readonly List<UiDrawItem> _reordered = new();
    private int _deferred;
    private Rect _screen;

    public List<UiDrawItem> Items { get; } = new();

    public List<UiHit> Hits { get; } = new();

    /// <summary>The dialog in front this frame (the last one drawn), or null when none is shown.</summary>
    public Dialog? FrontDialog => _frontDialog.Exists() ? _frontDialog : null;

    /// <summary>The topmost hit containing the screen point (bottom-left origin), or null.</summary>
    public Component? HitAt(Vector2 screenPoint)
    {
        for (int i = Hits.Count - 1; i >= 0; i--)
            if (Hits[i].Rect.Contains(screenPoint)) return Hits[i].Target;
        return null;
    }

    internal void Rebuild(Runtime runtime)
    {
        Items.Clear();
        Hits.Clear();
        _canvases.Clear();
        _roots.Clear();
        _frontDialog = null;
        runtime.FindAll(_canvases);
        var screen = new Vector2(Math.Max(runtime.Screen.Width, 0), Math.Max(runtime.Screen.Height, 0));
        _screen = new Rect(0f, 0f, screen.X, screen.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var rect = canvas.SceneObject.GetComponent<RectTransform>();
            if (rect == null || UiLayout.ParentOf(rect) != null) continue;
            // Stable insertion by sorting order: equal orders keep creation order.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > canvas.SortingOrder) at--;
            _roots.Insert(at, canvas);
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            var rect = _roots[i].SceneObject.GetComponent<RectTransform>()!;
            int first = Items.Count;
            _dialogItems.Clear();
            _aboveItems.Clear();
            _deferred = 0;
            Walk(rect, UiLayout.PlaceTop(rect, screen), 1f, true, true);
            if (_dialogItems.Count > 0) DrawDialogsLast(first);
        }
        _canvases.Clear();
        _roots.Clear();
        if (_frontDialog != null) KeepOnlyDialogHits();
    }

    /// <summary>
    /// A canvas's items from <paramref name="first"/> on, reordered: everything else first, then the shown dialogs with
    /// their dims in drawing order, then the elements that draw above dialogs. So a dialog dims all its canvas showed,
    /// whatever was built after it.
    /// </summary>
    private void DrawDialogsLast(int first)
    {
        _reordered.Clear();
        int next = first;
        for (int r = 0, a = 0; next < Items.Count;)
        {
            var (start, end) = NextRange(ref r, ref a);
            int stop = start < 0 ? Items.Count : start;
            for (; next < stop; next++) _reordered.Add(Items[next]);
            if (start < 0) break;
            next = end;
        }
        foreach (var (start, end) in _dialogItems) for (int i = start; i < end; i++) _reordered.Add(Items[i]);
        foreach (var (start, end) in _aboveItems) for (int i = start; i < end; i++) _reordered.Add(Items[i]);
        Items.RemoveRange(first, Items.Count - first);
        Items.AddRange(_reordered);
        _reordered.Clear();
    }

    /// <summary>The next deferred range in item order from either list, or (-1, -1).</summary>
    private (int Start, int End) NextRange(ref int dialog, ref int above)
    {
        bool takeDialog = dialog < _dialogItems.Count && (above >= _aboveItems.Count || _dialogItems[dialog].Start < _aboveItems[above].Start);
        if (takeDialog) return _dialogItems[dialog++];
        if (above < _aboveItems.Count) return _aboveItems[above++];
        return (-1, -1);
    }

    /// <summary>
    /// With a dialog shown only its own elements can be hit; a screen-wide hit on the dialog itself, below them,
    /// swallows every press beside it.
    /// </summary>
    private void KeepOnlyDialogHits()
    {
        int count = _dialogHitsEnd - _dialogHitsStart;
        for (int i = 0; i < count; i++) Hits[i] = Hits[_dialogHitsStart + i];
        Hits.RemoveRange(count, Hits.Count - count);
        Hits.Insert(0, new UiHit(_screen, _frontDialog!));
    }

    private void Walk(RectTransform rect, in UiPlacement placement, float alpha, bool interactable, bool blocks)
    {
        var o = rect.SceneObject;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }
        bool takesPointer = blocks && alpha > 0f;
        var screenRect = placement.Screen;
        float unit = MathF.Abs(placement.Scale.Y);
        var dialog = o.GetComponent<Dialog>();
        if (dialog != null && !dialog.IsActiveAndEnabled) dialog = null;
        var above = o.GetComponent<AboveDialogs>();
        bool defers = _deferred == 0 && (dialog != null || (above != null && above.IsActiveAndEnabled));
        int deferStart = Items.Count;
        if (defers) _deferred++;
        if (dialog != null)
        {
            var dim = dialog.DimColor;
            if (dim.A * alpha > 0f)
                Items.Add(new UiDrawItem { Kind = UiDrawKind.Sprite, Rect = _screen, Color = dim.WithAlpha(dim.A * alpha), Sprite = Sprite.Rect, Fill = 1f, UnitPixels = unit });
            _frontDialog = dialog;
            _dialogHitsStart = Hits.Count;
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image image:
                {
                    var color = Tinted(image, o, interactable, out var focused);
                    var item = new UiDrawItem
                    {
                        Kind = image.Texture != null ? UiDrawKind.Texture : UiDrawKind.Sprite,
                        Rect = screenRect, Color = color.WithAlpha(color.A * alpha), Sprite = image.Sprite,
                        Texture = image.Texture, Fill = Math.Clamp(image.FillAmount, 0f, 1f), UnitPixels = unit,
                    };
                    if (item.Color.A > 0f) Items.Add(item);
                    if (focused) Items.Add(new UiDrawItem { Kind = UiDrawKind.Outline, Rect = screenRect, Color = FocusColor.WithAlpha(alpha), Sprite = image.Sprite, Fill = 1f, UnitPixels = unit });
                    if (image.RaycastTarget && takesPointer) Hits.Add(new UiHit(screenRect, image));
                    break;
                }
                case TextLabel label:
                {
                    var color = Tinted(label, o, interactable, out _);
                    if (!string.IsNullOrEmpty(label.Text) && color.A * alpha > 0f)
                        Items.Add(new UiDrawItem
                        {
                            Kind = UiDrawKind.Text, Rect = screenRect, Color = color.WithAlpha(color.A * alpha), Text = label.Text,
                            FontPixels = label.FontSize * unit, Alignment = label.Alignment, Bold = label.Bold, Fill = 1f, UnitPixels = unit,
                        });
                    if (label.RaycastTarget && takesPointer) Hits.Add(new UiHit(screenRect, label));
                    break;
                }
                case Slider slider:
                {
                    var bar = Sprite.Pill;
                    var back = slider.BackgroundColor;
                    var fill = slider.FillColor;
                    Items.Add(new UiDrawItem { Kind = UiDrawKind.Sprite, Rect = screenRect, Color = back.WithAlpha(back.A * alpha), Sprite = bar, Fill = 1f, UnitPixels = unit });
                    float share = Math.Clamp(slider.NormalizedValue, 0f, 1f);
                    if (share > 0f)
                        Items.Add(new UiDrawItem { Kind = UiDrawKind.Sprite, Rect = screenRect, Color = fill.WithAlpha(fill.A * alpha), Sprite = bar, Fill = share, UnitPixels = unit });
                    if (slider.Interactable && interactable && takesPointer) Hits.Add(new UiHit(screenRect, slider));
                    break;
                }
            }
        }

        var grid = UiLayout.ActiveGrid(rect);
        int gridCount = 0;
        var children = o.Transform.Children;
        if (grid != null)
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.GetComponent<RectTransform>() != null) gridCount++;
        int gridIndex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var childRect = child.GetComponent<RectTransform>();
            if (childRect == null) continue;
            var childPlacement = UiLayout.PlaceChild(placement, childRect, grid, gridIndex++, gridCount);
            Walk(childRect, childPlacement, alpha, interactable, blocks);
        }
        if (dialog != null && _frontDialog == dialog) _dialogHitsEnd = Hits.Count;
        if (!defers) return;
        _deferred--;
        (dialog != null ? _dialogItems : _aboveItems).Add((deferStart, Items.Count));
    }

    private static Color Tinted(Graphic graphic, SceneObject o, bool groupInteractable, out bool focused)
    {
        focused = false;
        var color = graphic.Color;
        var button = o.GetComponent<Button>();
        if (button == null || !button.IsActiveAndEnabled || (button.TargetGraphic != null && button.TargetGraphic != graphic)) return color;
        focused = button.Focused;
        if (!button.Interactable || !groupInteractable) return Multiply(color, DisabledTint);
        if (button.IsPressed) return Multiply(color, PressedTint);
        if (button.IsHovered) return new Color(color.R + (1f - color.R) * HoverLighten, color.G + (1f - color.G) * HoverLighten, color.B + (1f - color.B) * HoverLighten, color.A);
        return color;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
