using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Mobile;

/// <summary>
/// The floating touch joystick of the run: invisible until the player presses its input area, then shown centred
/// under the finger, following the drag, and hidden again on release. On a desktop the mouse stands in for the finger.
/// Sits on the input area's element, which receives the pointer events.
/// </summary>
public sealed class MobileJoystick : Component
{
    /// <summary>The joystick's base; moved under the finger on each press; its width and height set the stick's travel.</summary>
    public RectTransform? joystickBackground;

    /// <summary>The knob; a child of the background, anchored at the background's centre, so anchored position (0, 0) is the centre.</summary>
    public RectTransform? joystickHandle;

    /// <summary>Opacity of the whole joystick: 0 hidden, 1 shown.</summary>
    public CanvasGroup? joystickCanvasGroup;

    /// <summary>Current stick value; x to the right, y upwards on the screen; length 0..1. Written only by this component.</summary>
    public Vector2 InputVector;

    protected override void OnStart()
    {
        if (joystickCanvasGroup.Exists()) joystickCanvasGroup!.Alpha = 0f;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        // A missing reference is a scene error: the steps that need it, and the ones after, are skipped.
        if (!joystickCanvasGroup.Exists()) return;
        joystickCanvasGroup!.Alpha = 1f;
        if (!joystickBackground.Exists()) return;
        joystickBackground!.ScreenPosition = new Vector2(e.Position.X, e.Position.Y);
        if (!joystickHandle.Exists()) return;
        joystickHandle!.AnchoredPosition = Vector2.Zero;
        OnPointerDrag(e);
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        if (!joystickBackground.Exists() || !joystickHandle.Exists()) return;
        if (!joystickBackground!.TryScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var size = joystickBackground.SizeDelta;
        // A background of no width or height gives no direction on that axis rather than an infinite one.
        local.X = size.X != 0f ? local.X / size.X : 0f;
        local.Y = size.Y != 0f ? local.Y / size.Y : 0f;
        var value = new Vector2(2f * local.X, 2f * local.Y);
        float length = value.Length();
        if (length > 1.0f) value = length > 0.00001f ? value / length : Vector2.Zero;
        InputVector = value;
        joystickHandle!.AnchoredPosition = new Vector2(value.X * size.X * 0.5f, value.Y * size.Y * 0.5f);
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        InputVector = Vector2.Zero;
        if (!joystickHandle.Exists()) return;
        joystickHandle!.AnchoredPosition = Vector2.Zero;
        if (!joystickCanvasGroup.Exists()) return;
        joystickCanvasGroup!.Alpha = 0f;
    }
}
