using Rampart.Engine.Core;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Settings;

/// <summary>
/// The settings panel: three volumes (each a bar to drag and − and + buttons that step it by a tenth), and switches
/// for fullscreen, vsync and the frame-time readout, and CONTROLS, which opens the page where the driving keys and
/// buttons are rebound. Every change is applied at once and saved; the panel is opened from the garage and from the
/// pause panel, and BACK returns to whoever opened it (from the CONTROLS page, to the settings).
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>How much one press of − or + changes a volume.</summary>
    public float volumeStep = 0.1f;

    /// <summary>The panel shown and hidden.</summary>
    public SceneObject? panel;

    /// <summary>Bars of the master, music and effects volumes.</summary>
    public Slider? masterSlider, musicSlider, effectsSlider;

    /// <summary>Labels that show each volume in per cent.</summary>
    public TextLabel? masterText, musicText, effectsText;

    /// <summary>The − and + buttons of the three volumes, in the order master, music, effects.</summary>
    public Button?[] lowerButtons = new Button?[3], raiseButtons = new Button?[3];

    /// <summary>The switches and their captions.</summary>
    public Button? fullscreenButton, vsyncButton, frameTimeButton;

    public TextLabel? fullscreenText, vsyncText, frameTimeText;

    /// <summary>Closes the panel.</summary>
    public Button? backButton;

    /// <summary>The box of volumes and switches, hidden while the CONTROLS page is shown in its place.</summary>
    public SceneObject? settingsBox;

    /// <summary>Opens the CONTROLS page.</summary>
    public Button? controlsButton;

    /// <summary>The CONTROLS page.</summary>
    public ControlsMenu? controls;

    /// <summary>Called after the panel closed (the opener takes the focus back).</summary>
    public UiEvent Closed { get; } = new();

    private bool _showing;

    private SettingsStore? Saved => Runtime.GetModule<SettingsStore>();

    private GameSettings Current => Saved?.Current ?? new GameSettings();

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => panel.Exists() && panel!.ActiveSelf;

    protected override void OnStart()
    {
        Wire(lowerButtons[0], () => Step(0, -1));
        Wire(raiseButtons[0], () => Step(0, 1));
        Wire(lowerButtons[1], () => Step(1, -1));
        Wire(raiseButtons[1], () => Step(1, 1));
        Wire(lowerButtons[2], () => Step(2, -1));
        Wire(raiseButtons[2], () => Step(2, 1));
        Wire(fullscreenButton, () => Apply(Current with { Fullscreen = !Current.Fullscreen }));
        Wire(vsyncButton, () => Apply(Current with { VSync = !Current.VSync }));
        Wire(frameTimeButton, () => Apply(Current with { ShowFrameTime = !Current.ShowFrameTime }));
        Wire(backButton, Close);
        Wire(controlsButton, OpenControls);
        if (controls.Exists())
        {
            controls!.Closed.RemoveAllListeners();
            controls.Closed.AddListener(() =>
            {
                if (settingsBox.Exists()) settingsBox!.SetActive(true);
                FocusIfShown(controlsButton);
            });
        }
        WireSlider(masterSlider, v => Current with { MasterVolume = v });
        WireSlider(musicSlider, v => Current with { MusicVolume = v });
        WireSlider(effectsSlider, v => Current with { EffectsVolume = v });
        Show();
    }

    /// <summary>Opens the panel with the settings in force.</summary>
    public void Open()
    {
        if (panel.Exists()) panel!.SetActive(true);
        if (controls.Exists() && controls!.page.Exists()) controls.page!.SetActive(false);
        if (settingsBox.Exists()) settingsBox!.SetActive(true);
        Show();
    }

    /// <summary>Shows the CONTROLS page in the place of the volumes and switches.</summary>
    public void OpenControls()
    {
        if (!controls.Exists()) return;
        if (settingsBox.Exists()) settingsBox!.SetActive(false);
        controls!.Open();
        FocusIfShown(controls.keyButtons[0]);
    }

    /// <summary>
    /// Closes the panel and tells the opener; from the CONTROLS page, goes back to the settings instead. A key that the
    /// CONTROLS page is binding (Escape, P) closes nothing.
    /// </summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (controls.Exists() && controls!.TakesKeys) return;
        if (controls.Exists() && controls!.IsOpen)
        {
            controls.Close();
            return;
        }
        panel!.SetActive(false);
        Closed.Invoke();
    }

    /// <summary>Steps one volume (0 master, 1 music, 2 effects) by <see cref="volumeStep"/> up or down.</summary>
    public void Step(int volume, int direction)
    {
        var s = Current;
        float step = volumeStep * direction;
        // Rounded to whole steps, so ten presses from full reach exactly nothing.
        float Next(float v) => MathF.Round((v + step) / volumeStep) * volumeStep;
        Apply(volume switch
        {
            0 => s with { MasterVolume = Next(s.MasterVolume) },
            1 => s with { MusicVolume = Next(s.MusicVolume) },
            _ => s with { EffectsVolume = Next(s.EffectsVolume) },
        });
    }

    /// <summary>Puts settings in force, saves them and shows them.</summary>
    public void Apply(GameSettings settings)
    {
        Saved?.Change(settings);
        Show();
    }

    private void Show()
    {
        if (_showing) return;
        _showing = true;
        var s = Current;
        ShowVolume(masterSlider, masterText, s.MasterVolume);
        ShowVolume(musicSlider, musicText, s.MusicVolume);
        ShowVolume(effectsSlider, effectsText, s.EffectsVolume);
        ShowSwitch(fullscreenText, s.Fullscreen);
        ShowSwitch(vsyncText, s.VSync);
        ShowSwitch(frameTimeText, s.ShowFrameTime);
        _showing = false;
    }

    private static void ShowVolume(Slider? slider, TextLabel? text, float value)
    {
        if (slider.Exists()) slider!.Value = value;
        if (text.Exists()) text!.Text = $"{MathF.Round(value * 100f):0}%";
    }

    private static void ShowSwitch(TextLabel? text, bool on)
    {
        if (text.Exists()) text!.Text = on ? "ON" : "OFF";
    }

    // The keyboard or the gamepad moves on to the page's first button; the pointer leaves the focus unseen.
    private void FocusIfShown(Button? button)
    {
        if (button.Exists() && Runtime.FindFirst<FocusNavigator>() is { FocusShown: true } navigator) navigator.Focus(button);
    }

    private static void Wire(Button? button, Action listener)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }

    private void WireSlider(Slider? slider, Func<float, GameSettings> change)
    {
        if (!slider.Exists()) return;
        slider!.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Interactable = true;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(() =>
        {
            if (!_showing) Apply(change(slider.Value));
        });
    }
}
