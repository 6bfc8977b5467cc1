using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Settings;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Pausing a run: Escape, P, the gamepad's Start, the pause button on the screen or the window losing the focus stop
/// game time and show RESUME, SETTINGS, RESTART and GARAGE. The same keys (or the gamepad's east button) close the
/// settings, then resume. A run whose time was stopped by something else (the game-over panel) cannot be paused, and
/// resuming never starts time again under a game over.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The panel with the four buttons.</summary>
    public SceneObject? pausePanel;

    public Button? resumeButton, settingsButton, restartButton, garageButton;

    /// <summary>The small button on the run's screen that pauses (for the pointer and touch).</summary>
    public Button? pauseButton;

    /// <summary>The settings panel opened by SETTINGS.</summary>
    public SettingsMenu? settingsMenu;

    /// <summary>Keyboard and gamepad control of the panel; it lives under the panel, so driving never moves a focus.</summary>
    public FocusNavigator? focus;

    /// <summary>Optional: the panel's line that names the driving keys; it follows the keys the settings bind.</summary>
    public TextLabel? controlsLine;

    private ControlBindings? _linedFor;
    private string? _lineTemplate;
    private bool _lined;

    /// <summary>Scene loaded by GARAGE.</summary>
    public string menuSceneName = GameScenes.MainMenu;

    /// <summary>The run's game over; found in the scene on the first tick when not set. Once it has shown, time belongs to it.</summary>
    public GameOverManager? gameOverManager;

    private bool _paused;
    private float _scaleBefore = 1f;

    /// <summary>Whether the run is paused.</summary>
    public bool IsPaused => _paused;

    protected override void OnStart()
    {
        if (!gameOverManager.Exists()) gameOverManager = FindFirst<GameOverManager>();
        Wire(resumeButton, Resume);
        Wire(settingsButton, OpenSettings);
        Wire(restartButton, Restart);
        Wire(garageButton, ToGarage);
        Wire(pauseButton, Pause);
        if (settingsMenu.Exists())
        {
            settingsMenu!.Closed.RemoveAllListeners();
            settingsMenu.Closed.AddListener(() =>
            {
                if (_paused && focus.Exists()) focus!.Focus(settingsButton);
            });
        }
        ShowPanel(false);
    }

    protected override void OnUpdate()
    {
        // Over a game over the pause button has nothing to do.
        if (GameOver && pauseButton.Exists() && pauseButton!.SceneObject.ActiveSelf) pauseButton.SceneObject.SetActive(false);
        var input = Input;
        bool toggle = input.WasPressed(Key.Escape) || input.WasPressed(Key.P) || input.WasPressed(GamepadButton.Start);
        if (_paused)
        {
            NameDriveKeys();
            if (!toggle && !input.WasPressed(GamepadButton.East)) return;
            if (settingsMenu.Exists() && settingsMenu!.IsOpen) settingsMenu.Close();
            else Resume();
        }
        else if (toggle || input.FocusLost)
        {
            Pause();
            // Opened from the keyboard or the gamepad: the focus starts on RESUME, in view.
            if (_paused && toggle && focus.Exists()) focus!.Focus(resumeButton);
        }
    }

    /// <summary>Stops game time and shows the panel; nothing while time is already stopped by something else.</summary>
    public void Pause()
    {
        if (_paused || GameOver || Time.TimeScale <= 0f) return;
        _paused = true;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        ShowPanel(true);
    }

    private void NameDriveKeys()
    {
        if (!controlsLine.Exists()) return;
        var bindings = Runtime.GetModule<SettingsStore>()?.Current.Controls;
        _lineTemplate ??= controlsLine!.Text;
        if (_lined && ReferenceEquals(bindings, _linedFor)) return;
        _lined = true;
        _linedFor = bindings;
        controlsLine!.Text = _lineTemplate.Replace(ControlsMenu.DefaultDriveKeys, ControlsMenu.DriveKeysCaption(bindings));
    }

    /// <summary>Hides the panel and lets game time run again, unless the run is over.</summary>
    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (settingsMenu.Exists() && settingsMenu!.IsOpen) settingsMenu.Close();
        ShowPanel(false);
        if (!GameOver) Time.TimeScale = _scaleBefore > 0f ? _scaleBefore : 1f;
    }

    /// <summary>Starts the run again from the beginning.</summary>
    public void Restart()
    {
        _paused = false;
        Time.TimeScale = 1f;
        Scenes.Load(Scenes.ActiveSceneName);
    }

    /// <summary>Leaves the run for the garage.</summary>
    public void ToGarage()
    {
        _paused = false;
        Time.TimeScale = 1f;
        Scenes.Load(menuSceneName);
    }

    private void OpenSettings()
    {
        if (!_paused || !settingsMenu.Exists()) return;
        settingsMenu!.Open();
        if (focus.Exists() && focus!.FocusShown) focus.Focus(settingsMenu.backButton);
    }

    private bool GameOver => gameOverManager.Exists() && gameOverManager!.IsShown;

    private void ShowPanel(bool shown)
    {
        if (pausePanel.Exists()) pausePanel!.SetActive(shown);
        if (pauseButton.Exists()) pauseButton!.SceneObject.SetActive(!shown);
    }

    private static void Wire(Button? button, Action listener)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }
}
