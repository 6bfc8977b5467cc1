using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Mobile;

namespace Rampart.Game.Scripts.Player.Movment;

/// <summary>
/// Animates the car's wheel models (no effect on physics): steers the front wheels by the smoothed left/right input
/// and rolls every wheel in proportion to the car's forward speed.
/// </summary>
public sealed class WheelAnimator : Component
{
    /// <summary>Visuals only: front wheel models, steered and rolled.</summary>
    public List<Transform?> frontWheels = new();

    /// <summary>Visuals only: rear wheel models, rolled only.</summary>
    public List<Transform?> rearWheels = new();

    /// <summary>Steering angle at full input, degrees.</summary>
    public float maxSteerAngle = 30f;

    /// <summary>Roll in degrees per unit of forward speed per second.</summary>
    public float rotationMultiplier = 360f;

    /// <summary>Interpolation factor per second of the steering angle.</summary>
    public float steerSmoothSpeed = 10f;

    /// <summary>Touch joystick; optional.</summary>
    public MobileJoystick? mobileJoystick;

    private RigidBody? carRb;
    private InputAction moveAction = null!;
    private float currentSteerAngle;
    private float currentFrontRoll;
    private float currentRearRoll;

    /// <summary>Current steering angle, degrees.</summary>
    public float CurrentSteerAngle => currentSteerAngle;

    /// <summary>Accumulated roll of the front wheels, degrees (never wrapped).</summary>
    public float CurrentFrontRoll => currentFrontRoll;

    /// <summary>Accumulated roll of the rear wheels, degrees (never wrapped).</summary>
    public float CurrentRearRoll => currentRearRoll;

    protected override void OnCreate()
    {
        carRb = GetComponent<RigidBody>();
        moveAction = new InputAction("Steer");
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
        _bound.BindSteer(moveAction);
    }

    protected override void OnEnable() => moveAction.Enable();

    protected override void OnDisable() => moveAction.Disable();

    protected override void OnUpdate()
    {
        // A binding changed in the settings drives from the next frame (the pause panel opens them mid-run).
        if (_settings != null && !ReferenceEquals(_settings.Current.Controls, _bound)) BindControls();
        float s = moveAction.ReadValue().X + (mobileJoystick.Exists() ? mobileJoystick!.InputVector.X : 0f);
        AnimateWheels(Math.Clamp(s, -1f, 1f));
    }

    /// <summary>One animation step: steers and rolls the wheels for this frame.</summary>
    /// <param name="steerInput">Left/right input, −1..1.</param>
    public void AnimateWheels(float steerInput)
    {
        if (!carRb.Exists()) return;
        float dt = Time.DeltaTime;
        float vz = Transform.InverseTransformDirection(carRb!.Velocity).Z;
        float roll = vz * rotationMultiplier * dt;
        currentFrontRoll += roll;
        currentRearRoll += roll;
        currentSteerAngle += (maxSteerAngle * steerInput - currentSteerAngle) * Math.Clamp(dt * steerSmoothSpeed, 0f, 1f);

        var steer = Rotations.AngleAxis(currentSteerAngle, Vector3.UnitY);
        var frontRoll = Rotations.AngleAxis(currentFrontRoll, Vector3.UnitX);
        var front = steer * frontRoll;
        foreach (var wheel in frontWheels)
            if (wheel.Exists()) wheel!.LocalRotation = front;

        var rear = Rotations.AngleAxis(currentRearRoll, Vector3.UnitX);
        foreach (var wheel in rearWheels)
            if (wheel.Exists()) wheel!.LocalRotation = rear;
    }
}
