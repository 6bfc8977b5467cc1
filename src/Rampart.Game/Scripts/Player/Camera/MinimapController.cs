using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Hangs the minimap camera straight above the car, looking down: with north (world +Z) at the top of the map, or,
/// when asked to turn with the car, with the way the car faces at the top.
/// </summary>
public sealed class MinimapController : Component
{
    /// <summary>The car.</summary>
    public Transform? playerTarget;

    /// <summary>Height of the camera above the car, world units.</summary>
    public float height = 50f;

    /// <summary>Turn the map with the car's heading (off: north stays at the top).</summary>
    public bool rotateWithPlayer = true;

    protected override void OnLateUpdate()
    {
        if (!playerTarget.Exists()) return;
        Transform.Position = playerTarget!.Position + new Vector3(0f, height, 0f);
        float yaw = rotateWithPlayer ? playerTarget.EulerAngles.Y : 0f;
        // Pitched 90° to look down, then turned about world up: the picture's top edge follows the heading.
        Transform.Rotation = Rotations.Euler(90f, yaw, 0f);
    }
}
