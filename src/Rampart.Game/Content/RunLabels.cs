using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;

namespace Rampart.Game.Content;

/// <summary>
/// The run's two fight labels: the money in the top-right corner (a coin and "$" with the amount), and the wave
/// announcement, large and centred a little above the car so it never hides it.
/// </summary>
public static class RunLabels
{
    private static readonly Color WaveColor = Color.FromBytes(255, 236, 120);

    /// <summary>The money label, "$" and the amount.</summary>
    public static TextLabel Money(SceneObject canvas)
    {
        var panel = GarageWidgets.Panel("Money Panel", canvas,
            Spot.At(1f, 1f, -200f, -70f, 320f, 90f),
            Spot.At(1f, 1f, -330f, -130f, 320f, 90f, 1.7f));
        GarageWidgets.Icon("Coin", panel, Spot.At(0f, 0.5f, 50f, 0f, 58f, 58f), Sprite.NamedIcon("coin"), GarageWidgets.PriceColor);
        return GarageWidgets.Label("Money Text", panel, Spot.At(0f, 0.5f, 185f, 0f, 210f, 70f), "$0", 44f, GarageWidgets.PriceColor, bold: true,
            alignment: TextAlignment.MiddleLeft);
    }

    /// <summary>The wave announcement; hidden until the wave director shows it.</summary>
    public static TextLabel Wave(SceneObject canvas)
    {
        var label = GarageWidgets.Label("Wave Text", canvas,
            Spot.Centred(0f, 230f, 1500f, 190f), "", 120f, WaveColor, bold: true,
            portrait: new Spot(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 560f), new(1000f, 190f), 1.9f));
        label.SceneObject.SetActive(false);
        return label;
    }
}
