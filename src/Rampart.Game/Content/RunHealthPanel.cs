using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>
/// The player's health in the run's top-left corner: a heart, a bar and the number, fed by the car's health; and the
/// red flash at the screen's edges with the panel's shake that make a hit felt.
/// </summary>
public static class RunHealthPanel
{
    private static readonly Color HeartColor = Color.FromBytes(235, 80, 90);
    private static readonly Color FlashColor = new(0.92f, 0.08f, 0.06f);

    /// <summary>Bands of the flash at each edge, from thin to wide, in reference pixels; they overlap into a glow that fades inwards.</summary>
    private static readonly float[] FlashBands = [20f, 45f, 75f, 110f, 150f, 195f, 245f];

    /// <summary>Opacity of one band: the edge itself, under every band, is about 80 % red at full strength.</summary>
    private const float FlashBandAlpha = 0.2f;

    public static void Build(SceneObject canvas, SceneObject car)
    {
        var health = car.GetComponent<PlayerHealthController>();
        if (health == null) return;
        var flash = BuildEdgeFlash(canvas);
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
        health.hitFeedback = canvas.AddComponent(new HitFeedback { edgeFlash = flash, shakePanel = panel.GetComponent<RectTransform>() });
    }

    /// <summary>Red bands along the four edges of the screen under one canvas group; they take no presses.</summary>
    private static CanvasGroup BuildEdgeFlash(SceneObject canvas)
    {
        var holder = GarageWidgets.Element("HitFlash", canvas, Spot.Fill());
        var group = holder.AddComponent(new CanvasGroup { Alpha = 0f, BlocksPointer = false, Interactable = false });
        foreach (float thickness in FlashBands)
        {
            float half = thickness / 2f;
            Band("Top", new Spot(new(0f, 1f), new(1f, 1f), new(0f, -half), new(0f, thickness)));
            Band("Bottom", new Spot(new(0f, 0f), new(1f, 0f), new(0f, half), new(0f, thickness)));
            Band("Left", new Spot(new(0f, 0f), new(0f, 1f), new(half, 0f), new(thickness, 0f)));
            Band("Right", new Spot(new(1f, 0f), new(1f, 1f), new(-half, 0f), new(thickness, 0f)));

            void Band(string side, Spot spot)
            {
                var band = GarageWidgets.Element("HitFlash" + side, holder, spot);
                band.AddComponent(new Image { Color = new Color(FlashColor.R, FlashColor.G, FlashColor.B, FlashBandAlpha), RaycastTarget = false });
            }
        }
        holder.SetActive(false);
        return group;
    }
}
