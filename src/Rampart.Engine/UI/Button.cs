using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>A pressable element: a click (press and release over it) calls its listeners while it is interactable.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Button : Component
{
    /// <summary>Whether clicks are taken; a disabled button is drawn dimmed and ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The graphic that shows the button's state (tinted when pressed or disabled); the graphic on the button's object when null.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether keyboard or gamepad navigation has selected this button: drawn with a highlight frame.</summary>
    public bool Focused { get; set; }

    /// <summary>True while a mouse pointer rests over the button and no press is held (drawn lighter).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while a press that began on the button is held over it (drawn darker).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, on an active object, and no canvas group above it has switched interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var group = t.SceneObject.GetComponent<CanvasGroup>();
                if (group != null && group.IsActiveAndEnabled && !group.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>Clicks the button as the pointer would: nothing happens while it is not interactable or not active.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        Runtime.GetModule<PointerRouter>()?.NotifyClicked(this);
        OnClick.Invoke();
        return true;
    }
}
