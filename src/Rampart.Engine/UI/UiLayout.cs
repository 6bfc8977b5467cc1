using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>
/// Where an element sits on the screen: its rectangle in its own units relative to its pivot, and the mapping of those
/// units to screen pixels (bottom-left origin, y up): screen = <see cref="Origin"/> + <see cref="Scale"/> × local.
/// </summary>
public readonly struct UiPlacement(Vector2 origin, Vector2 scale, Rect local)
{
    /// <summary>The pivot's position on the screen, in pixels from the bottom-left corner.</summary>
    public Vector2 Origin { get; } = origin;

    /// <summary>Screen pixels per local unit along x and y (the canvas scale times every local scale above).</summary>
    public Vector2 Scale { get; } = scale;

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Local { get; } = local;

    /// <summary>The element's rectangle on the screen in pixels (bottom-left origin).</summary>
    public Rect Screen => Rect.FromCorners(ToScreen(Local.Min), ToScreen(Local.Max));

    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;
}

/// <summary>
/// The rectangle layout of the interface, computed from the scene alone (no window needed): canvas scale, anchors,
/// pivots, sizes, scales and grids. Interface screen coordinates are pixels from the bottom-left corner, y upwards;
/// the input state's are from the top-left, y downwards.
/// </summary>
public static class UiLayout
{
    /// <summary>The screen size the element is laid out for: its runtime's, or 1280 × 720 while detached.</summary>
    public static Vector2 ScreenSizeOf(RectTransform rect)
    {
        var screen = rect.SceneObject.Runtime?.Screen;
        return screen == null ? new Vector2(1280f, 720f) : new Vector2(Math.Max(screen.Width, 0), Math.Max(screen.Height, 0));
    }

    /// <summary>An input-state position (top-left origin, y down) as an interface screen point (bottom-left origin, y up).</summary>
    public static Vector2 FromInputPosition(Vector2 inputPosition, ScreenSize screen) => new(inputPosition.X, screen.Height - inputPosition.Y);

    /// <summary>An interface screen point (bottom-left origin, y up) as an input-state position (top-left origin, y down).</summary>
    public static Vector2 ToInputPosition(Vector2 screenPoint, ScreenSize screen) => new(screenPoint.X, screen.Height - screenPoint.Y);

    /// <summary>The element's rectangle on the screen in pixels (bottom-left origin).</summary>
    public static Rect ScreenRect(RectTransform rect) => Place(rect).Screen;

    /// <summary>Where the element sits now.</summary>
    public static UiPlacement Place(RectTransform rect)
    {
        var parent = ParentOf(rect);
        if (parent == null) return PlaceTop(rect, ScreenSizeOf(rect));
        var parentPlacement = Place(parent);
        var grid = ActiveGrid(parent);
        if (grid == null || !rect.SceneObject.ActiveSelf) return PlaceChild(parentPlacement, rect, null, 0, 0);
        GridSlot(parent, rect, out int index, out int count);
        return PlaceChild(parentPlacement, rect, grid, index, count);
    }

    /// <summary>The placement of the rectangle an element is laid out in (its parent's, or the screen's at the top).</summary>
    public static UiPlacement PlaceParent(RectTransform rect)
    {
        var parent = ParentOf(rect);
        if (parent != null) return Place(parent);
        var screen = ScreenSizeOf(rect);
        return new UiPlacement(Vector2.Zero, Vector2.One, new Rect(0f, 0f, screen.X, screen.Y));
    }

    /// <summary>Screen pixels per canvas unit for the canvas the element belongs to (1 outside a scaled canvas).</summary>
    public static float CanvasScale(RectTransform rect)
    {
        RectTransform top = rect;
        for (var p = ParentOf(rect); p != null; p = ParentOf(p)) top = p;
        var scaler = top.SceneObject.GetComponent<CanvasScaler>();
        if (scaler == null || !scaler.Enabled) return 1f;
        var screen = ScreenSizeOf(rect);
        return scaler.ScaleFor(screen.X, screen.Y);
    }

    /// <summary>
    /// Converts a screen point (pixels, bottom-left origin) into the element's local coordinates relative to its pivot,
    /// in its own units. False when the element is collapsed to no size on an axis (the point cannot be placed).
    /// </summary>
    public static bool TryScreenPointToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        var placement = Place(rect);
        var scale = placement.Scale;
        if (MathF.Abs(scale.X) < 1e-12f || MathF.Abs(scale.Y) < 1e-12f || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            local = Vector2.Zero;
            return false;
        }
        local = (screenPoint - placement.Origin) / scale;
        return true;
    }

    /// <summary>Moves the element so that its pivot lands on a screen point, by changing its anchored position.</summary>
    public static void SetScreenPosition(RectTransform rect, Vector2 screenPoint)
    {
        var parent = PlaceParent(rect);
        var scale = parent.Scale;
        if (MathF.Abs(scale.X) < 1e-12f || MathF.Abs(scale.Y) < 1e-12f) return;
        var inParent = (screenPoint - parent.Origin) / scale;
        rect.AnchoredPosition = inParent - AnchorReference(parent.Local, rect);
    }

    /// <summary>Fills a draw list with every visible element of the loaded scenes, canvases in sorting order, each tree depth first.</summary>
    public static void Build(Runtime runtime, UiDrawList into) => into.Rebuild(runtime);

    internal static UiPlacement PlaceTop(RectTransform rect, Vector2 screen)
    {
        var canvas = rect.SceneObject.GetComponent<Canvas>();
        if (canvas == null)
            return PlaceChild(new UiPlacement(Vector2.Zero, Vector2.One, new Rect(0f, 0f, screen.X, screen.Y)), rect, null, 0, 0);
        var scaler = rect.SceneObject.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.Enabled ? scaler.ScaleFor(screen.X, screen.Y) : 1f;
        var size = new Vector2(MathF.Max(screen.X, 0f), MathF.Max(screen.Y, 0f)) / s;
        var pivot = rect.Pivot;
        return new UiPlacement(pivot * size * s, new Vector2(s, s), new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    internal static UiPlacement PlaceChild(in UiPlacement parent, RectTransform rect, GridLayout? grid, int gridIndex, int gridCount)
    {
        var pivot = rect.Pivot;
        Vector2 size, pivotInParent;
        if (grid != null)
        {
            var cell = grid.CellRect(gridIndex, gridCount, parent.Local);
            size = cell.Size;
            pivotInParent = cell.Min + pivot * size;
        }
        else
        {
            var box = parent.Local;
            var anchorMin = box.Min + box.Size * rect.AnchorMin;
            var anchorMax = box.Min + box.Size * rect.AnchorMax;
            size = anchorMax - anchorMin + rect.SizeDelta;
            pivotInParent = anchorMin + (anchorMax - anchorMin) * pivot + rect.AnchoredPosition;
        }
        var localScale = rect.LocalScale;
        var origin = parent.ToScreen(pivotInParent);
        var scale = parent.Scale * new Vector2(localScale.X, localScale.Y);
        return new UiPlacement(origin, scale, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    internal static RectTransform? ParentOf(RectTransform rect)
    {
        if (rect.SceneObject.GetComponent<Canvas>() != null)
        {
            // A canvas lays out the whole screen unless it sits inside another canvas's tree.
            var above = rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            return above != null && HasCanvasAbove(above) ? above : null;
        }
        return rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
    }

    internal static GridLayout? ActiveGrid(RectTransform rect)
    {
        var grid = rect.SceneObject.GetComponent<GridLayout>();
        return grid != null && grid.Enabled ? grid : null;
    }

    private static bool HasCanvasAbove(RectTransform rect)
    {
        for (var t = rect.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private static Vector2 AnchorReference(Rect parentLocal, RectTransform rect)
    {
        var anchorMin = parentLocal.Min + parentLocal.Size * rect.AnchorMin;
        var anchorMax = parentLocal.Min + parentLocal.Size * rect.AnchorMax;
        return anchorMin + (anchorMax - anchorMin) * rect.Pivot;
    }

    private static void GridSlot(RectTransform parent, RectTransform child, out int index, out int count)
    {
        index = 0;
        count = 0;
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.GetComponent<RectTransform>() == null) continue;
            if (o == child.SceneObject) index = count;
            count++;
        }
    }
}
