using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>
/// The rectangle of an interface element: anchors are the corners of the anchor box as fractions (0..1) of the
/// parent rectangle; the anchored position is the pivot relative to the anchor reference point; the size delta is
/// the element's size minus the anchor box's size; the object's local scale scales the element about its pivot.
/// Units are canvas (reference) units.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor; default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor; default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size relative to the anchor box; with both anchors at one point, the element's size. Default (100, 100).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot as a fraction of the element's own rectangle; default the centre (0.5, 0.5).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Local scale of the element (the object's transform scale).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>
    /// The pivot's position on the screen in pixels (bottom-left origin, y up). Setting it moves the element there by
    /// changing its anchored position; an element laid out by a grid stays in its cell.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get => UiLayout.Place(this).Origin;
        set => UiLayout.SetScreenPosition(this, value);
    }

    /// <summary>The element's rectangle on the screen in pixels (bottom-left origin).</summary>
    public Rect ScreenRect => UiLayout.ScreenRect(this);

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect => UiLayout.Place(this).Local;

    /// <summary>
    /// Converts a screen point (pixels, bottom-left origin) into this rectangle's local point, relative to its pivot and
    /// in its own units. The camera is the press camera of the event: none (null) on a screen-space canvas, the only
    /// kind drawn here. False when the point cannot be placed (the element has no size on an axis).
    /// </summary>
    public bool TryScreenPointToLocal(Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        UiLayout.TryScreenPointToLocal(this, screenPoint, out localPoint);

    /// <summary>Places the element with one anchor point and a size (a builder's shorthand).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        if (pivot.HasValue) Pivot = pivot.Value;
        return this;
    }

    /// <summary>Stretches the element over its parent with margins (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }
}
