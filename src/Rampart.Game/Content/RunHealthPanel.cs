using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>The player's health in the run's top-left corner: a heart, a bar and the number, fed by the car's health.</summary>
public static class RunHealthPanel
{
    private static readonly Color HeartColor = Color.FromBytes(235, 80, 90);

    public static void Build(SceneObject canvas, SceneObject car)
    {
        var health = car.GetComponent<PlayerHealthController>();
        if (health == null) return;
        var panel = GarageWidgets.Panel("Health Panel", canvas,
            Spot.At(0f, 1f, 250f, -70f, 440f, 90f),
            Spot.At(0f, 1f, 420f, -130f, 440f, 90f, 1.7f));
        GarageWidgets.Icon("Heart", panel, Spot.At(0f, 0.5f, 50f, 0f, 56f, 56f), Sprite.NamedIcon("heart"), HeartColor);
        var bar = GarageWidgets.Element("Health Bar", panel, Spot.At(0f, 0.5f, 210f, 0f, 220f, 26f));
        var slider = bar.AddComponent<Slider>();
        slider.FillColor = HeartColor;
        slider.BackgroundColor = Color.FromBytes(30, 34, 48, 230);
        health.healthSlider = slider;
        health.healthText = GarageWidgets.Label("Health Text", panel, Spot.At(1f, 0.5f, -55f, 0f, 90f, 60f), "0", 40f, bold: true);
    }
}
