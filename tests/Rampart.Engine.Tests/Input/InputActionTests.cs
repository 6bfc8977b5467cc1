/*
 * Checks how control paths are parsed and how an InputAction turns its bindings and an InputState
 * into one Vector2. The parsing tests call Control.Parse directly, or add a bad path to a fresh
 * action and expect the failure there. The value tests take the action that Move builds, already
 * enabled, fill in a new InputState by hand and pass it to ReadValue, so no host or frame loop is
 * involved.
 */
using System.Numerics;
using Rampart.Engine.Input;

namespace Rampart.Engine.Tests.Input;

public class InputActionTests
{
    [Theory]
    [InlineData("<Keyboard>/w", false)]
    [InlineData("<Keyboard>/W", false)]
    [InlineData("<Keyboard>/upArrow", false)]
    [InlineData("<Keyboard>/space", false)]
    [InlineData("<Keyboard>/1", false)]
    [InlineData("<Gamepad>/leftStick", true)]
    [InlineData("<Gamepad>/rightStick", true)]
    [InlineData("<Gamepad>/dpad", true)]
    [InlineData("<Gamepad>/dpad/up", false)]
    [InlineData("<Gamepad>/buttonSouth", false)]
    public void KnownControlPathsParse(string path, bool twoAxis)
    {
        var control = Control.Parse(path);
        Assert.Equal(path, control.Path);
        Assert.Equal(twoAxis, control.IsTwoAxis);
    }

    [Theory]
    [InlineData("<Keyboard>/nope")]
    [InlineData("<Mouse>/leftButton")]
    [InlineData("Keyboard/w")]
    [InlineData("<Keyboard>")]
    [InlineData("<Keyboard>/")]
    [InlineData("")]
    public void AnUnknownPathIsAnErrorWhenTheBindingIsMade(string path)
    {
        var action = new InputAction("Move");
        // The error must come from AddBinding itself, before the action is enabled or read. The
        // message has to quote the path, so the empty path is looked for as two quotes side by
        // side.
        var error = Assert.Throws<ArgumentException>(() => action.AddBinding(path));
        Assert.Contains($"'{path}'", error.Message);
        Assert.Throws<ArgumentException>(() => action.AddCompositeBinding("Dpad").With("Up", path));
    }

    private static InputAction Move()
    {
        var action = new InputAction("Move");
        action.AddBinding("<Gamepad>/leftStick");
        // Each direction is bound twice, with the part names in different case. The table needs
        // both sets to work, so a second With on a part has to add a key to it and not replace the
        // first.
        action.AddCompositeBinding("Dpad")
            .With("Up", "<Keyboard>/w").With("Down", "<Keyboard>/s").With("Left", "<Keyboard>/a").With("Right", "<Keyboard>/d")
            .With("up", "<Keyboard>/upArrow").With("down", "<Keyboard>/downArrow").With("left", "<Keyboard>/leftArrow").With("right", "<Keyboard>/rightArrow");
        action.Enable();
        return action;
    }

    /// <summary>
    /// Columns are name, pressed keys, left stick and expected value. W with D gives (1, 1),
    /// normalised to about (0.707, 0.707). S against a stick at (0.5, 0) gives (0, -1), because
    /// length 1 beats 0.5 and the two are not summed into (0.5, -1).
    /// </summary>
    public static TheoryData<string, Key[], Vector2, Vector2> Values => new()
    {
        { "nothing pressed", Array.Empty<Key>(), Vector2.Zero, Vector2.Zero },
        { "one key", new[] { Key.W }, Vector2.Zero, new(0f, 1f) },
        { "two keys on different axes make a unit diagonal", new[] { Key.W, Key.D }, Vector2.Zero, Vector2.Normalize(new(1f, 1f)) },
        { "opposite keys cancel", new[] { Key.A, Key.D }, Vector2.Zero, Vector2.Zero },
        { "arrows bound to the same parts", new[] { Key.LeftArrow, Key.DownArrow }, Vector2.Zero, Vector2.Normalize(new(-1f, -1f)) },
        { "a half-pushed stick alone", Array.Empty<Key>(), new(0.5f, 0f), new(0.5f, 0f) },
        { "the keys beat a half-pushed stick", new[] { Key.S }, new(0.5f, 0f), new(0f, -1f) },
        { "a fully pushed stick beats nothing", Array.Empty<Key>(), new(0f, -1f), new(0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void TheMostActuatedBindingWins(string name, Key[] keys, Vector2 stick, Vector2 expected)
    {
        var state = new InputState { GamepadConnected = true, LeftStick = stick };
        foreach (var key in keys) state.SetKey(key, true);
        var value = Move().ReadValue(state);
        Assert.True(Vector2.Distance(expected, value) < 1e-5f, $"{name}: {value}");
    }

    [Fact]
    public void ADisabledActionOrAMissingGamepadReadsNothing()
    {
        var state = new InputState { GamepadConnected = false, LeftStick = new Vector2(1f, 0f) };
        var action = Move();
        // The stick is pushed fully right, so zero here can come only from the gamepad being
        // disconnected.
        Assert.Equal(Vector2.Zero, action.ReadValue(state));
        // D would read as (1, 0) on an enabled action, which makes the second zero the work of
        // Disable.
        state.SetKey(Key.D, true);
        action.Disable();
        Assert.Equal(Vector2.Zero, action.ReadValue(state));
    }

    [Fact]
    public void TheGamepadsDirectionPadReadsAsOneUnitStick()
    {
        var action = new InputAction("Steer").AddBinding("<Gamepad>/dpad");
        action.Enable();
        var state = new InputState { GamepadConnected = true };
        state.SetButton(GamepadButton.DpadUp, true);
        state.SetButton(GamepadButton.DpadLeft, true);
        var value = action.ReadValue(state);
        // Up and left together would be (-1, 1), of length 1.414, if the pad were not normalised.
        Assert.Equal(1f, value.Length(), 4);
        Assert.True(value.X < 0f && value.Y > 0f);
    }
}
