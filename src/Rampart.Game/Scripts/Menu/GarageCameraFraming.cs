using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Places the garage camera for the screen's orientation: beside the panels in landscape, above them in portrait,
/// so the car stays in the part of the screen the panels leave free.
/// </summary>
public sealed class GarageCameraFraming : Component
{
    /// <summary>Camera position in landscape, world units.</summary>
    public Vector3 landscapePosition = new(1.6f, 3.4f, -9.5f);

    /// <summary>Point the camera looks at in landscape.</summary>
    public Vector3 landscapeTarget = new(1.9f, 1.9f, 0f);

    /// <summary>Camera position in portrait, world units.</summary>
    public Vector3 portraitPosition = new(0f, 5f, -13.5f);

    /// <summary>Point the camera looks at in portrait.</summary>
    public Vector3 portraitTarget = new(0f, -3f, 0f);

    private bool _placed;
    private bool _lastIsPortrait;

    protected override void OnStart() => Place(Screen.IsPortrait);

    protected override void OnUpdate()
    {
        bool portrait = Screen.IsPortrait;
        if (!_placed || portrait != _lastIsPortrait) Place(portrait);
    }

    private void Place(bool portrait)
    {
        _placed = true;
        _lastIsPortrait = portrait;
        Transform.Position = portrait ? portraitPosition : landscapePosition;
        Transform.LookAt(portrait ? portraitTarget : landscapeTarget);
    }
}
