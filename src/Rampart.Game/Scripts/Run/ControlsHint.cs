using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Player.Movment;
using Rampart.Game.Scripts.Settings;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Teaches a newcomer the run: how to drive, that the tower fires by itself, that enemies strike the top block first.
/// Shown from the start until the player has driven the car once in any run (kept in the progress store), and again
/// in any run where keys are held but the car is not driven (the arrow keys turn the wheels, nothing more). It goes
/// once the car has been driven a few metres, and for the rest of that run.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>The hint on the screen; shown and hidden whole.</summary>
    public SceneObject? hintPanel;

    /// <summary>Optional: fades the hint out once it has served.</summary>
    public CanvasGroup? hintGroup;

    /// <summary>The hint's first line, the one that names the driving controls.</summary>
    public TextLabel? driveLine;

    /// <summary>The car whose driving ends the hint; the first in the scene when not set.</summary>
    public SimpleCarController? car;

    /// <summary>The car's health: the hint goes with the car. Found on the car when not set.</summary>
    public PlayerHealthController? health;

    /// <summary>Metres the car must be driven (under the player's input) before the hint goes.</summary>
    public float drivenDistance = 3f;

    /// <summary>Seconds of game time keys may be held, in all, without driving before the hint comes back.</summary>
    public float idleKeySeconds = 0.5f;

    /// <summary>Seconds the hint takes to fade out once it has served.</summary>
    public float fadeSeconds = 0.4f;

    /// <summary>The first line on a first run.</summary>
    public string driveText = "Drive: W A S D, the left stick or a drag";

    /// <summary>The first line when the keys pressed did not drive.</summary>
    public string wrongKeysText = "Those keys do not drive: use W A S D";

    // Keys that belong to the game rather than to the car (pause, full screen, the readout, modifiers for the window).
    private static readonly Key[] NonDrivingKeys = BuildNonDrivingKeys();
    private static readonly GamepadButton[] NonDrivingButtons = BuildNonDrivingButtons();

    private string _firstLine = "";
    private ControlBindings? _namedFor;
    private bool _shown;
    private bool _driven;
    private bool _fading;
    private float _metresDriven;
    private float _idleKeys;
    private System.Numerics.Vector3 _lastPosition;

    /// <summary>Whether the hint is on the screen (fading out counts as gone).</summary>
    public bool IsShown => _shown && !_fading;

    /// <summary>Whether the car has been driven far enough in this run.</summary>
    public bool HasDriven => _driven;

    /// <summary>Metres driven so far in this run under the player's input.</summary>
    public float MetresDriven => _metresDriven;

    protected override void OnStart()
    {
        if (!car.Exists()) car = FindFirst<SimpleCarController>();
        if (!health.Exists() && car.Exists()) health = car!.GetComponent<PlayerHealthController>();
        if (car.Exists()) _lastPosition = car!.Transform.Position;
        SetVisible(false);
        if (!RunRecords.ControlsLearned(Store)) Show(driveText);
    }

    protected override void OnUpdate()
    {
        if (_fading) Fade();
        // Paused or over, the hint steps aside for the panel in front (it still waits to be learned).
        if (_shown && !_fading) SetVisible(Time.DeltaTime > 0f);
        if (_driven || !car.Exists()) return;
        // Keys rebound from the pause panel show in the hint at once.
        if (IsShown && !ReferenceEquals(Runtime.GetModule<SettingsStore>()?.Current.Controls, _namedFor)) NameDriveKeys();
        if (health.Exists() && health!.IsDead)
        {
            Hide();
            return;
        }
        // Paused or over: the arrow keys move a menu's focus then, and nothing drives.
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var position = car!.Transform.Position;
        var step = position - _lastPosition;
        _lastPosition = position;
        bool driving = car.MoveInput.LengthSquared() > 0.01f;
        if (driving)
        {
            // Only the player's driving counts: a shove from the crowd or a launch plate teaches nothing.
            _metresDriven += MathF.Sqrt(step.X * step.X + step.Z * step.Z);
            _idleKeys = 0f;
            if (_metresDriven >= drivenDistance)
            {
                _driven = true;
                RunRecords.MarkControlsLearned(Store);
                Hide();
            }
            return;
        }

        // Taps add up: a player stabbing at the arrow keys is as lost as one holding them.
        if (AnyNonDrivingPress()) _idleKeys += dt;
        if (_idleKeys >= idleKeySeconds && !IsShown) Show(wrongKeysText);
    }

    private bool AnyNonDrivingPress()
    {
        var input = Input;
        for (int i = 0; i < NonDrivingKeys.Length; i++)
            if (input.IsDown(NonDrivingKeys[i])) return true;
        if (!input.GamepadConnected) return false;
        for (int i = 0; i < NonDrivingButtons.Length; i++)
            if (input.IsDown(NonDrivingButtons[i])) return true;
        return false;
    }

    private void Show(string firstLine)
    {
        _firstLine = firstLine;
        NameDriveKeys();
        _shown = true;
        _fading = false;
        if (hintGroup.Exists()) hintGroup!.Alpha = 1f;
        SetVisible(true);
    }

    // The hint names the keys that drive now: a player who rebound them is told their own keys.
    private void NameDriveKeys()
    {
        _namedFor = Runtime.GetModule<SettingsStore>()?.Current.Controls;
        if (driveLine.Exists())
            driveLine!.Text = _firstLine.Replace(ControlsMenu.DefaultDriveKeys, ControlsMenu.DriveKeysCaption(_namedFor));
    }

    private void Hide()
    {
        if (!_shown) return;
        if (hintGroup.Exists() && fadeSeconds > 0f) _fading = true;
        else
        {
            _shown = false;
            SetVisible(false);
        }
    }

    private void Fade()
    {
        float alpha = hintGroup.Exists() ? hintGroup!.Alpha - Time.UnscaledDeltaTime / fadeSeconds : 0f;
        if (alpha > 0f)
        {
            hintGroup!.Alpha = alpha;
            return;
        }
        _fading = false;
        _shown = false;
        SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        if (hintPanel.Exists() && hintPanel!.ActiveSelf != visible) hintPanel.SetActive(visible);
    }

    // Every key but the game's own: W A S D are among them, so a player who holds them and cannot drive (rebound,
    // blocked) is still told; while the car is driven the keys are never looked at.
    private static Key[] BuildNonDrivingKeys()
    {
        var keys = new List<Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.Escape or Key.P or Key.Tab or Key.Enter
                or Key.LeftShift or Key.RightShift or Key.LeftCtrl or Key.RightCtrl or Key.LeftAlt or Key.RightAlt) continue;
            if (key >= Key.F1 && key <= Key.F12) continue;
            keys.Add(key);
        }
        return keys.ToArray();
    }

    private static GamepadButton[] BuildNonDrivingButtons()
    {
        var buttons = new List<GamepadButton>();
        foreach (var button in Enum.GetValues<GamepadButton>())
            if (button is not (GamepadButton.Start or GamepadButton.Select)) buttons.Add(button);
        return buttons.ToArray();
    }
}
