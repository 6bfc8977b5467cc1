using System.Numerics;
using Raylib_cs;
using Rampart.Engine.Input;
using GameButton = Rampart.Engine.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;

namespace Rampart.Desktop;

/// <summary>Reads the keyboard, the mouse (the pointer), the first gamepad (plugged in at any time) and touch points into the input state.</summary>
internal sealed class RaylibInput
{
    /// <summary>Stick movement below this share of full travel reads as rest (worn sticks drift).</summary>
    public const float StickDeadZone = 0.15f;

    private readonly (Key Key, KeyboardKey Device)[] _keys;

    private static readonly (GameButton Button, PadButton Device)[] Buttons =
    {
        (GameButton.South, PadButton.RightFaceDown), (GameButton.East, PadButton.RightFaceRight),
        (GameButton.West, PadButton.RightFaceLeft), (GameButton.North, PadButton.RightFaceUp),
        (GameButton.DpadUp, PadButton.LeftFaceUp), (GameButton.DpadDown, PadButton.LeftFaceDown),
        (GameButton.DpadLeft, PadButton.LeftFaceLeft), (GameButton.DpadRight, PadButton.LeftFaceRight),
        (GameButton.LeftShoulder, PadButton.LeftTrigger1), (GameButton.RightShoulder, PadButton.RightTrigger1),
        (GameButton.Start, PadButton.MiddleRight), (GameButton.Select, PadButton.MiddleLeft),
        (GameButton.LeftStickPress, PadButton.LeftThumb), (GameButton.RightStickPress, PadButton.RightThumb),
    };

    private bool _gamepadWasConnected;

    public RaylibInput()
    {
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var device = DeviceKey(key);
            if (device != KeyboardKey.Null) keys.Add((key, device));
        }
        _keys = keys.ToArray();
    }

    /// <summary>Fills the state; <paramref name="log"/> hears when a gamepad comes or goes.</summary>
    public void Poll(InputState input, Action<string> log)
    {
        foreach (var (key, device) in _keys) input.SetKey(key, Raylib.IsKeyDown(device));

        bool connected = Raylib.IsGamepadAvailable(0);
        if (connected != _gamepadWasConnected)
        {
            log(connected ? $"gamepad connected: {Raylib.GetGamepadName_(0)}" : "gamepad disconnected");
            _gamepadWasConnected = connected;
        }
        input.GamepadConnected = connected;
        if (connected)
        {
            input.LeftStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.RightStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            foreach (var (button, device) in Buttons) input.SetButton(button, Raylib.IsGamepadButtonDown(0, device));
        }
        else
        {
            input.LeftStick = input.RightStick = Vector2.Zero;
            foreach (var (button, _) in Buttons) input.SetButton(button, false);
        }

        input.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++) input.Touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!mouseDown && input.Touches.Count > 0)
        {
            input.PointerDown = true;
            input.PointerPosition = input.Touches[0].Position;
        }
        else
        {
            input.PointerDown = mouseDown;
            input.PointerPosition = Raylib.GetMousePosition();
        }
        input.Scroll = Raylib.GetMouseWheelMove();
    }

    /// <summary>A stick's axes (the device's y points down) as x right, y up, with a rescaled round dead zone.</summary>
    internal static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        float length = v.Length();
        if (!float.IsFinite(length) || length < StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return v / length * scaled;
    }

    private static KeyboardKey DeviceKey(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftArrow => KeyboardKey.Left,
        Key.RightArrow => KeyboardKey.Right,
        Key.UpArrow => KeyboardKey.Up,
        Key.DownArrow => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftCtrl => KeyboardKey.LeftControl,
        Key.RightCtrl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };
}
