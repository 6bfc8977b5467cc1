using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rampart.Engine.Input;
using GameButton = Rampart.Engine.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;

namespace Rampart.Desktop;

/// <summary>
/// Reads the keyboard, the mouse (the pointer), the first gamepad (plugged in at any time) and touch points into the
/// input state. The left mouse button's presses and releases (a touchpad tap or a touch screen arrive as these too)
/// are taken from the windowing layer's own events, each one in order, so a click that begins and ends between two
/// frames is not lost; where those events cannot be had the button's state is read once a frame.
/// </summary>
internal sealed unsafe class RaylibInput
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
    private bool _tapTried;
    private static readonly List<PointerChange> Reported = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousButtonCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void> _cursorPosition;
    private static bool _tapInstalled;

    /// <summary>Whether presses and releases come from the windowing layer's events (else from the state once a frame).</summary>
    public static bool TakesButtonEvents => _tapInstalled;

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
        if (!_tapTried)
        {
            _tapTried = true;
            log(InstallButtonEvents() is { } reason
                ? $"mouse presses are read once a frame ({reason}); a click shorter than a frame may be missed"
                : "mouse presses are taken from the window's events");
        }
        foreach (var (key, device) in _keys) input.SetKey(key, Raylib.IsKeyDown(device));
        // A key pressed and let go between two frames is down in neither, yet it was pressed: the windowing layer
        // queues every press, so such a tap reads as held for this one frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, device) in _keys)
                if ((int)device == code) input.SetKey(key, true);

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

        input.PointerHovers = input.Touches.Count == 0;
        if (_tapInstalled && Reported.Count > 0)
        {
            for (int i = 0; i < Reported.Count; i++) input.AddPointerChange(Reported[i].Down, Reported[i].Position);
            Reported.Clear();
            input.PointerPosition = Raylib.GetMousePosition();
            return;
        }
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

    /// <summary>
    /// Puts a listener in front of the window's mouse button events (the drawing library keeps getting them after it).
    /// The windowing layer's functions are found by name in the drawing library's own symbol table. Returns why
    /// not, or null once installed.
    /// </summary>
    private static string? InstallButtonEvents()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return "events are taken on Linux only";
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return "the drawing library was not found";
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var known)) return "the drawing library has no InitWindow";
            var path = MappedFileOf(known);
            if (path == null) return "the drawing library's file was not found";
            var symbols = LocalSymbols(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos");
            if (symbols == null) return "the drawing library has no symbol table";
            foreach (var name in new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos" })
                if (!symbols.ContainsKey(name)) return $"the drawing library has no {name}";
            long bias = known - (long)symbols["InitWindow"];
            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(IntPtr)(bias + (long)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            _cursorPosition = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)(IntPtr)(bias + (long)symbols["glfwGetCursorPos"]);
            var window = currentContext();
            if (window == IntPtr.Zero) return "no window is current";
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
            _previousButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            _tapInstalled = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the left button; action 1 a press, 0 a release (held keys repeat, buttons do not).
        if (button == 0 && action is 0 or 1)
        {
            double x = 0, y = 0;
            _cursorPosition(window, &x, &y);
            Reported.Add(new PointerChange(action == 1, new Vector2((float)x, (float)y)));
        }
        if (_previousButtonCallback != null) _previousButtonCallback(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process, from the process's memory map.</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of named symbols in a 64-bit shared library's full symbol table, or null when it has none.</summary>
    private static Dictionary<string, ulong>? LocalSymbols(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2) return null;
        long sections = BitConverter.ToInt64(file, 0x28);
        int entrySize = BitConverter.ToUInt16(file, 0x3A), count = BitConverter.ToUInt16(file, 0x3C);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < count; i++)
        {
            long header = sections + (long)i * entrySize;
            if (BitConverter.ToUInt32(file, (int)header + 4) != 2) continue; // the full symbol table
            long offset = BitConverter.ToInt64(file, (int)header + 0x18), size = BitConverter.ToInt64(file, (int)header + 0x20);
            int link = (int)BitConverter.ToUInt32(file, (int)header + 0x28);
            long strings = BitConverter.ToInt64(file, (int)(sections + (long)link * entrySize) + 0x18);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                int nameAt = (int)(strings + BitConverter.ToUInt32(file, (int)s));
                int end = Array.IndexOf(file, (byte)0, nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(file, nameAt, end - nameAt);
                ulong value = BitConverter.ToUInt64(file, (int)s + 8);
                if (value != 0 && wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
        return null;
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
