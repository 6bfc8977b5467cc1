using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>
/// Marks an interface element as a dialog. While it is shown it takes every pointer press: elements outside it are
/// neither hit nor clicked, and a press beside it goes nowhere. What the canvas draws before it is dimmed; elements
/// drawn after it (banners) stay above. The focus navigator keeps the keyboard and gamepad inside it.
/// With several dialogs shown, the one drawn last is the one in front.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Dialog : Component
{
    /// <summary>Colour laid over the whole screen behind the dialog; default black at 55 % opacity.</summary>
    public Color DimColor { get; set; } = new(0f, 0f, 0f, 0.55f);
}
