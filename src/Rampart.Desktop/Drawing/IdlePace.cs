using System.Numerics;
using Rampart.Engine.Input;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// The frame rate a window that draws dearly (a software renderer) holds while the player touches nothing: once the
/// input has been still for <see cref="StillSeconds"/>, a frame whose views only drift (<c>DrawList.IdleFrameRate</c>,
/// the garage's turning car) is drawn that often instead of at the display's rate; the first key, button, stick,
/// touch, wheel or pointer movement brings the full rate back from that frame on. Views that want every frame (a
/// fight) are never held back.
/// </summary>
internal sealed class IdlePace
{
    /// <summary>Seconds without input before the frames are held to the views' idle rate.</summary>
    public const double StillSeconds = 1.5;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    private double _lastTouched = double.NegativeInfinity;
    private Vector2 _pointer;
    private bool _focused = true;
    private bool _seen;

    /// <summary>Notes this frame's input at <paramref name="now"/> seconds; true when the player did something.</summary>
    public bool Note(InputState input, double now)
    {
        bool touched = !_seen || Touched(input);
        _seen = true;
        _pointer = input.PointerPosition;
        _focused = input.WindowFocused;
        if (touched) _lastTouched = now;
        return touched;
    }

    /// <summary>Whether the input has been still long enough for the frames to be held.</summary>
    public bool Still(double now) => now - _lastTouched >= StillSeconds;

    /// <summary>
    /// The frame rate to hold: <paramref name="held"/> (the display's or the player's limit; 0 for none) while the
    /// player plays or the views want every frame (<paramref name="idleRate"/> 0), the views' idle rate when it is
    /// lower and the input has been still.
    /// </summary>
    public int Rate(int held, int idleRate, double now)
    {
        if (idleRate <= 0 || !Still(now)) return held;
        return held == 0 ? idleRate : Math.Min(held, idleRate);
    }

    private bool Touched(InputState input)
    {
        if (input.PointerDown || input.PointerChanges.Count > 0 || input.Scroll != 0f || input.Touches.Count > 0) return true;
        if (input.PointerPosition != _pointer || input.WindowFocused != _focused) return true;
        if (input.LeftStick.LengthSquared() > 0.01f || input.RightStick.LengthSquared() > 0.01f) return true;
        foreach (var key in Keys) if (key != Key.None && input.IsDown(key)) return true;
        foreach (var button in Buttons) if (input.IsDown(button)) return true;
        return false;
    }
}
