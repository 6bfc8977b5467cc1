using System.Numerics;
using System.Reflection;
using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>
/// Routes the pointer to the interface: a press goes to the topmost element hit (or the nearest parent that handles
/// the pointer), drag and release go to that same element wherever the pointer is, and releasing over the element
/// where the press began clicks its button. Takes the presses and releases the platform reports one by one
/// (<see cref="Input.InputState.PointerChanges"/>) in their order; without them it reads
/// <see cref="Input.InputState.PointerPosition"/> (top-left origin) and <see cref="Input.InputState.PointerDown"/>
/// each frame. Costs nothing while the pointer is idle.
/// </summary>
public sealed class PointerRouter : RuntimeModule
{
    private static readonly Dictionary<Type, bool> Handlers = new();

    private readonly UiDrawList _hits = new();
    private readonly PointerEvent _event = new();
    private SceneObject? _pressed;
    private Button? _pressedButton;
    private Vector2 _last;
    private Button? _hovered;
    private Vector2 _hoverPosition = new(float.NaN, float.NaN);

    /// <summary>Called for every button click, by the pointer, the keyboard or code (a click sound listens here).</summary>
    public event Action<Button>? ButtonClicked;

    internal void NotifyClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>The element the current press began on, while the pointer is held.</summary>
    public SceneObject? PressTarget => _pressed.Exists() ? _pressed : null;

    /// <summary>The element a press at the screen point (bottom-left origin) would go to, or null.</summary>
    public SceneObject? TargetAt(Vector2 screenPoint)
    {
        UiLayout.Build(Runtime, _hits);
        var hit = _hits.HitAt(screenPoint);
        _hits.Items.Clear();
        _hits.Hits.Clear();
        return hit == null ? null : HandlerOf(hit.SceneObject);
    }

    public override void OnInput()
    {
        var input = Runtime.Input;
        var changes = input.PointerChanges;
        Hover(input);
        if (changes.Count == 0 && !input.PointerPressed && _pressed == null) return;
        if (_pressed != null && !_pressed.IsAlive) Forget();

        if (changes.Count > 0)
        {
            // The windowing layer's own presses and releases, in order: a tap that began and ended between two frames
            // still clicks, and two quick clicks click twice.
            for (int i = 0; i < changes.Count; i++)
            {
                var at = UiLayout.FromInputPosition(changes[i].Position, Runtime.Screen);
                if (changes[i].Down) Press(at);
                else if (_pressed != null) Release(at);
            }
            if (_pressed != null && input.PointerDown) Drag(UiLayout.FromInputPosition(input.PointerPosition, Runtime.Screen));
            return;
        }

        var position = UiLayout.FromInputPosition(input.PointerPosition, Runtime.Screen);
        if (input.PointerPressed)
        {
            Press(position);
            return;
        }
        if (_pressed == null) return;
        if (input.PointerDown)
        {
            Drag(position);
            return;
        }
        Release(position);
    }

    private void Press(Vector2 position)
    {
        if (_pressed != null) Release(position);
        _pressed = TargetAt(position);
        if (_pressed == null) return;
        _pressedButton = _pressed.GetComponent<Button>();
        if (_pressedButton != null) _pressedButton.IsPressed = _pressedButton.IsInteractable;
        Prepare(position, position, Vector2.Zero);
        Deliver(_pressed, static (c, e) => c.OnPointerDown(e));
        _last = position;
    }

    private void Drag(Vector2 position)
    {
        if (position == _last || _pressed == null) return;
        Prepare(position, _event.PressPosition, position - _last);
        _last = position;
        Deliver(_pressed, static (c, e) => c.OnPointerDrag(e));
        if (_pressedButton != null && _pressed != null && _pressed.IsAlive) _pressedButton.IsPressed = _pressedButton.IsInteractable && TargetAt(position) == _pressed;
    }

    public override void OnSceneUnloading(Scene scene)
    {
        if (_pressed != null && _pressed.Scene == scene) Forget();
        if (_hovered != null && _hovered.SceneObject.Scene == scene) SetHovered(null);
    }

    /// <summary>The button under a resting mouse pointer shows it; looked up again only when the pointer moves or is pressed.</summary>
    private void Hover(Input.InputState input)
    {
        if (!input.PointerHovers || input.PointerDown)
        {
            if (_hovered != null) SetHovered(null);
            _hoverPosition = new Vector2(float.NaN, float.NaN);
            return;
        }
        if (input.PointerPosition == _hoverPosition && input.PointerChanges.Count == 0 && (_hovered == null || _hovered.IsInteractable)) return;
        _hoverPosition = input.PointerPosition;
        var target = TargetAt(UiLayout.FromInputPosition(input.PointerPosition, Runtime.Screen));
        var button = target?.GetComponent<Button>();
        SetHovered(button != null && button.IsInteractable ? button : null);
    }

    private void SetHovered(Button? button)
    {
        if (_hovered == button) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = button;
        if (button != null) button.IsHovered = true;
    }

    private void Release(Vector2 position)
    {
        var pressed = _pressed!;
        var button = _pressedButton;
        Prepare(position, _event.PressPosition, position - _last);
        Deliver(pressed, static (c, e) => c.OnPointerUp(e));
        Forget();
        if (button != null) button.IsPressed = false;
        // A click needs the release over the element where the press began; Click checks that the button is interactable.
        if (button != null && pressed.IsAlive && TargetAt(position) == pressed) button.Click();
    }

    private void Forget()
    {
        if (_pressedButton != null) _pressedButton.IsPressed = false;
        _pressed = null;
        _pressedButton = null;
    }

    private void Prepare(Vector2 position, Vector2 pressPosition, Vector2 delta)
    {
        _event.Position = position;
        _event.PressPosition = pressPosition;
        _event.Delta = delta;
        _event.PressCamera = null;
        _event.PointerId = -1;
    }

    private void Deliver(SceneObject target, Action<Component, PointerEvent> hook)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !HandlesPointer(c.GetType())) continue;
            try
            {
                hook(c, _event);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{c.GetType().Name} on '{target.Name}' failed on a pointer event: {e}");
            }
            if (!target.IsAlive) return;
        }
    }

    /// <summary>The hit object itself or its nearest parent that takes pointer events or clicks.</summary>
    private static SceneObject? HandlerOf(SceneObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && (components[i] is Button || HandlesPointer(components[i].GetType()))) return o;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool HandlesPointer(Type type)
    {
        lock (Handlers)
        {
            if (Handlers.TryGetValue(type, out var handles)) return handles;
            handles = Overrides(type, nameof(Component.OnPointerDown)) || Overrides(type, nameof(Component.OnPointerDrag)) || Overrides(type, nameof(Component.OnPointerUp));
            Handlers[type] = handles;
            return handles;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(PointerEvent) });
        return method != null && method.DeclaringType != typeof(Component);
    }
}
