using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;

namespace Rampart.Engine.Tests.UI;

/// <summary>A headless host with one scene holding a canvas (scaled to 1920 × 1080, match 0.5) that tests fill.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width, int height, Action<SceneObject> build, float match = 0.5f)
    {
        Host = GameHost.Headless(scenes => scenes.Register("Ui", () =>
        {
            var content = new SceneContent();
            var canvas = content.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1920f, 1080f), MatchWidthOrHeight = match });
            build(canvas);
            return content;
        }), width, height);
        Assert.True(Host.LoadScene("Ui"));
        Host.Frame();
    }

    public GameHost Host { get; }

    public RectTransform Rect(string name) => Host.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>Moves the pointer to an interface screen point (bottom-left origin) and presses or releases it, then runs a frame.</summary>
    public void Pointer(Vector2 screenPoint, bool down)
    {
        // The devices are read after the frame begins (the previous frame's state is kept for "pressed this frame").
        var position = UiLayout.ToInputPosition(screenPoint, Host.Runtime.Screen);
        Host.HeadlessScreen!.InputFeed = input =>
        {
            input.PointerPosition = position;
            input.PointerDown = down;
        };
        Host.Frame();
    }

    /// <summary>
    /// Runs one frame in which the windowing layer reports presses and releases one by one, at interface screen points
    /// (bottom-left origin): true a press, false a release.
    /// </summary>
    public void PointerChanges(params (Vector2 ScreenPoint, bool Down)[] changes)
    {
        var screen = Host.Runtime.Screen;
        Host.HeadlessScreen!.InputFeed = input =>
        {
            foreach (var (point, down) in changes) input.AddPointerChange(down, UiLayout.ToInputPosition(point, screen));
        };
        Host.Frame();
        Host.HeadlessScreen!.InputFeed = null;
    }

    public static RectTransform Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        if (pivot.HasValue) rect.Pivot = pivot.Value;
        return rect;
    }

    public void Dispose() => Host.Dispose();
}
