using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Mobile;

namespace Rampart.Game.Scripts.Player.Movment;

/// <summary>
/// Drives the player's car with world-relative steering: the merged "Move" and joystick value names a direction on
/// the arena floor, the car turns towards it and is pushed along its own forward axis. It never reverses, and every
/// physics step damps its sideways sliding.
/// </summary>
[RequiresComponent(typeof(RigidBody))]
public sealed class SimpleCarController : Component
{
    /// <summary>Drive strength: the push per step is forward × (speed × input) × step, as an acceleration.</summary>
    public float speed = 2500f;

    /// <summary>Turning rate: interpolation factor per second towards the input direction.</summary>
    public float turnSpeed = 10f;

    /// <summary>Share of the sideways velocity kept after each physics step.</summary>
    public float driftFactor = 0.95f;

    /// <summary>Touch joystick; optional.</summary>
    public MobileJoystick? mobileJoystick;

    private RigidBody? rb;
    private Vector2 moveInput;
    private InputAction moveAction = null!;
    private bool _stopped;

    /// <summary>The merged move value of the current frame; length 0..1.</summary>
    public Vector2 MoveInput => moveInput;

    /// <summary>The "Move" action this component owns.</summary>
    public InputAction MoveAction => moveAction;

    /// <summary>Whether the car has stopped driving for good (a wreck).</summary>
    public bool IsStopped => _stopped;

    /// <summary>
    /// The car is a wreck: from now on no input drives or turns it, and it coasts on what the physics leaves it (its
    /// tumble, its damping, the ground's friction).
    /// </summary>
    public void StopDriving()
    {
        _stopped = true;
        moveInput = Vector2.Zero;
    }

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>();
        moveAction = new InputAction("Move");
        BindControls();
        moveAction.Source = Input;
    }

    // The settings, and the bindings the action was made from.
    private SettingsStore? _settings;
    private ControlBindings? _bound;

    /// <summary>Binds the action to the keys and buttons of the settings (W A S D unless the player rebound them).</summary>
    private void BindControls()
    {
        _settings ??= Runtime.GetModule<SettingsStore>();
        _bound = _settings?.Current.Controls ?? new ControlBindings();
        _bound.BindDrive(moveAction);
    }

    protected override void OnEnable() => moveAction.Enable();

    protected override void OnDisable() => moveAction.Disable();

    protected override void OnUpdate()
    {
        if (_stopped) return;
        // A binding changed in the settings drives from the next frame (the pause panel opens them mid-run).
        if (_settings != null && !ReferenceEquals(_settings.Current.Controls, _bound)) BindControls();
        var a = moveAction.ReadValue();
        var j = mobileJoystick.Exists() ? mobileJoystick!.InputVector : Vector2.Zero;
        moveInput = a + j;
        if (moveInput.X * moveInput.X + moveInput.Y * moveInput.Y > 1f) moveInput /= moveInput.Length();
    }

    protected override void OnPhysicsTick()
    {
        if (_stopped || !rb.Exists()) return;
        float step = Time.DeltaTime;
        var rotation = rb!.Rotation;

        var local = Vector3.Transform(rb.Velocity, Quaternion.Inverse(rotation));
        local.X *= driftFactor;
        rb.Velocity = Vector3.Transform(local, rotation);

        float m = moveInput.Length();
        if (m <= 0.1f) return;
        var direction = Vector3.Normalize(new Vector3(moveInput.X, 0f, moveInput.Y));
        var target = Rotations.LookRotation(direction, Vector3.UnitY);
        rb.MoveRotation(Rotations.Slerp(rotation, target, Math.Clamp(turnSpeed * step, 0f, 1f)));

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        rb.AddForce(forward * (speed * m) * step, ForceMode.Acceleration);
    }
}
