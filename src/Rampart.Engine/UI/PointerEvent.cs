using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.UI;

/// <summary>
/// A pointer event delivered to the element where the press began. Positions are interface screen coordinates:
/// pixels from the bottom-left corner of the screen, y upwards.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The camera of the press: none (null) on a screen-space canvas.</summary>
    public Camera? PressCamera { get; set; }

    /// <summary>Which pointer: −1 the mouse, otherwise a touch id.</summary>
    public int PointerId { get; set; } = -1;
}
