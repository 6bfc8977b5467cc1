using System.Numerics;

namespace Rampart.Engine.Input;

/// <summary>
/// One moment of an <see cref="InputState"/>, copied out: every value the game can read, with the screen size. The
/// tape (<see cref="InputTape"/>) stores a frame as the changes from one snapshot to the next. Allocates nothing once
/// its lists have grown.
/// </summary>
public sealed class InputSnapshot
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] Buttons = new bool[ButtonCount];
    public bool GamepadConnected;
    public Vector2 LeftStick, RightStick, PointerPosition;
    public bool PointerHovers, PointerDown;
    public bool WindowFocused = true;
    public float Scroll;
    public readonly List<PointerChange> PointerChanges = new();
    public readonly List<Touch> Touches = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>Copies what the input state holds now.</summary>
    public void CopyFrom(InputState input, int screenWidth, int screenHeight)
    {
        for (int i = 0; i < Keys.Length; i++) Keys[i] = input.IsDown((Key)i);
        for (int i = 0; i < Buttons.Length; i++) Buttons[i] = input.IsDown((GamepadButton)i);
        GamepadConnected = input.GamepadConnected;
        LeftStick = input.LeftStick;
        RightStick = input.RightStick;
        PointerPosition = input.PointerPosition;
        PointerHovers = input.PointerHovers;
        PointerDown = input.PointerDown;
        WindowFocused = input.WindowFocused;
        Scroll = input.Scroll;
        PointerChanges.Clear();
        PointerChanges.AddRange(input.PointerChanges);
        Touches.Clear();
        Touches.AddRange(input.Touches);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Copies another snapshot.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        PointerPosition = other.PointerPosition;
        PointerHovers = other.PointerHovers;
        PointerDown = other.PointerDown;
        WindowFocused = other.WindowFocused;
        Scroll = other.Scroll;
        PointerChanges.Clear();
        PointerChanges.AddRange(other.PointerChanges);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    /// <summary>
    /// Puts the values into an input state. Only what differs is written, so the pointer's presses of a frame that
    /// the state holds already count once.
    /// </summary>
    public void ApplyTo(InputState input)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i] != input.IsDown((Key)i)) input.SetKey((Key)i, Keys[i]);
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i] != input.IsDown((GamepadButton)i)) input.SetButton((GamepadButton)i, Buttons[i]);
        input.GamepadConnected = GamepadConnected;
        input.LeftStick = LeftStick;
        input.RightStick = RightStick;
        if (!SameChanges(PointerChanges, input.PointerChanges))
        {
            input.PointerChanges.Clear();
            foreach (var change in PointerChanges) input.AddPointerChange(change.Down, change.Position);
        }
        input.PointerPosition = PointerPosition;
        input.PointerHovers = PointerHovers;
        input.PointerDown = PointerDown;
        input.WindowFocused = WindowFocused;
        input.Scroll = Scroll;
        if (!SameTouches(Touches, input.Touches))
        {
            input.Touches.Clear();
            input.Touches.AddRange(Touches);
        }
    }

    /// <summary>Values as a frame begins: the presses and the wheel of the last frame are gone, the rest stays.</summary>
    public void BeginFrame()
    {
        PointerChanges.Clear();
        Scroll = 0f;
    }

    internal static bool SameChanges(List<PointerChange> a, List<PointerChange> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    internal static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
