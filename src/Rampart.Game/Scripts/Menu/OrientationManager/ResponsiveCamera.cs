using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

using Rampart.Game.Scripts.Progress;

namespace Tevaron;

/// <summary>Switches its camera's field of view between a landscape and a portrait value when the screen turns.</summary>
[RequiresComponent(typeof(Camera))]
public sealed class ResponsiveCamera : Component
{
    /// <summary>Field of view in landscape, degrees.</summary>
    public float landscapeFOV = 50f;

    /// <summary>Field of view in portrait, degrees.</summary>
    public float portraitFOV = 75f;

    private Camera? _cam;
    private bool _lastIsPortrait;
    private bool _firstRun = true;

    protected override void OnCreate() => _cam = GetComponent<Camera>();

    protected override void OnStart() => UpdateFOV();

    protected override void OnUpdate() => CheckOrientation();

    /// <summary>Applies the field of view when the screen's orientation changed (or nothing was applied yet).</summary>
    public void CheckOrientation()
    {
        bool portrait = Screen.Height > Screen.Width;
        if (portrait == _lastIsPortrait && !_firstRun) return;
        _lastIsPortrait = portrait;
        _firstRun = false;
        UpdateFOV();
    }

    /// <summary>Sets the camera's field of view for the orientation last applied.</summary>
    public void UpdateFOV()
    {
        if (!_cam.Exists()) return;
        _cam!.FieldOfView = _lastIsPortrait ? portraitFOV : landscapeFOV;
    }
}
