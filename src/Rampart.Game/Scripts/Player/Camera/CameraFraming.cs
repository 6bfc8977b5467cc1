using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Chooses what the follow camera frames: the car in the middle of the screen with as much room behind it as ahead,
/// from a steeper and higher place when the screen is held upright (so no band of sky tops the narrow view), and the
/// wreck from close above once the car's health is gone. It keeps the point the camera aims at straight above the
/// car in world axes, so a tumbling wreck does not swing the view round into the scenery.
/// </summary>
[ExecutionOrder(-10)]
public sealed class CameraFraming : Component
{
    /// <summary>The follow camera whose offset this sets; taken from the same object when left empty.</summary>
    public CameraFollow? follow;

    /// <summary>The car.</summary>
    public Transform? player;

    /// <summary>The point the follow camera aims at; kept at the aim height above the car.</summary>
    public Transform? aim;

    /// <summary>The car's health, to know when it is wrecked; taken from the car when left empty.</summary>
    public PlayerHealthController? health;

    /// <summary>Height of the aim point above the car's origin while driving, world units.</summary>
    public float aimHeight = 1.2f;

    /// <summary>Camera position minus the aim point on a screen wider than high, world axes.</summary>
    public Vector3 landscapeOffset = new(0f, 8.6f, -11.8f);

    /// <summary>Camera position minus the aim point on a screen higher than wide, world axes.</summary>
    public Vector3 portraitOffset = new(0f, 12.2f, -12.4f);

    /// <summary>Height of the aim point above the wreck, world units.</summary>
    public float wreckAimHeight = 0.5f;

    /// <summary>Camera position minus the aim point once the car is wrecked: close and from high above, over the scenery.</summary>
    public Vector3 wreckOffset = new(0f, 11f, -5.5f);

    /// <summary>Whether the framing of the last tick was the wreck's.</summary>
    public bool FramesWreck { get; private set; }

    protected override void OnStart()
    {
        if (!follow.Exists()) follow = GetComponent<CameraFollow>();
        if (!health.Exists() && player.Exists()) health = player!.SceneObject.GetComponent<PlayerHealthController>();
        // The first picture is already framed for the screen it is shown on, not eased in from another place.
        if (!Frame() || !follow.Exists() || !aim.Exists()) return;
        Transform.Position = aim!.Position + follow!.offset;
        follow.currentVelocity = Vector3.Zero;
        Transform.LookAt(aim.Position, Vector3.UnitY);
    }

    protected override void OnLateUpdate() => Frame();

    private bool Frame()
    {
        if (!follow.Exists() || !player.Exists()) return false;
        FramesWreck = health.Exists() && health!.IsDead;
        bool portrait = Screen.Height > Screen.Width;
        follow!.offset = FramesWreck ? wreckOffset : portrait ? portraitOffset : landscapeOffset;
        if (aim.Exists()) aim!.Position = player!.Position + new Vector3(0f, FramesWreck ? wreckAimHeight : aimHeight, 0f);
        return true;
    }
}
