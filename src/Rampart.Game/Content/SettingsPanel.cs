using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Settings;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The settings panel over the middle of the screen: a title, a row for each volume (name, − button, bar, + button,
/// per cent) and a row for each switch (name and an ON/OFF button), and CONTROLS and BACK at the bottom. CONTROLS shows,
/// in the same place, a row for each way of driving (name, key button, gamepad button), RESET and BACK. Hidden until opened.
/// </summary>
public static class SettingsPanel
{
    private static readonly Color RowButtonColor = new(0.3f, 0.36f, 0.5f);
    private static readonly Color BackColor = new(0.45f, 0.47f, 0.55f);
    private const float RowHeight = 96f;

    public static SettingsMenu Build(SceneObject canvas)
    {
        // The menu lives on a holder that stays active, so its buttons are wired before the panel first opens.
        var holder = Element("Settings", canvas, Spot.Fill());
        // A dialog: it dims the whole screen behind it and keeps the pointer off whatever lies under it, the pause
        // panel included.
        var panel = Element("SettingsPanel", holder, Spot.Fill());
        panel.AddComponent(new Dialog { DimColor = new Color(0f, 0f, 0f, 0.45f) });
        var box = Panel("SettingsBox", panel, Spot.Centred(0f, 0f, 1100f, 900f), Spot.At(0.5f, 0.5f, 0f, 0f, 1100f, 900f, 1.7f),
            new Color(0.06f, 0.08f, 0.13f, 0.97f));
        var menu = holder.AddComponent(new SettingsMenu { panel = panel });
        Label("Title", box, Spot.Centred(0f, 375f, 900f, 80f), "SETTINGS", 58f, bold: true);

        float y = 260f;
        (menu.masterSlider, menu.masterText, menu.lowerButtons[0], menu.raiseButtons[0]) = VolumeRow(box, "Master", "MASTER", y);
        y -= RowHeight;
        (menu.musicSlider, menu.musicText, menu.lowerButtons[1], menu.raiseButtons[1]) = VolumeRow(box, "Music", "MUSIC", y);
        y -= RowHeight;
        (menu.effectsSlider, menu.effectsText, menu.lowerButtons[2], menu.raiseButtons[2]) = VolumeRow(box, "Effects", "EFFECTS", y);
        y -= RowHeight + 10f;
        (menu.fullscreenButton, menu.fullscreenText) = SwitchRow(box, "Fullscreen", "FULLSCREEN", y);
        y -= RowHeight;
        (menu.vsyncButton, menu.vsyncText) = SwitchRow(box, "VSync", "VSYNC", y);
        y -= RowHeight;
        (menu.frameTimeButton, menu.frameTimeText) = SwitchRow(box, "FrameTime", "FRAME TIME", y);

        menu.controlsButton = CaptionButton("ControlsButton", box, Spot.Centred(-200f, -370f, 360f, 100f), RowButtonColor, "CONTROLS", 44f);
        menu.backButton = CaptionButton("SettingsBackButton", box, Spot.Centred(200f, -370f, 360f, 100f), BackColor, "BACK", 44f);
        menu.settingsBox = box;
        menu.controls = BuildControls(holder, panel);
        panel.SetActive(false);
        return menu;
    }

    private static readonly string[] DirectionCaptions = { "UP", "DOWN", "LEFT", "RIGHT" };

    private static ControlsMenu BuildControls(SceneObject holder, SceneObject panel)
    {
        var page = Panel("ControlsBox", panel, Spot.Centred(0f, 0f, 1100f, 900f), Spot.At(0.5f, 0.5f, 0f, 0f, 1100f, 900f, 1.7f),
            new Color(0.06f, 0.08f, 0.13f, 0.97f));
        // On the holder, as the settings menu is, so its buttons are wired before the page first opens.
        var controls = holder.AddComponent(new ControlsMenu { page = page });
        Label("Title", page, Spot.Centred(0f, 375f, 900f, 80f), "CONTROLS", 58f, bold: true);
        Label("KeyHeading", page, Spot.Centred(0f, 290f, 320f, 60f), "KEY", 34f, CaptionColor, bold: true);
        Label("PadHeading", page, Spot.Centred(360f, 290f, 320f, 60f), "GAMEPAD", 34f, CaptionColor, bold: true);
        float y = 200f;
        for (int i = 0; i < 4; i++)
        {
            var name = DirectionCaptions[i][0] + DirectionCaptions[i][1..].ToLowerInvariant();
            Label($"Drive{name}Label", page, Spot.Centred(-370f, y, 300f, 80f), DirectionCaptions[i], 40f, bold: true, alignment: TextAlignment.MiddleLeft);
            var key = Button($"Drive{name}Key", page, Spot.Centred(0f, y, 320f, 80f), RowButtonColor);
            controls.keyButtons[i] = key;
            controls.keyTexts[i] = Label("Caption", key.SceneObject, Spot.Fill(6f), "", 36f, bold: true);
            var pad = Button($"Drive{name}Pad", page, Spot.Centred(360f, y, 320f, 80f), RowButtonColor);
            controls.padButtons[i] = pad;
            controls.padTexts[i] = Label("Caption", pad.SceneObject, Spot.Fill(6f), "", 32f, bold: true);
            y -= RowHeight;
        }
        Label("Hint", page, Spot.Centred(0f, -230f, 1000f, 110f),
            "Press a button, then the key or gamepad button that drives that way. Esc leaves it as it was. The left stick always drives; the arrow keys always turn the wheels.",
            28f, CaptionColor);
        controls.resetButton = CaptionButton("ControlsResetButton", page, Spot.Centred(-200f, -370f, 360f, 100f), RowButtonColor, "RESET", 44f);
        controls.backButton = CaptionButton("ControlsBackButton", page, Spot.Centred(200f, -370f, 360f, 100f), BackColor, "BACK", 44f);
        page.SetActive(false);
        return controls;
    }

    private static (Slider, TextLabel, Button, Button) VolumeRow(SceneObject panel, string name, string caption, float y)
    {
        Label(name + "Label", panel, Spot.Centred(-370f, y, 300f, 80f), caption, 40f, bold: true, alignment: TextAlignment.MiddleLeft);
        var lower = CaptionButton(name + "Lower", panel, Spot.Centred(-150f, y, 80f, 80f), RowButtonColor, "-", 52f);
        var bar = Element(name + "Bar", panel, Spot.Centred(80f, y, 340f, 34f));
        var slider = bar.AddComponent<Slider>();
        slider.FillColor = new Color(0.35f, 0.75f, 0.95f);
        slider.BackgroundColor = new Color(0.16f, 0.18f, 0.26f, 0.95f);
        slider.Interactable = true;
        var raise = CaptionButton(name + "Raise", panel, Spot.Centred(310f, y, 80f, 80f), RowButtonColor, "+", 52f);
        var text = Label(name + "Value", panel, Spot.Centred(440f, y, 140f, 80f), "100%", 38f, CaptionColor);
        return (slider, text, lower, raise);
    }

    private static (Button, TextLabel) SwitchRow(SceneObject panel, string name, string caption, float y)
    {
        Label(name + "Label", panel, Spot.Centred(-200f, y, 640f, 80f), caption, 40f, bold: true, alignment: TextAlignment.MiddleLeft);
        var button = Button(name + "Switch", panel, Spot.Centred(330f, y, 220f, 80f), RowButtonColor);
        var text = Label("Caption", button.SceneObject, Spot.Fill(6f), "OFF", 40f, bold: true);
        return (button, text);
    }
}
