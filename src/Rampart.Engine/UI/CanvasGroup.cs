using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>Opacity (and pointer blocking) for an element and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1, multiplied into every graphic below; at 0 the group's elements no longer take the pointer. Default 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Whether buttons and sliders below take clicks; default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the group's graphics can be hit by the pointer; default true.</summary>
    public bool BlocksPointer { get; set; } = true;
}
