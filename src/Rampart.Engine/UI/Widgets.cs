using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>The root of an interface drawn in screen space, over the 3D view.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases: higher on top; default 0.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How the width and height ratios are combined when scaling with the screen size.</summary>
public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Scales a canvas so that a reference resolution fits the screen.</summary>
[RequiresComponent(typeof(Canvas))]
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the interface is designed for; default 1920 × 1080.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a blend: scale = (w / refW)^(1 − m) × (h / refH)^m.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
}

/// <summary>Something drawn by the interface: a colour and whether the pointer can hit it.</summary>
[RequiresComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; default true.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A sprite drawn in an element's rectangle (a plain rectangle when there is no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>A camera's picture drawn instead of the sprite (the minimap), when set.</summary>
    public RenderTexture? Texture { get; set; }

    /// <summary>How much of the image is drawn, 0..1, filling from the left; default 1.</summary>
    public float FillAmount { get; set; } = 1f;
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text drawn in an element's rectangle.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Text height in canvas units; default 36.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }
}

/// <summary>A list of operations called when something happens (a click, a value change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener, in the order they were added.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A pressable element: a click (press and release over it) calls its listeners while it is interactable.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Button : Component
{
    /// <summary>Whether clicks are taken; a disabled button is drawn dimmed and ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The graphic that shows the button's state (tinted when pressed or disabled); found on the object when null.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Clicks the button as the pointer would: nothing happens while it is not interactable or not active.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>A value between a minimum and a maximum, shown as a filled bar.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Slider : Component
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    /// <summary>The value, kept between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = _max >= _min ? Math.Clamp(value, _min, _max) : _min;
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    /// <summary>Whether the player can drag it; health bars are not interactable.</summary>
    public bool Interactable { get; set; }

    public Color FillColor { get; set; } = Color.FromBytes(90, 200, 90);

    public Color BackgroundColor { get; set; } = Color.FromBytes(40, 40, 40, 200);
}

/// <summary>Opacity (and pointer blocking) for an element and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1; 0 hides the group (and its elements no longer take the pointer).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Lays out the active children of its element in a grid of equal cells.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class GridLayout : Component
{
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Column or row count for the fixed constraints; default 2.</summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Size of each cell in canvas units; default (100, 100).</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between cells in canvas units.</summary>
    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Inner margins (left, right, top, bottom) in canvas units; never part of a saved layout.</summary>
    public Vector4 Padding { get; set; }
}
