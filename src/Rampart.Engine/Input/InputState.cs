using System.Numerics;

namespace Rampart.Engine.Input;

/// <summary>Keyboard keys the game can bind, by the names used in control paths ("&lt;Keyboard&gt;/w").</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons, named by position (south is the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, Start, Select, LeftStickPress, RightStickPress,
}

/// <summary>One touch on the screen, in pixels from the top-left corner.</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>
/// One press or release of the pointer as the windowing layer reported it (mouse button or finger), in the order it
/// happened, at a position in pixels from the top-left corner.
/// </summary>
public readonly record struct PointerChange(bool Down, Vector2 Position);

/// <summary>
/// Everything the devices say this frame. The platform fills it at the start of each frame; tests set it by hand.
/// Screen positions are pixels from the top-left corner, y downwards.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _previousKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _previousButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    private bool _previousPointerDown;
    private int _pressesThisFrame;
    private bool _previousFocused = true;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, x right and y up, each −1..1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right stick, x right and y up, each −1..1.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>The pointer (mouse, or the first touch) position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer hovers over the screen while it is up (a mouse), so the button under it can show it; false for touch.</summary>
    public bool PointerHovers { get; set; }

    /// <summary>Whether the pointer is pressed (left mouse button, or a finger down).</summary>
    public bool PointerDown { get; set; }

    /// <summary>Pressed this frame: a press reported among <see cref="PointerChanges"/>, or down now and not the frame before.</summary>
    public bool PointerPressed => _pressesThisFrame > 0 || (PointerDown && !_previousPointerDown);

    /// <summary>Released this frame and not down now.</summary>
    public bool PointerReleased => !PointerDown && (_previousPointerDown || PointerChanges.Count > 0);

    /// <summary>
    /// The pointer's presses and releases since the last frame, in order, when the platform reports them one by one;
    /// empty when it only gives the state. A press and its release can both fall between two frames: each counts once.
    /// </summary>
    public List<PointerChange> PointerChanges { get; } = new();

    /// <summary>Adds a press or release the windowing layer reported, and makes <see cref="PointerDown"/> follow it.</summary>
    public void AddPointerChange(bool down, Vector2 position)
    {
        PointerChanges.Add(new PointerChange(down, position));
        if (down) _pressesThisFrame++;
        PointerDown = down;
        PointerPosition = position;
    }

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Whether the game's window has the focus; default true (platforms without focus never lose it).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost => !WindowFocused && _previousFocused;

    /// <summary>Touches on the screen this frame (empty on platforms without touch).</summary>
    public List<Touch> Touches { get; } = new();

    public bool IsDown(Key key) => _keys[(int)key];

    public bool WasPressed(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool WasReleased(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public bool IsDown(GamepadButton button) => _buttons[(int)button];

    public bool WasPressed(GamepadButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] = down;

    /// <summary>Starts a new frame: this frame's values become the previous ones; current values stay until changed.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        _previousPointerDown = PointerDown;
        PointerChanges.Clear();
        _pressesThisFrame = 0;
        _previousFocused = WindowFocused;
        Scroll = 0f;
    }

    /// <summary>Releases every key, button, stick and the pointer.</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        LeftStick = RightStick = Vector2.Zero;
        PointerDown = false;
        PointerChanges.Clear();
        _pressesThisFrame = 0;
        Touches.Clear();
    }
}
