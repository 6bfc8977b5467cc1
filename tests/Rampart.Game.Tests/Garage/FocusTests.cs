/*
 * Drives a FocusNavigator on a headless host and checks which button holds the focus, which clicks
 * arrive and how often the back event fires. Each test opens its own Menu, which builds a small
 * scene, loads it and runs one frame. The test then sends keys, gamepad buttons or pointer changes
 * through the headless screen's input feed and steps the frames by hand. Click and back listeners
 * fill a list and a counter on the Menu, which the test reads afterwards.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;

namespace Rampart.Game.Tests.Garage;

public class FocusTests
{
    /// <summary>
    /// Buttons on a 1280 × 720 canvas: A B on the top row, C D below, E disabled at the far right of the top row, and
    /// a dialog holding Yes and No that takes the focus while it is open.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public GameHost Host = null!;
        public FocusNavigator Focus = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();
        public SceneObject Dialog = null!;
        public int Backs;
        /// <summary>
        /// Has to be set before the scene loads, because Build reads it to choose how the dialog
        /// takes the focus.
        /// </summary>
        private bool _asDialog;

        /// <summary>The dialog holds the focus as a modal root of the navigator, or (<paramref name="asDialog"/>) by being a dialog.</summary>
        public static Menu Open(bool asDialog = false)
        {
            var m = new Menu { _asDialog = asDialog };
            // Build is the scene's factory, so Focus, Dialog and Buttons are filled by the load
            // and not before it.
            m.Host = GarageKit.Host(m.Build);
            m.Host.LoadScene("Fixture");
            m.Host.Frame();
            return m;
        }

        private SceneContent Build()
        {
            var content = new SceneContent();
            var canvas = content.Add(new SceneObject("Canvas"));
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1280f, 720f) });
            Add(canvas, "A", -200f, 100f);
            Add(canvas, "B", 200f, 100f);
            Add(canvas, "C", -200f, -100f);
            // D stands 30 units right of B's column, so Down from B has to accept a target that is
            // not exactly below it.
            Add(canvas, "D", 230f, -100f);
            Add(canvas, "E", 500f, 100f).Interactable = false;
            Dialog = new SceneObject("Dialog", canvas);
            Dialog.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f));
            Add(Dialog, "Yes", -100f, 0f);
            Add(Dialog, "No", 100f, 0f);
            Dialog.SetActive(false);
            Focus = new SceneObject("Focus", canvas).AddComponent<FocusNavigator>();
            // One way or the other, not both, so each way of holding the focus is tested by
            // itself.
            if (_asDialog) Dialog.AddComponent<Dialog>();
            else Focus.ModalRoots.Add(Dialog);
            Focus.Back.AddListener(() => Backs++);
            return content;
        }

        private Button Add(SceneObject parent, string name, float x, float y)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(160f, 80f));
            o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = button;
            return button;
        }

        /// <summary>Presses and releases a key over two frames.</summary>
        public void Press(Key key) => Tap(input => input.SetKey(key, true), input => input.SetKey(key, false));

        /// <summary>Presses and releases a key over two frames with Shift held.</summary>
        public void PressShifted(Key key) => Tap(input => { input.SetKey(Key.LeftShift, true); input.SetKey(key, true); },
            input => { input.SetKey(Key.LeftShift, false); input.SetKey(key, false); });

        public void Press(GamepadButton button) => Tap(input => input.SetButton(button, true), input => input.SetButton(button, false));

        /// <summary>
        /// Press and release get a frame each, so the navigator can see the key go down and come up
        /// again. The feed is cleared at the end so that later frames do not apply the release
        /// again.
        /// </summary>
        private void Tap(Action<InputState> down, Action<InputState> up)
        {
            Host.HeadlessScreen!.InputFeed = down;
            Host.Frame();
            Host.HeadlessScreen.InputFeed = up;
            Host.Frame();
            Host.HeadlessScreen.InputFeed = null;
        }

        public string? Focused => Focus.Current?.Name;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Arrows_move_by_screen_position_over_active_interactable_buttons_and_enter_presses()
    {
        using var m = Menu.Open();
        // Nothing has the focus at first, and the first arrow only brings it in at A instead of
        // moving on to B.
        Assert.Null(m.Focused);
        m.Press(Key.RightArrow);
        Assert.Equal("A", m.Focused);
        Assert.True(m.Buttons["A"].Focused);

        m.Press(Key.RightArrow);
        Assert.Equal("B", m.Focused);
        Assert.False(m.Buttons["A"].Focused);
        // E is the only button further right, at x 500, but it is disabled, so the focus stays on
        // B.
        m.Press(Key.RightArrow);
        Assert.Equal("B", m.Focused);
        m.Press(Key.DownArrow);
        Assert.Equal("D", m.Focused);
        // From D at (230, -100), B is nearer in a straight line (about 202 units, against 430 to
        // C) and also a little to the left. C must win because it lies on the same row.
        m.Press(Key.LeftArrow);
        Assert.Equal("C", m.Focused);
        m.Press(Key.UpArrow);
        Assert.Equal("A", m.Focused);

        m.Press(Key.Enter);
        Assert.Equal(new[] { "A" }, m.Clicks);
    }

    [Fact]
    public void Tab_goes_through_the_buttons_in_reading_order_and_round_and_shift_tab_goes_back()
    {
        using var m = Menu.Open();
        var order = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            m.Press(Key.Tab);
            order.Add(m.Focused);
        }
        // The first Tab only brings the focus in; E takes no clicks; D sits a little right of B but on the lower row.
        Assert.Equal(new[] { "A", "B", "C", "D", "A" }, order);
        m.PressShifted(Key.Tab);
        Assert.Equal("D", m.Focused);
        m.PressShifted(Key.Tab);
        Assert.Equal("C", m.Focused);

        m.Dialog.SetActive(true);
        m.Host.Frame();
        // The frame above puts the focus on Yes, so three Tabs go No, Yes, No and stay inside the
        // dialog.
        m.Press(Key.Tab);
        m.Press(Key.Tab);
        m.Press(Key.Tab);
        Assert.Equal("No", m.Focused);
        m.Press(Key.Enter);
        Assert.Equal(new[] { "No" }, m.Clicks);
    }

    [Fact]
    public void The_gamepad_does_the_same_and_east_goes_back()
    {
        using var m = Menu.Open();
        m.Press(GamepadButton.DpadDown);
        // The first press brings the focus to A; this one moves it down to C.
        m.Press(GamepadButton.DpadDown);
        Assert.Equal("C", m.Focused);
        m.Press(GamepadButton.DpadRight);
        Assert.Equal("D", m.Focused);
        m.Press(GamepadButton.South);
        Assert.Equal(new[] { "D" }, m.Clicks);
        m.Press(GamepadButton.East);
        m.Press(Key.Escape);
        Assert.Equal(2, m.Backs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_open_dialog_holds_the_focus_and_closing_it_hands_the_focus_back(bool asDialog)
    {
        using var m = Menu.Open(asDialog);
        m.Press(Key.DownArrow);
        Assert.Equal("A", m.Focused);
        m.Dialog.SetActive(true);
        m.Host.Frame();
        Assert.Equal("Yes", m.Focused);
        Assert.False(m.Buttons["A"].Focused);
        // A at (-200, 100) lies above Yes at (-100, 0), so Up would leave for A if the dialog did
        // not hold the focus.
        m.Press(Key.UpArrow);
        m.Press(Key.RightArrow);
        Assert.Equal("No", m.Focused);
        m.Press(Key.Enter);
        Assert.Equal(new[] { "No" }, m.Clicks);

        m.Dialog.SetActive(false);
        m.Host.Frame();
        Assert.Equal("A", m.Focused);
        Assert.True(m.Buttons["A"].Focused);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_until_the_next_key()
    {
        using var m = Menu.Open();
        m.Press(Key.RightArrow);
        Assert.True(m.Buttons["A"].Focused);
        // The point is in a corner, clear of the buttons, so the press hides the focus without
        // clicking one.
        m.Host.HeadlessScreen!.InputFeed = input => { input.PointerPosition = new Vector2(5f, 5f); input.PointerDown = true; };
        m.Host.Frame();
        m.Host.HeadlessScreen.InputFeed = input => input.PointerDown = false;
        m.Host.Frame();
        Assert.False(m.Buttons["A"].Focused);
        // The key brings the focus back where it was, on A, and does not also move it to B.
        m.Press(Key.RightArrow);
        Assert.Equal("A", m.Focused);
        Assert.True(m.Buttons["A"].Focused);
    }
}
