using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown as a bar filled from the left; the player can drag it when interactable.</summary>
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
        set
        {
            if (!float.IsFinite(value)) value = _min;
            float clamped = _max >= _min ? Math.Clamp(value, _min, _max) : _min;
            if (clamped == _value) return;
            _value = clamped;
            OnValueChanged.Invoke();
        }
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    /// <summary>Whether the player can drag it; health bars are not interactable. Default false.</summary>
    public bool Interactable { get; set; }

    public Color FillColor { get; set; } = Color.FromBytes(90, 200, 90);

    public Color BackgroundColor { get; set; } = Color.FromBytes(40, 40, 40, 200);

    /// <summary>Called after the value changed.</summary>
    public UiEvent OnValueChanged { get; } = new();

    protected internal override void OnPointerDown(PointerEvent e) => Follow(e);

    protected internal override void OnPointerDrag(PointerEvent e) => Follow(e);

    private void Follow(PointerEvent e)
    {
        if (!Interactable) return;
        var rect = UiLayout.ScreenRect(GetComponent<RectTransform>()!);
        if (rect.Width <= 0f) return;
        NormalizedValue = (e.Position.X - rect.X) / rect.Width;
    }
}
