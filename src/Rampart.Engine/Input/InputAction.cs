using System.Numerics;

namespace Rampart.Engine.Input;

/// <summary>A control of a device, parsed once from a control path such as "&lt;Keyboard&gt;/w" or "&lt;Gamepad&gt;/leftStick".</summary>
public readonly struct Control
{
    private enum Kind { Key, Stick, Button, Dpad }

    private readonly Kind _kind;
    private readonly Key _key;
    private readonly GamepadButton _button;
    private readonly bool _rightStick;

    private Control(Kind kind, Key key, GamepadButton button, bool rightStick, string path)
    {
        _kind = kind;
        _key = key;
        _button = button;
        _rightStick = rightStick;
        Path = path;
    }

    public string Path { get; }

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private static readonly Dictionary<string, GamepadButton> ButtonNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = GamepadButton.South, ["buttonEast"] = GamepadButton.East,
        ["buttonWest"] = GamepadButton.West, ["buttonNorth"] = GamepadButton.North,
        ["dpad/up"] = GamepadButton.DpadUp, ["dpad/down"] = GamepadButton.DpadDown,
        ["dpad/left"] = GamepadButton.DpadLeft, ["dpad/right"] = GamepadButton.DpadRight,
        ["leftShoulder"] = GamepadButton.LeftShoulder, ["rightShoulder"] = GamepadButton.RightShoulder,
        ["start"] = GamepadButton.Start, ["select"] = GamepadButton.Select,
        ["leftStickPress"] = GamepadButton.LeftStickPress, ["rightStickPress"] = GamepadButton.RightStickPress,
    };

    /// <summary>Parses a control path; an unknown device or control is an <see cref="ArgumentException"/> naming the path.</summary>
    public static Control Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int close = path.IndexOf('>');
        if (!path.StartsWith('<') || close < 0 || close + 2 > path.Length || path[close + 1] != '/')
            throw new ArgumentException($"control path '{path}' is not of the form <Device>/control", nameof(path));
        var device = path[1..close];
        var control = path[(close + 2)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            if (KeyNames.TryGetValue(control, out var key)) return new Control(Kind.Key, key, default, false, path);
        }
        else if (device.Equals("Gamepad", StringComparison.OrdinalIgnoreCase))
        {
            if (control.Equals("leftStick", StringComparison.OrdinalIgnoreCase)) return new Control(Kind.Stick, Key.None, default, false, path);
            if (control.Equals("rightStick", StringComparison.OrdinalIgnoreCase)) return new Control(Kind.Stick, Key.None, default, true, path);
            if (control.Equals("dpad", StringComparison.OrdinalIgnoreCase)) return new Control(Kind.Dpad, Key.None, default, false, path);
            if (ButtonNames.TryGetValue(control, out var button)) return new Control(Kind.Button, Key.None, button, false, path);
        }
        else throw new ArgumentException($"control path '{path}' names an unknown device '{device}'", nameof(path));
        throw new ArgumentException($"control path '{path}' names an unknown control '{control}' of {device}", nameof(path));
    }

    /// <summary>A key as a control ("&lt;Keyboard&gt;/name").</summary>
    public static Control Of(Key key) => new(Kind.Key, key, default, false, $"<Keyboard>/{key}");

    /// <summary>A gamepad button as a control.</summary>
    public static Control Of(GamepadButton button) => new(Kind.Button, Key.None, button, false, $"<Gamepad>/{button}");

    /// <summary>Whether the control gives two axes (a stick or the whole pad of direction buttons).</summary>
    public bool IsTwoAxis => _kind is Kind.Stick or Kind.Dpad;

    /// <summary>The control's value: a stick's two axes, or (0 or 1, 0) for a key or button.</summary>
    public Vector2 Read(InputState state) => _kind switch
    {
        Kind.Key => new Vector2(state.IsDown(_key) ? 1f : 0f, 0f),
        Kind.Button => new Vector2(state.IsDown(_button) ? 1f : 0f, 0f),
        Kind.Dpad => ReadDpad(state),
        _ => state.GamepadConnected ? (_rightStick ? state.RightStick : state.LeftStick) : Vector2.Zero,
    };

    /// <summary>1 when a key or button is down, else 0; a stick gives its magnitude.</summary>
    public float ReadButton(InputState state) => IsTwoAxis ? Read(state).Length() : Read(state).X;

    private static Vector2 ReadDpad(InputState state)
    {
        var v = new Vector2(
            (state.IsDown(GamepadButton.DpadRight) ? 1f : 0f) - (state.IsDown(GamepadButton.DpadLeft) ? 1f : 0f),
            (state.IsDown(GamepadButton.DpadUp) ? 1f : 0f) - (state.IsDown(GamepadButton.DpadDown) ? 1f : 0f));
        return v.X != 0f && v.Y != 0f ? v * (1f / MathF.Sqrt(2f)) : v;
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            names[key.ToString()] = key;
        }
        for (int d = 0; d <= 9; d++) names[d.ToString()] = Key.Digit0 + d;
        names["upArrow"] = Key.UpArrow;
        names["downArrow"] = Key.DownArrow;
        names["leftArrow"] = Key.LeftArrow;
        names["rightArrow"] = Key.RightArrow;
        names["enter"] = Key.Enter;
        names["escape"] = Key.Escape;
        names["space"] = Key.Space;
        return names;
    }
}

/// <summary>
/// A value action: a two-axis value read from direct bindings and "Dpad" composites. When several bindings are actuated,
/// the most actuated wins (the longest value).
/// </summary>
public sealed class InputAction
{
    internal sealed class Binding
    {
        public Control? Direct;
        public List<Control>? Up, Down, Left, Right;
        public bool IsComposite => Direct == null;
    }

    /// <summary>Adds parts to a composite binding, in the order a designer lists them.</summary>
    public sealed class CompositeSyntax
    {
        private readonly Binding _binding;

        internal CompositeSyntax(Binding binding) => _binding = binding;

        /// <summary>Adds a part ("Up", "Down", "Left" or "Right", any case) bound to a control path; an unknown path is an error here.</summary>
        public CompositeSyntax With(string part, string path) => With(part, Control.Parse(path));

        /// <summary>Adds a part bound to a key (<see cref="Key.None"/> adds nothing).</summary>
        public CompositeSyntax With(string part, Key key) => key == Key.None ? this : With(part, Control.Of(key));

        /// <summary>Adds a part bound to a gamepad button (null adds nothing).</summary>
        public CompositeSyntax With(string part, GamepadButton? button) => button is { } b ? With(part, Control.Of(b)) : this;

        private CompositeSyntax With(string part, Control control)
        {
            ArgumentNullException.ThrowIfNull(part);
            var list = part.ToLowerInvariant() switch
            {
                "up" => _binding.Up ??= new List<Control>(),
                "down" => _binding.Down ??= new List<Control>(),
                "left" => _binding.Left ??= new List<Control>(),
                "right" => _binding.Right ??= new List<Control>(),
                _ => throw new ArgumentException($"a Dpad composite has no part '{part}' (Up, Down, Left, Right)", nameof(part)),
            };
            list.Add(control);
            return this;
        }
    }

    private readonly List<Binding> _bindings = new();

    public InputAction(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether the action reads its bindings; a disabled action reads (0, 0).</summary>
    public bool Enabled { get; private set; }

    /// <summary>The input state the action reads; set it once (components pass their runtime's state).</summary>
    public InputState? Source { get; set; }

    public int BindingCount => _bindings.Count;

    /// <summary>Adds a direct binding to a control path; an unknown path is an error here.</summary>
    public InputAction AddBinding(string path)
    {
        _bindings.Add(new Binding { Direct = Control.Parse(path) });
        return this;
    }

    /// <summary>Removes every binding (before binding the action again, as when the player rebinds its keys).</summary>
    public void ClearBindings() => _bindings.Clear();

    /// <summary>Adds a composite binding; only "Dpad" (four keys giving −1, 0 or +1 on each axis) is known.</summary>
    public CompositeSyntax AddCompositeBinding(string kind)
    {
        if (!string.Equals(kind, "Dpad", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"unknown composite kind '{kind}' (only \"Dpad\" is known)", nameof(kind));
        var binding = new Binding();
        _bindings.Add(binding);
        return new CompositeSyntax(binding);
    }

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    /// <summary>The action's current value; (0, 0) while disabled or without a source.</summary>
    public Vector2 ReadValue() => Source == null ? Vector2.Zero : ReadValue(Source);

    /// <summary>The action's value for a given input state.</summary>
    public Vector2 ReadValue(InputState state)
    {
        if (!Enabled) return Vector2.Zero;
        var best = Vector2.Zero;
        float bestLength = 0f;
        foreach (var binding in _bindings)
        {
            var value = binding.IsComposite ? ReadComposite(binding, state) : binding.Direct!.Value.Read(state);
            float length = value.LengthSquared();
            if (length > bestLength)
            {
                best = value;
                bestLength = length;
            }
        }
        return best;
    }

    private static Vector2 ReadComposite(Binding b, InputState state)
    {
        float x = Any(b.Right, state) - Any(b.Left, state);
        float y = Any(b.Up, state) - Any(b.Down, state);
        var v = new Vector2(x, y);
        float length = v.Length();
        return length > 1f ? v / length : v;
    }

    private static float Any(List<Control>? controls, InputState state)
    {
        if (controls == null) return 0f;
        foreach (var c in controls)
            if (c.ReadButton(state) > 0.5f) return 1f;
        return 0f;
    }
}
