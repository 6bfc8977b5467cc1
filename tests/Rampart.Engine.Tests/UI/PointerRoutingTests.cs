/*
 * Checks which element receives a pointer press, when a button counts a click, and how focus,
 * hover, disabling and a shown dialog appear in the draw list. Each test builds a canvas in a
 * UiFixture, feeds it pointer input and then reads click counters, recorded events or draw items.
 * Input goes in two ways: Pointer sets the pointer's state for one frame, and PointerChanges
 * reports separate presses and releases within one frame. Each call runs a frame, so their order
 * is the order of events the interface sees. Points are in screen pixels from the bottom left.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Logs the pointer events its element receives, in order and with coordinates rounded to whole
    /// pixels, so a test can compare the full sequence as text.
    /// </summary>
    private sealed class PressRecorder : Component
    {
        public readonly List<string> Events = new();
        protected override void OnPointerDown(PointerEvent e) => Events.Add($"down {e.Position.X:0},{e.Position.Y:0}");
        protected override void OnPointerDrag(PointerEvent e) => Events.Add($"drag {e.Position.X:0},{e.Position.Y:0}");
        protected override void OnPointerUp(PointerEvent e) => Events.Add($"up {e.Position.X:0},{e.Position.Y:0}");
    }

    /// <summary>Two 200 × 100 buttons side by side at the reference size (units are pixels), each counting its clicks.</summary>
    private static UiFixture TwoButtons(out int[] clicks, bool secondInteractable = true)
    {
        // A lambda cannot capture an out parameter, so the listeners write to a local array that
        // the caller shares through clicks and reads after the frames have run.
        var counts = new int[2];
        clicks = counts;
        return new UiFixture(1920, 1080, canvas =>
        {
            for (int i = 0; i < 2; i++)
            {
                // The loop variable is one variable shared by all the lambdas and would be 2 by
                // the time a click arrives, past the end of counts; a copy per pass keeps each
                // listener on its own slot.
                int index = i;
                var rect = UiFixture.Element(canvas, $"button{i}", Vector2.Zero, Vector2.Zero, new(100f + 300f * i, 100f), new(200f, 100f), Vector2.Zero);
                rect.SceneObject.AddComponent(new Image { Sprite = Sprite.RoundedPanel() });
                var button = rect.SceneObject.AddComponent(new Button { Interactable = i == 0 || secondInteractable });
                button.OnClick.AddListener(() => counts[index]++);
            }
        });
    }

    /// <summary>
    /// The first button covers x 100 to 300 and the second 400 to 600, both y 100 to 200. So (150,
    /// 150) and (160, 140) lie on the first, (450, 150) on the second and (1000, 800) on neither.
    /// The last two numbers are the clicks expected on each button.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, int, int> Clicks => new()
    {
        { "press and release on the first", new(150f, 150f), new(160f, 140f), true, 1, 0 },
        { "press on one, release on the other: neither", new(150f, 150f), new(450f, 150f), true, 0, 0 },
        { "press on empty space, release on a button: neither", new(1000f, 800f), new(150f, 150f), true, 0, 0 },
        { "a disabled button does not click", new(450f, 150f), new(450f, 150f), false, 0, 0 },
        { "an enabled second button clicks", new(450f, 150f), new(450f, 150f), true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClickNeedsPressAndReleaseOverTheSameInteractableButton(string name, Vector2 press, Vector2 release, bool secondInteractable, int first, int second)
    {
        using var ui = TwoButtons(out var clicks, secondInteractable);
        // The pointer moves to the release point while still held and is let go only in the next
        // frame, so the release is seen at the new position after an ordinary drag.
        ui.Pointer(press, true);
        ui.Pointer(release, true);
        ui.Pointer(release, false);
        Assert.True(clicks[0] == first && clicks[1] == second, $"{name}: clicks {clicks[0]}, {clicks[1]}");
    }

    [Fact]
    public void TheTopmostElementTakesThePressAndDragAndUpStayWithIt()
    {
        using var ui = new UiFixture(1920, 1080, canvas =>
        {
            // The lower element covers the whole of the upper one, so (150, 150) lies on both and
            // only the order of drawing decides. The upper one is built later and so lies on top.
            var below = UiFixture.Element(canvas, "below", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 400f), Vector2.Zero);
            below.SceneObject.AddComponent<Image>();
            below.SceneObject.AddComponent<PressRecorder>();
            var above = UiFixture.Element(canvas, "above", Vector2.Zero, Vector2.Zero, new(100f, 100f), new(100f, 100f), Vector2.Zero);
            above.SceneObject.AddComponent<Image>();
            above.SceneObject.AddComponent<PressRecorder>();
            // A graphic without pointer handling passes its press to the nearest parent that handles it.
            var label = UiFixture.Element(above.SceneObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            label.SceneObject.AddComponent(new TextLabel { Text = "go", RaycastTarget = true });
        });
        ui.Pointer(new(150f, 150f), true);
        // Holding still must add nothing: the expected list has no drag for this frame. The next
        // move leaves both elements, yet the drag and the release still go to the one that took
        // the press, and the release at a new position is logged as an up without another drag.
        ui.Pointer(new(150f, 150f), true);
        ui.Pointer(new(900f, 700f), true);
        ui.Pointer(new(910f, 700f), false);
        var above = ui.Host.Find("above")!.GetComponent<PressRecorder>()!;
        var below = ui.Host.Find("below")!.GetComponent<PressRecorder>()!;
        Assert.Equal(new[] { "down 150,150", "drag 900,700", "up 910,700" }, above.Events);
        Assert.Empty(below.Events);
    }

    [Fact]
    public void AHiddenCanvasGroupDoesNotTakeThePointer()
    {
        using var ui = new UiFixture(1920, 1080, canvas =>
        {
            var below = UiFixture.Element(canvas, "below", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 400f), Vector2.Zero);
            below.SceneObject.AddComponent<Image>();
            below.SceneObject.AddComponent<PressRecorder>();
            var hidden = UiFixture.Element(canvas, "hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400f, 400f), Vector2.Zero);
            // The hidden element covers exactly the same area and is built later, so it would win
            // the press if its alpha of 0 did not rule it out.
            hidden.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f });
            hidden.SceneObject.AddComponent<Image>();
            hidden.SceneObject.AddComponent<PressRecorder>();
        });
        ui.Pointer(new(50f, 50f), true);
        ui.Pointer(new(50f, 50f), false);
        // Two events are the down and the up; the pointer did not move, so there is no drag.
        Assert.Equal(2, ui.Host.Find("below")!.GetComponent<PressRecorder>()!.Events.Count);
        Assert.Empty(ui.Host.Find("hidden")!.GetComponent<PressRecorder>()!.Events);
    }

    [Fact]
    public void ButtonStatesShowInTheDrawList()
    {
        using var ui = TwoButtons(out _, secondInteractable: false);
        ui.Host.Find("button0")!.GetComponent<Button>()!.Focused = true;
        var list = new UiDrawList();
        UiLayout.Build(ui.Host.Runtime, list);
        // Sprites come in the order the buttons were built, so index 0 is the enabled, focused
        // button and index 1 the disabled one.
        var sprites = list.Items.FindAll(i => i.Kind == UiDrawKind.Sprite);
        Assert.Equal(2, sprites.Count);
        Assert.Equal(1f, sprites[0].Color.A);
        Assert.True(sprites[1].Color.A < 1f && sprites[1].Color.R < 1f, "the disabled button is drawn dimmed");
        Assert.Contains(list.Items, i => i.Kind == UiDrawKind.Outline);
    }

    /// <summary>
    /// The outer array holds frames and the inner one the changes reported within a frame, where
    /// true is a press. The number is the clicks expected on the first button. (152, 150) is still
    /// on that button, while (900, 700) is on none, so releasing there cancels the click.
    /// </summary>
    public static TheoryData<string, (Vector2, bool)[][], int> ReportedChanges => new()
    {
        { "a press and its release between two frames click once", new[] { new[] { (new Vector2(150f, 150f), true), (new Vector2(150f, 150f), false) } }, 1 },
        { "two quick clicks in one frame click twice", new[] { new[] { (new Vector2(150f, 150f), true), (new Vector2(150f, 150f), false), (new Vector2(150f, 150f), true), (new Vector2(150f, 150f), false) } }, 2 },
        { "press in one frame, release in the next: one click", new[] { new[] { (new Vector2(150f, 150f), true) }, new[] { (new Vector2(152f, 150f), false) } }, 1 },
        { "a tap that moves off the button before its release: no click", new[] { new[] { (new Vector2(150f, 150f), true), (new Vector2(900f, 700f), false) } }, 0 },
        { "a release without its press: nothing", new[] { new[] { (new Vector2(150f, 150f), false) } }, 0 },
    };

    [Theory]
    [MemberData(nameof(ReportedChanges))]
    public void PressesReportedOneByOneEachCountOnceInOrder(string name, (Vector2, bool)[][] frames, int expected)
    {
        using var ui = TwoButtons(out var clicks);
        foreach (var frame in frames) ui.PointerChanges(frame);
        // One more frame without reported changes runs before counting, so a click delivered late
        // or a second time would show in the total.
        ui.Host.Frame();
        Assert.True(clicks[0] == expected && clicks[1] == 0, $"{name}: clicks {clicks[0]}, {clicks[1]}");
    }

    /// <summary>
    /// Two buttons, a banner that draws above dialogs (built before the dialog), a dialog over the first button holding
    /// a third, and a fourth button built after the dialog.
    /// </summary>
    private static UiFixture ButtonsUnderADialog(out int[] clicks, bool dialogShown)
    {
        // Slots 0 and 1 belong to the two buttons on the canvas, 2 to the one inside the dialog
        // and 3 to the one built after it.
        var counts = new int[4];
        clicks = counts;
        return new UiFixture(1920, 1080, canvas =>
        {
            for (int i = 0; i < 2; i++)
            {
                int index = i;
                var rect = UiFixture.Element(canvas, $"button{i}", Vector2.Zero, Vector2.Zero, new(100f + 300f * i, 100f), new(200f, 100f), Vector2.Zero);
                rect.SceneObject.AddComponent(new Image { Sprite = Sprite.RoundedPanel() });
                rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => counts[index]++);
            }
            var banner = UiFixture.Element(canvas, "banner", Vector2.Zero, Vector2.Zero, new(100f, 900f), new(800f, 100f), Vector2.Zero);
            banner.SceneObject.AddComponent(new Image { RaycastTarget = false });
            banner.SceneObject.AddComponent<AboveDialogs>();
            // The dialog covers x 800 to 1400 and y 400 to 800, which touches none of the other
            // buttons. A press they miss is therefore stopped by the dialog being shown, not by
            // lying beneath its rectangle.
            var dialog = UiFixture.Element(canvas, "dialog", Vector2.Zero, Vector2.Zero, new(800f, 400f), new(600f, 400f), Vector2.Zero);
            dialog.SceneObject.AddComponent<Image>();
            dialog.SceneObject.AddComponent<Dialog>();
            var inside = UiFixture.Element(dialog.SceneObject, "inside", Vector2.Zero, Vector2.Zero, new(50f, 50f), new(200f, 100f), Vector2.Zero);
            inside.SceneObject.AddComponent<Image>();
            inside.SceneObject.AddComponent<Button>().OnClick.AddListener(() => counts[2]++);
            // Deactivating the dialog takes the button inside it out as well, so without a dialog
            // a press at (900, 500) counts nowhere.
            dialog.SceneObject.SetActive(dialogShown);
            var late = UiFixture.Element(canvas, "late", Vector2.Zero, Vector2.Zero, new(1600f, 950f), new(200f, 100f), Vector2.Zero);
            late.SceneObject.AddComponent(new Image { Sprite = Sprite.RoundedPanel() });
            late.SceneObject.AddComponent<Button>().OnClick.AddListener(() => counts[3]++);
        });
    }

    [Theory]
    [InlineData(false, 1, 1, 0)]
    [InlineData(true, 0, 0, 1)]
    public void AShownDialogTakesEveryPress(bool dialogShown, int first, int second, int inside)
    {
        using var ui = ButtonsUnderADialog(out var clicks, dialogShown);
        // The points hit the first button, the second, the one inside the dialog, the late one,
        // and a bare part of the dialog. Each is clicked once through the pointer state and once
        // through reported changes, hence the doubled counts: 2, 2, 0, 2 without the dialog and 0,
        // 0, 2, 0 with it.
        foreach (var point in new[] { new Vector2(150f, 150f), new Vector2(450f, 150f), new Vector2(900f, 500f), new Vector2(1700f, 1000f), new Vector2(1000f, 750f) })
        {
            ui.Pointer(point, true);
            ui.Pointer(point, false);
            ui.PointerChanges((point, true), (point, false));
        }
        Assert.Equal(new[] { first * 2, second * 2, inside * 2, first * 2 }, clicks);
    }

    [Fact]
    public void AShownDialogDimsAllItsCanvasShowsBesideWhatDrawsAboveDialogs()
    {
        using var ui = ButtonsUnderADialog(out _, dialogShown: true);
        var list = new UiDrawList();
        UiLayout.Build(ui.Host.Runtime, list);
        var items = list.Items;
        // The dim has no element of its own to look up, so it is recognised as the sprite that
        // fills the whole screen; the others are found by the corners they were built with.
        int dim = items.FindIndex(i => i.Kind == UiDrawKind.Sprite && i.Rect == new Rect(0f, 0f, 1920f, 1080f));
        int dialog = items.FindIndex(i => i.Rect.X == 800f && i.Rect.Y == 400f);
        int banner = items.FindIndex(i => i.Rect.Y == 900f);
        int button = items.FindIndex(i => i.Rect.X == 100f && i.Rect.Y == 100f);
        int late = items.FindIndex(i => i.Rect.X == 1600f);
        // A higher index is drawn later and so on top. Build order alone would not give this
        // result: the late button is built after the dialog but must be dimmed, and the banner is
        // built before it but must stay in front.
        Assert.True(button < dim && late < dim && dim < dialog && dialog < banner, $"order: button {button}, late {late}, dim {dim}, dialog {dialog}, banner {banner}");
        Assert.True(items[dim].Color.A > 0.3f, "the dim darkens what lies behind");
        Assert.NotNull(list.FrontDialog);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ARestingMousePointerLightensTheButtonUnderIt(bool mouse, bool hovered)
    {
        using var ui = TwoButtons(out _);
        var button = ui.Host.Find("button0")!.GetComponent<Button>()!;
        // A middling colour leaves red and green room to rise, so that lightening can be measured.
        button.SceneObject.GetComponent<Image>()!.Color = new Rampart.Engine.Rendering.Color(0.3f, 0.4f, 0.5f);
        var list = new UiDrawList();
        UiLayout.Build(ui.Host.Runtime, list);
        var plain = list.Items.Find(i => i.Kind == UiDrawKind.Sprite).Color;

        var over = UiLayout.ToInputPosition(new Vector2(150f, 150f), ui.Host.Runtime.Screen);
        // The pointer only rests on the button and is not pressed. Both cases feed the same
        // position and differ in PointerHovers alone, so a pointer that does not hover must leave
        // the button unlit.
        ui.Host.HeadlessScreen!.InputFeed = input => { input.PointerHovers = mouse; input.PointerPosition = over; };
        ui.Host.Frame();
        Assert.Equal(hovered, button.IsHovered);
        // The same list is built again, and the comparison relies on Build replacing the earlier
        // items, as Find returns the first sprite, which is the first button.
        UiLayout.Build(ui.Host.Runtime, list);
        var shown = list.Items.Find(i => i.Kind == UiDrawKind.Sprite).Color;
        Assert.Equal(hovered, shown.R > plain.R || shown.G > plain.G);

        // (1500, 900) lies on neither button, so the hover has to end in the next frame instead of
        // staying with the button last touched.
        var away = UiLayout.ToInputPosition(new Vector2(1500f, 900f), ui.Host.Runtime.Screen);
        ui.Host.HeadlessScreen!.InputFeed = input => { input.PointerHovers = mouse; input.PointerPosition = away; };
        ui.Host.Frame();
        Assert.False(button.IsHovered);
    }
}
