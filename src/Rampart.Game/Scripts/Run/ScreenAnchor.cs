using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using ViewCamera = Rampart.Engine.Rendering.Camera;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// Keeps an interface element over a point of the arena as the run's camera sees it (the base pad's countdown sits
/// on the pad). Put off the screen while the point is behind the camera. Runs after the camera has followed the car.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ScreenAnchor : Component
{
    /// <summary>The object the element follows.</summary>
    public Transform? target;

    /// <summary>The followed point's offset from the object, in world units (world axes).</summary>
    public Vector3 offset;

    /// <summary>The element placed over the point; this object's own rectangle when not set.</summary>
    public RectTransform? element;

    /// <summary>The camera that sees the point; the camera tagged "MainCamera" when not set.</summary>
    public ViewCamera? viewCamera;

    private bool _onScreen;

    /// <summary>Whether the point was in front of the camera when last placed.</summary>
    public bool OnScreen => _onScreen;

    // Placed at once when shown, so its first frame is not drawn where it was last hidden.
    protected override void OnEnable() => Place();

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (!element.Exists()) element = GetComponent<RectTransform>();
        if (!viewCamera.Exists()) viewCamera = Runtime.FindWithTag("MainCamera")?.GetComponent<ViewCamera>();
        if (!element.Exists() || !target.Exists() || !viewCamera.Exists()) return;
        var screen = Runtime.Screen;
        _onScreen = viewCamera!.ProjectToScreen(target!.Position + offset, screen.Width, screen.Height, out var point);
        // Behind the camera the element waits well off the screen; whoever shows it keeps that say.
        UiLayout.SetScreenPosition(element!, _onScreen ? point : new Vector2(-4f * screen.Width, -4f * screen.Height));
    }
}
