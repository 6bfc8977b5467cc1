using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>Something drawn by the interface: a colour and whether the pointer can hit it.</summary>
[RequiresComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    /// <summary>Tint of the graphic (its alpha included); default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic, whatever its colour's alpha; default true.</summary>
    public bool RaycastTarget { get; set; } = true;
}
