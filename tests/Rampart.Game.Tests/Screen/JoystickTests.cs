/*
 * Drives MobileJoystick with a scripted pointer and checks its value, its knob and its visibility.
 * The nested Fixture builds a small scene around the joystick, loads it and runs a frame, after
 * which a test calls Pointer once per step. A press, a drag and a release are successive calls
 * with the pointer down, down elsewhere and then up, each taking one frame. The last test loads
 * the game scene instead, to check that the joystick and the screen layout parts are present
 * there.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Mobile;

namespace Rampart.Game.Tests.Screen;

public class JoystickTests
{
    /// <summary>
    /// A run-like screen at the reference size (canvas units are pixels): an input area over the left half and the
    /// joystick's 300 × 200 base (not square, so the knob moves on an ellipse) with its knob, under a canvas group.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = GameHost.Headless(scenes => scenes.Register("Run", () =>
            {
                var content = new SceneContent();
                var canvas = content.Add(new SceneObject("Canvas"));
                canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1920f, 1080f) });
                var area = new SceneObject("Area", canvas);
                // Takes 960 pixels off the right of a 1920 wide screen, so the area covers X from
                // 0 to 960.
                area.AddComponent<RectTransform>().Stretch(0f, 0f, 960f, 0f);
                // The colour is transparent, but the image gives the pointer something to hit.
                // Without it the area could not receive the press.
                area.AddComponent(new Image { Color = Rampart.Engine.Rendering.Color.Clear });
                var group = new SceneObject("Group", area);
                group.AddComponent<RectTransform>().Stretch();
                // The joystick's own graphics must not catch the pointer in place of the area that
                // carries the component.
                var canvasGroup = group.AddComponent(new CanvasGroup { BlocksPointer = false });
                var background = new SceneObject("Background", group);
                // The base starts centred on (200, 200), away from the press point, so a test can
                // tell that a press has moved it.
                var backgroundRect = background.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200f, 200f), new Vector2(300f, 200f));
                background.AddComponent(new Image { Sprite = Sprite.Circle, RaycastTarget = false });
                var handle = new SceneObject("Handle", background);
                // Anchored to the middle of the base, so an anchored position of zero means a
                // centred knob.
                var handleRect = handle.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
                area.AddComponent(new MobileJoystick { joystickBackground = backgroundRect, joystickHandle = handleRect, joystickCanvasGroup = canvasGroup });
                return content;
            }), 1920, 1080);
            Assert.True(Host.LoadScene("Run"));
            Host.Frame();
            Joystick = Host.FindFirst<MobileJoystick>()!;
        }

        public GameHost Host { get; }

        public MobileJoystick Joystick { get; }

        public float Opacity => Joystick.joystickCanvasGroup!.Alpha;

        public Vector2 HandlePosition => Joystick.joystickHandle!.AnchoredPosition;

        public void Pointer(Vector2 screenPoint, bool down)
        {
            // Tests give points in screen pixels measured as the interface does, while the input
            // feed expects its own coordinates, so the point is converted first.
            var position = UiLayout.ToInputPosition(screenPoint, Host.Runtime.Screen);
            // The feed stays installed after this call, so later frames keep the same pointer
            // state until the next call replaces it.
            Host.HeadlessScreen!.InputFeed = input =>
            {
                input.PointerPosition = position;
                input.PointerDown = down;
            };
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    private static readonly Vector2 Press = new(500f, 400f);

    [Fact]
    public void BeforeThePressTheJoystickIsHiddenAndAPressShowsItCentredUnderTheFinger()
    {
        using var f = new Fixture();
        Assert.Equal(0f, f.Opacity);
        Assert.Equal(Vector2.Zero, f.Joystick.InputVector);

        f.Pointer(Press, true);
        Assert.Equal(1f, f.Opacity);
        Assert.True(Vector2.Distance(Press, f.Joystick.joystickBackground!.ScreenPosition) < 1e-3f);
        Assert.Equal(Vector2.Zero, f.HandlePosition);
        Assert.Equal(Vector2.Zero, f.Joystick.InputVector);
    }

    /// <summary>
    /// The value is the offset divided by the half sizes, cut to length 1, and the knob is that
    /// value times the half sizes. For (300, 200) this gives (2, 2), cut to about (0.707, 0.707),
    /// which puts the knob at about (106.1, 70.7). For (-30, -20) it gives (-0.2, -0.2) with no
    /// cut, so the knob stays under the finger.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2> Drags => new()
    {
        // Offsets from the press point in pixels; the base is 300 wide (half-width 150) and 200 high (half-height 100).
        { "one half-width right", new(150f, 0f), new(1f, 0f), new(150f, 0f) },
        { "one and a half half-widths right", new(225f, 0f), new(1f, 0f), new(150f, 0f) },
        { "half a half-height up", new(0f, 50f), new(0f, 0.5f), new(0f, 50f) },
        { "beyond the rim on a diagonal", new(300f, 200f), Vector2.Normalize(new(1f, 1f)), new(150f * 0.70710677f, 100f * 0.70710677f) },
        { "inside on a diagonal", new(-30f, -20f), new(-0.2f, -0.2f), new(-30f, -20f) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DraggingGivesTheStickValueAndTheKnobFollowsOnTheEllipse(string name, Vector2 offset, Vector2 expected, Vector2 handle)
    {
        using var f = new Fixture();
        f.Pointer(Press, true);
        // Still held down at a new place, which makes this frame a drag and not a second press.
        f.Pointer(Press + offset, true);
        Assert.True(Vector2.Distance(expected, f.Joystick.InputVector) < 1e-4f, $"{name}: value {f.Joystick.InputVector}");
        Assert.True(f.Joystick.InputVector.Length() <= 1f + 1e-6f);
        Assert.True(Vector2.Distance(handle, f.HandlePosition) < 1e-3f, $"{name}: knob at {f.HandlePosition}");
    }

    [Fact]
    public void ReleasingZeroesAndHidesAtOnceAndTheBaseStaysWhereItWas()
    {
        using var f = new Fixture();
        f.Pointer(Press, true);
        f.Pointer(Press + new Vector2(100f, 0f), true);
        // Lifted at the very point of the last drag, so the reset can come just from the release.
        f.Pointer(Press + new Vector2(100f, 0f), false);
        Assert.Equal(Vector2.Zero, f.Joystick.InputVector);
        Assert.Equal(Vector2.Zero, f.HandlePosition);
        Assert.Equal(0f, f.Opacity);
        Assert.True(Vector2.Distance(Press, f.Joystick.joystickBackground!.ScreenPosition) < 1e-3f);
    }

    [Fact]
    public void APressOutsideTheInputAreaLeavesTheJoystickAlone()
    {
        using var f = new Fixture();
        // X 1500 lies beyond the area's right edge at 960, and the following call drags while
        // still outside.
        f.Pointer(new Vector2(1500f, 400f), true);
        f.Pointer(new Vector2(1600f, 400f), true);
        Assert.Equal(0f, f.Opacity);
        Assert.Equal(Vector2.Zero, f.Joystick.InputVector);
    }

    [Fact]
    public void TheRunSceneHasTheJoystickOnItsCanvasAndTheScreenLayoutManager()
    {
        using var host = GameHost.Headless(Content.GameScenes.Register);
        Assert.True(host.LoadScene(Content.GameScenes.GameScene));
        host.RunFrames(2);
        // Inactive objects are included, so the search does not depend on whether the joystick's
        // object is switched on.
        var joystick = host.FindFirst<MobileJoystick>(includeInactive: true);
        Assert.NotNull(joystick);
        Assert.NotNull(joystick!.GetComponentInParent<Canvas>());
        Assert.NotNull(host.FindFirst<Tevaron.OrientationManager>());
        Assert.NotNull(host.FindFirst<Tevaron.ResponsiveCamera>());
        Assert.Equal(0f, joystick.joystickCanvasGroup!.Alpha);
    }
}
