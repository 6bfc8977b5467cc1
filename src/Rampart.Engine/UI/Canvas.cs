using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>
/// The root of an interface drawn in screen space, over the 3D view. Its rectangle is the whole screen in canvas
/// units (screen pixels divided by the scale of its <see cref="CanvasScaler"/>, 1 without one).
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases: higher on top; default 0.</summary>
    public int SortingOrder { get; set; }
}
