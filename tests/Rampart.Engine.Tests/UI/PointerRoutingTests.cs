using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Engine.Tests.UI;

public class PointerRoutingTests
{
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
        var counts = new int[2];
        clicks = counts;
        return new UiFixture(1920, 1080, canvas =>
        {
            for (int i = 0; i < 2; i++)
            {
                int index = i;
                var rect = UiFixture.Element(canvas, $"button{i}", Vector2.Zero, Vector2.Zero, new(100f + 300f * i, 100f), new(200f, 100f), Vector2.Zero);
                rect.SceneObject.AddComponent(new Image { Sprite = Sprite.RoundedPanel() });
                var button = rect.SceneObject.AddComponent(new Button { Interactable = i == 0 || secondInteractable });
                button.OnClick.AddListener(() => counts[index]++);
            }
        });
    }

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
            hidden.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f });
            hidden.SceneObject.AddComponent<Image>();
            hidden.SceneObject.AddComponent<PressRecorder>();
        });
        ui.Pointer(new(50f, 50f), true);
        ui.Pointer(new(50f, 50f), false);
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
        var sprites = list.Items.FindAll(i => i.Kind == UiDrawKind.Sprite);
        Assert.Equal(2, sprites.Count);
        Assert.Equal(1f, sprites[0].Color.A);
        Assert.True(sprites[1].Color.A < 1f && sprites[1].Color.R < 1f, "the disabled button is drawn dimmed");
        Assert.Contains(list.Items, i => i.Kind == UiDrawKind.Outline);
    }
}
