using Rampart.Engine.Input;

namespace Rampart.Engine.Storage;

/// <summary>The four ways the car can be driven, each bound to a key and a gamepad button in the settings.</summary>
public enum DriveDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Which key and which gamepad button drive the car in each direction (the left stick always drives too). The defaults
/// are W A S D and no button; <see cref="Key.None"/> or a null button leaves a direction without one.
/// </summary>
public sealed record ControlBindings
{
    public Key UpKey { get; init; } = Key.W;
    public Key DownKey { get; init; } = Key.S;
    public Key LeftKey { get; init; } = Key.A;
    public Key RightKey { get; init; } = Key.D;
    public GamepadButton? UpButton { get; init; }
    public GamepadButton? DownButton { get; init; }
    public GamepadButton? LeftButton { get; init; }
    public GamepadButton? RightButton { get; init; }

    /// <summary>The key bound to a direction.</summary>
    public Key KeyFor(DriveDirection direction) => direction switch
    {
        DriveDirection.Up => UpKey,
        DriveDirection.Down => DownKey,
        DriveDirection.Left => LeftKey,
        _ => RightKey,
    };

    /// <summary>The gamepad button bound to a direction, or null.</summary>
    public GamepadButton? ButtonFor(DriveDirection direction) => direction switch
    {
        DriveDirection.Up => UpButton,
        DriveDirection.Down => DownButton,
        DriveDirection.Left => LeftButton,
        _ => RightButton,
    };

    /// <summary>
    /// These bindings with a key given to a direction. A key drives one way only: where another direction had it,
    /// that direction takes this one's old key, so no press ever drives two ways at once.
    /// </summary>
    public ControlBindings WithKey(DriveDirection direction, Key key)
    {
        var old = KeyFor(direction);
        var swapped = this;
        if (key != Key.None)
            foreach (var other in Directions)
                if (other != direction && KeyFor(other) == key) swapped = swapped.SetKey(other, old);
        return swapped.SetKey(direction, key);
    }

    /// <summary>These bindings with a button given to a direction (swapped with a direction that had it, as keys are).</summary>
    public ControlBindings WithButton(DriveDirection direction, GamepadButton? button)
    {
        var old = ButtonFor(direction);
        var swapped = this;
        if (button != null)
            foreach (var other in Directions)
                if (other != direction && ButtonFor(other) == button) swapped = swapped.SetButton(other, old);
        return swapped.SetButton(direction, button);
    }

    /// <summary>Binds an action that drives the car: the left stick, and a pad of the four directions' keys and buttons.</summary>
    public void BindDrive(InputAction action)
    {
        action.ClearBindings();
        action.AddBinding("<Gamepad>/leftStick");
        action.AddCompositeBinding("Dpad")
            .With("Up", UpKey).With("Up", UpButton)
            .With("Down", DownKey).With("Down", DownButton)
            .With("Left", LeftKey).With("Left", LeftButton)
            .With("Right", RightKey).With("Right", RightButton);
    }

    /// <summary>
    /// Binds an action that turns the front wheels: the left stick, the left and right keys and buttons, and the arrow
    /// keys beside them (they turn the wheels whatever drives the car).
    /// </summary>
    public void BindSteer(InputAction action)
    {
        action.ClearBindings();
        action.AddBinding("<Gamepad>/leftStick");
        action.AddCompositeBinding("Dpad")
            .With("Left", LeftKey).With("Left", LeftButton).With("Left", Key.LeftArrow)
            .With("Right", RightKey).With("Right", RightButton).With("Right", Key.RightArrow);
    }

    /// <summary>The four directions in the order the settings list them.</summary>
    public static readonly DriveDirection[] Directions = { DriveDirection.Up, DriveDirection.Down, DriveDirection.Left, DriveDirection.Right };

    private ControlBindings SetKey(DriveDirection direction, Key key) => direction switch
    {
        DriveDirection.Up => this with { UpKey = key },
        DriveDirection.Down => this with { DownKey = key },
        DriveDirection.Left => this with { LeftKey = key },
        _ => this with { RightKey = key },
    };

    private ControlBindings SetButton(DriveDirection direction, GamepadButton? button) => direction switch
    {
        DriveDirection.Up => this with { UpButton = button },
        DriveDirection.Down => this with { DownButton = button },
        DriveDirection.Left => this with { LeftButton = button },
        _ => this with { RightButton = button },
    };
}
