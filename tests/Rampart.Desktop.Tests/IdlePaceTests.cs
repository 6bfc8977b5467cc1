/*
 * Checks the frame pacing of an idle view with a simulated clock, so no test waits in real time.
 * Still feeds untouched frames to one IdlePace and hands back the time it reached, which the test
 * uses for its next questions and for any further still spell. One theory crosses the stillness
 * threshold from below; the other starts beyond it and checks that a single touched frame restores
 * the full rate.
 */
using System.Numerics;
using Rampart.Desktop.Drawing;
using Rampart.Engine.Input;

namespace Rampart.Desktop.Tests;

public class IdlePaceTests
{
    /// <summary>Notes untouched input every sixtieth of a second from <paramref name="from"/> for <paramref name="seconds"/>; returns the time reached.</summary>
    private static double Still(IdlePace pace, InputState input, double from, double seconds)
    {
        double now = from;
        for (; now < from + seconds; now += 1.0 / 60.0)
        {
            input.BeginFrame();
            pace.Note(input, now);
        }
        return now;
    }

    /// <summary>
    /// The rows cover how the two rates combine: 60 drops to the idle 15, a held rate of 0 also
    /// becomes 15 instead of winning as the smaller number, 10 stays because it is already below
    /// 15, and an idle rate of 0 leaves 60 alone.
    /// </summary>
    [Theory]
    // held, idle rate, expected once still
    [InlineData(60, 15, 15)]
    [InlineData(0, 15, 15)]
    [InlineData(10, 15, 10)]
    [InlineData(60, 0, 60)]
    public void StillInputHoldsTheFramesToTheViewsIdleRateOnlyAfterAWhile(int held, int idleRate, int expected)
    {
        var pace = new IdlePace();
        var input = new InputState();
        // Still may overshoot by up to one frame, about 0.017 s, so stopping 0.2 s early stays
        // below the threshold; the further 0.5 s then lands about 0.3 s past it.
        double now = Still(pace, input, 0, IdlePace.StillSeconds - 0.2);
        Assert.Equal(held, pace.Rate(held, idleRate, now));
        now = Still(pace, input, now, 0.5);
        Assert.Equal(expected, pace.Rate(held, idleRate, now));
    }

    public static TheoryData<string, Action<InputState>> Touches => new()
    {
        { "a key held", input => input.SetKey(Key.W, true) },
        { "a gamepad button", input => input.SetButton(GamepadButton.South, true) },
        { "the stick", input => input.LeftStick = new Vector2(0.6f, 0f) },
        { "the pointer moved", input => input.PointerPosition += new Vector2(3f, 0f) },
        { "a click", input => input.AddPointerChange(true, input.PointerPosition) },
        { "the wheel", input => input.Scroll = 1f },
        { "a finger", input => input.Touches.Add(new Touch(1, new Vector2(10f, 10f))) },
        { "the window's focus", input => input.WindowFocused = false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void AnyTouchBringsTheFullRateBackAtOnce(string what, Action<InputState> touch)
    {
        var pace = new IdlePace();
        var input = new InputState();
        double now = Still(pace, input, 0, IdlePace.StillSeconds + 0.5);
        Assert.Equal(15, pace.Rate(60, 15, now));
        // Same order as in Still: the frame begins, the input changes, then Note looks at it. The
        // time is not advanced, so the rate must return on that very frame.
        input.BeginFrame();
        touch(input);
        Assert.True(pace.Note(input, now), what);
        Assert.Equal(60, pace.Rate(60, 15, now));
    }
}
