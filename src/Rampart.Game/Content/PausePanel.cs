using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Run;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The run's pause: a pause button at the top of the screen, between the health and the money, and the panel over a
/// dimmed screen with RESUME, SETTINGS, RESTART and GARAGE one under the other and the controls under them, the
/// settings panel above it, and keyboard and gamepad focus for both.
/// </summary>
public static class PausePanel
{
    private static readonly Color ResumeColor = new(0.18f, 0.62f, 0.3f);
    private static readonly Color ButtonColor = new(0.3f, 0.36f, 0.5f);

    /// <summary>The pause panel's line of controls, in two parts.</summary>
    public const string ControlsDrive = "Drive: W A S D, the left stick or a drag";
    public const string ControlsMore = "Pause: Esc, P or Start · Full screen: F11";

    public static PauseMenu Build(SceneObject canvas)
    {
        var holder = Element("Pause", canvas, Spot.Fill());
        var pauseButton = CaptionButton("PauseButton", holder, Spot.At(0.5f, 1f, 0f, -70f, 110f, 90f), new Color(0.1f, 0.12f, 0.18f, 0.8f), "II", 44f,
            Spot.At(0.5f, 1f, 0f, -130f, 110f, 90f, 1.7f));

        var panel = Element("PausePanel", holder, Spot.Fill());
        // A dialog: it dims everything the run's screen shows (the money and the map too) and takes every press.
        panel.AddComponent(new Dialog { DimColor = new Color(0f, 0f, 0f, 0.55f) });
        var box = Panel("PauseBox", panel, Spot.Centred(0f, 0f, 720f, 860f), Spot.At(0.5f, 0.5f, 0f, 0f, 720f, 860f, 1.7f),
            new Color(0.06f, 0.08f, 0.13f, 0.97f));
        Label("Title", box, Spot.Centred(0f, 350f, 560f, 90f), "PAUSED", 64f, bold: true);
        var resume = CaptionButton("ResumeButton", box, Spot.Centred(0f, 220f, 460f, 110f), ResumeColor, "RESUME", 48f);
        var settings = CaptionButton("PauseSettingsButton", box, Spot.Centred(0f, 90f, 460f, 110f), ButtonColor, "SETTINGS", 48f);
        var restart = CaptionButton("PauseRestartButton", box, Spot.Centred(0f, -40f, 460f, 110f), ButtonColor, "RESTART", 48f);
        var garage = CaptionButton("PauseGarageButton", box, Spot.Centred(0f, -170f, 460f, 110f), ButtonColor, "GARAGE", 48f);
        // The controls, for whoever has forgotten them.
        var controlsLine = Label("PauseControlsDrive", box, Spot.Centred(0f, -290f, 680f, 44f), ControlsDrive, 28f, CaptionColor);
        Label("PauseControlsMore", box, Spot.Centred(0f, -340f, 680f, 44f), ControlsMore, 28f, CaptionColor);

        var settingsMenu = SettingsPanel.Build(holder);

        // Under the panel, so it runs only while the run is paused.
        var focus = new SceneObject("PauseFocus", panel).AddComponent<FocusNavigator>();
        focus.DefaultButton = resume;
        focus.ModalRoots.Add(settingsMenu.panel!);
        focus.ModalRoots.Add(panel);

        panel.SetActive(false);
        return holder.AddComponent(new PauseMenu
        {
            pausePanel = panel,
            resumeButton = resume,
            settingsButton = settings,
            restartButton = restart,
            garageButton = garage,
            pauseButton = pauseButton,
            settingsMenu = settingsMenu,
            focus = focus,
            controlsLine = controlsLine,
        });
    }
}
