using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Keeps the camera at a fixed world-space offset from the car, eased by critically damped smoothing, and aims it at
/// the car. The offset does not turn with the car: the view keeps its compass direction.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>The followed object, the car.</summary>
    public Transform? target;

    /// <summary>Lower value = Faster, Higher value = Smoother (try 0.1 or 0.2)</summary>
    public float smoothTime = 0.2f;

    /// <summary>Camera position minus target position, in world axes.</summary>
    public Vector3 offset;

    /// <summary>Take the offset from the placement in the scene on the first tick.</summary>
    public bool autoOffset = true;

    /// <summary>Velocity state of the smoothing, kept between frames.</summary>
    public Vector3 currentVelocity;

    protected override void OnStart()
    {
        if (autoOffset && target.Exists()) offset = Transform.Position - target!.Position;
    }

    protected override void OnLateUpdate()
    {
        if (!target.Exists()) return;
        var desired = target!.Position + offset;
        Transform.Position = Motion.SmoothDamp(Transform.Position, desired, ref currentVelocity, smoothTime, Time.DeltaTime);
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
