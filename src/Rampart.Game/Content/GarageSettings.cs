/*
 * Puts the settings button on the garage's canvas, builds the settings panel on the same canvas
 * and returns its menu to the caller.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Settings;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>The garage's SETTINGS button beside RESET, and the settings panel it opens.</summary>
public static class GarageSettings
{
    public static SettingsMenu Build(SceneObject canvas)
    {
        var open = CaptionButton("SettingsButton", canvas, Spot.At(1f, 1f, -400f, -65f, 260f, 80f), new Color(0.3f, 0.36f, 0.5f), "SETTINGS", 32f,
            Spot.At(1f, 1f, -200f, -245f, 230f, 80f, 1.5f));
        var menu = SettingsPanel.Build(canvas);
        // The menu must exist first, since the listener is bound to that very instance.
        open.OnClick.AddListener(menu.Open);
        return menu;
    }
}
