using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Movment;
using Rampart.Game.Scripts.Run;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The newcomer's hint: a dark band low on the screen, under the car, with three lines: how to drive, that the tower
/// fires by itself, that enemies and the spike traps hit the top block first. It takes no presses, so a drag under it still drives.
/// </summary>
public static class ControlsHintPanel
{
    private static readonly Color BandColor = new(0.05f, 0.07f, 0.12f, 0.82f);

    public static ControlsHint Build(SceneObject canvas, SceneObject car)
    {
        var panel = Panel("ControlsHint", canvas,
            Spot.At(0.5f, 0f, 0f, 190f, 1240f, 250f),
            Spot.At(0.5f, 0f, 0f, 620f, 1240f, 250f, 1.5f),
            BandColor);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var group = panel.AddComponent(new CanvasGroup { BlocksPointer = false, Interactable = false });
        var hint = new ControlsHint { hintPanel = panel, hintGroup = group, car = car.GetComponent<SimpleCarController>() };
        hint.driveLine = Label("HintDrive", panel, Spot.Centred(0f, 70f, 1200f, 80f), hint.driveText, 46f, PriceColor, bold: true);
        Label("HintTower", panel, Spot.Centred(0f, -10f, 1200f, 64f), "Your tower fires by itself", 40f);
        Label("HintBlocks", panel, Spot.Centred(0f, -75f, 1200f, 64f), "Enemies and spikes hit the top block first", 40f);
        // The hint's behaviour lives beside the canvas, not under the panel, so it keeps watching while the panel is hidden.
        return canvas.AddComponent(hint);
    }
}
