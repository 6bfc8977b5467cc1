using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>
/// Marks an interface element that draws above every shown dialog of its canvas and above their dim, wherever it
/// comes in the canvas: a banner that answers a press inside a dialog. It takes no presses while a dialog is shown.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class AboveDialogs : Component
{
}
