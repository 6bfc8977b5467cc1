using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Settings;

/// <summary>
/// The CONTROLS page of the settings: for each way of driving (up, down, left, right) a button showing its key and one
/// showing its gamepad button. Pressed, a button waits for the next key or gamepad button and binds it (Escape, or the
/// gamepad's start button, leaves it as it was); a key taken from another direction swaps with it. RESET puts back
/// W A S D and no buttons. Every change is in force at once and saved with the settings.
/// </summary>
public sealed class ControlsMenu : Component
{
    /// <summary>What a button waiting for a press shows.</summary>
    public const string WaitingCaption = "PRESS...";

    /// <summary>What a direction without a key or a button shows.</summary>
    public const string NoneCaption = "-";

    /// <summary>The page shown and hidden.</summary>
    public SceneObject? page;

    /// <summary>The key buttons and their captions, in the order up, down, left, right.</summary>
    public Button?[] keyButtons = new Button?[4];

    public TextLabel?[] keyTexts = new TextLabel?[4];

    /// <summary>The gamepad buttons' buttons and their captions, in the same order.</summary>
    public Button?[] padButtons = new Button?[4];

    public TextLabel?[] padTexts = new TextLabel?[4];

    /// <summary>Puts back the default bindings.</summary>
    public Button? resetButton;

    /// <summary>Closes the page.</summary>
    public Button? backButton;

    /// <summary>Called after the page closed (the settings take the focus back).</summary>
    public UiEvent Closed { get; } = new();

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    // The direction waiting for a press, whether it waits for a key (else a gamepad button), and the frame it began.
    private DriveDirection? _waiting;
    private bool _waitingForKey;
    private int _waitingSince;
    private int _lastPressTaken = -1;

    private SettingsStore? Saved => Runtime.GetModule<SettingsStore>();

    private ControlBindings Current => Saved?.Current.Controls ?? new ControlBindings();

    /// <summary>Whether the page is open.</summary>
    public bool IsOpen => page.Exists() && page!.ActiveSelf;

    /// <summary>
    /// Whether the page takes the keys this frame: it waits for a press, or has just taken one (so the press that was
    /// bound does not also close the settings or the pause panel).
    /// </summary>
    public bool TakesKeys => _waiting != null || _lastPressTaken == Time.FrameCount;

    /// <summary>The direction waiting for a press, or null.</summary>
    public DriveDirection? Waiting => _waiting;

    protected override void OnStart()
    {
        for (int i = 0; i < 4; i++)
        {
            var direction = ControlBindings.Directions[i];
            Wire(keyButtons[i], () => Wait(direction, forKey: true));
            Wire(padButtons[i], () => Wait(direction, forKey: false));
        }
        Wire(resetButton, Reset);
        Wire(backButton, Close);
        Show();
    }

    /// <summary>Opens the page with the bindings in force.</summary>
    public void Open()
    {
        _waiting = null;
        if (page.Exists()) page!.SetActive(true);
        Show();
    }

    /// <summary>Closes the page (a wait for a press ends unbound) and tells the settings.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        _waiting = null;
        page!.SetActive(false);
        Closed.Invoke();
    }

    /// <summary>Makes a direction's key (or gamepad button) wait for the next press.</summary>
    public void Wait(DriveDirection direction, bool forKey)
    {
        _waiting = direction;
        _waitingForKey = forKey;
        // The press that pressed this button (Enter, the south button) is not the one to bind.
        _waitingSince = Time.FrameCount;
        // The arrow keys, Enter and Escape are the press being bound, not a step through the menu.
        foreach (var navigator in Runtime.FindAll<FocusNavigator>(includeInactive: true))
            navigator.KeysTaken ??= () => TakesKeys;
        Show();
    }

    /// <summary>Puts back the default bindings.</summary>
    public void Reset()
    {
        _waiting = null;
        Apply(new ControlBindings());
    }

    /// <summary>Puts bindings in force, saves them with the settings and shows them.</summary>
    public void Apply(ControlBindings controls)
    {
        var saved = Saved;
        if (saved != null) saved.Change(saved.Current with { Controls = controls });
        Show();
    }

    protected override void OnUpdate()
    {
        if (_waiting is not { } direction || Time.FrameCount <= _waitingSince) return;
        var input = Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.Start))
        {
            TakePress(null);
            return;
        }
        if (_waitingForKey)
        {
            foreach (var key in Keys)
                if (key != Key.None && input.WasPressed(key))
                {
                    TakePress(Current.WithKey(direction, key));
                    return;
                }
        }
        else
        {
            foreach (var button in PadButtons)
                if (input.WasPressed(button))
                {
                    TakePress(Current.WithButton(direction, button));
                    return;
                }
        }
    }

    private void TakePress(ControlBindings? controls)
    {
        _waiting = null;
        _lastPressTaken = Time.FrameCount;
        if (controls != null) Apply(controls);
        else Show();
    }

    private void Show()
    {
        var c = Current;
        for (int i = 0; i < 4; i++)
        {
            var direction = ControlBindings.Directions[i];
            bool waiting = _waiting == direction;
            SetText(keyTexts[i], waiting && _waitingForKey ? WaitingCaption : KeyCaption(c.KeyFor(direction)));
            SetText(padTexts[i], waiting && !_waitingForKey ? WaitingCaption : ButtonCaption(c.ButtonFor(direction)));
        }
    }

    /// <summary>The keys that drive, as the hint and the pause panel name them: "W A S D", "the arrow keys", "I J K L".</summary>
    public static string DriveKeysCaption(ControlBindings? bindings)
    {
        if (bindings == null || bindings == new ControlBindings()) return DefaultDriveKeys;
        if (bindings.UpKey == Key.UpArrow && bindings.LeftKey == Key.LeftArrow && bindings.DownKey == Key.DownArrow
            && bindings.RightKey == Key.RightArrow) return "the arrow keys";
        return string.Join(" ", KeyCaption(bindings.UpKey), KeyCaption(bindings.LeftKey), KeyCaption(bindings.DownKey), KeyCaption(bindings.RightKey));
    }

    /// <summary>How the driving keys are named while they are the defaults.</summary>
    public const string DefaultDriveKeys = "W A S D";

    /// <summary>A key as the page shows it: "W", "UP ARROW", "LEFT SHIFT", "1".</summary>
    public static string KeyCaption(Key key) => key switch
    {
        Key.None => NoneCaption,
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Words(key.ToString()),
    };

    /// <summary>A gamepad button as the page shows it: "SOUTH", "DPAD UP", "LEFT SHOULDER".</summary>
    public static string ButtonCaption(GamepadButton? button) => button is { } b ? Words(b.ToString()) : NoneCaption;

    // "LeftArrow" becomes "LEFT ARROW".
    private static string Words(string name)
    {
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(char.ToUpperInvariant(name[i]));
        }
        return text.ToString();
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label.Exists() && label!.Text != text) label.Text = text;
    }

    private static void Wire(Button? button, Action listener)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }
}
