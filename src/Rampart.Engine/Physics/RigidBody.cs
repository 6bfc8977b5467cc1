using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Physics;

/// <summary>
/// Makes its object a rigid body: moved by physics (dynamic), or following its transform and pushing what it meets
/// (kinematic). Colliders on the object and on children without a body of their own are its shapes. Velocities are
/// in world axes: units/s and radians/s. Forces wait for the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private BodyConstraints _constraints;
    private bool _continuous;

    internal BodyHost? Host;
    internal Vector3 PendingLinear;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingTorqueForce;
    internal Vector3 PendingLinearForce;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularVelocityChange;
    internal Quaternion? PendingRotation;
    internal Vector3? PendingPosition;

    /// <summary>Mass in kilograms; default 1. Values at or below zero are raised to 0.0001.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            if (Host == null) return;
            Host.MassDirty = true;
            Host.World.Touch();
        }
    }

    /// <summary>Linear drag per second (0 = none): each step keeps 1 − drag × step of the velocity; default 0.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>; default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Whether gravity pulls the body; default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Host?.ApplySettings(); }
    }

    /// <summary>Kinematic: follows its transform (physics does not move it) and pushes dynamic bodies; default false.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Host == null) return;
            Host.KinematicVelocity = Vector3.Zero;
            Host.KinematicAngularVelocity = Vector3.Zero;
            Host.ApplySettings();
        }
    }

    /// <summary>
    /// While kinematic, the fastest it shoves the dynamic bodies it touches, units per second, along the floor only;
    /// default infinity: an ordinary contact, which a kinematic body wins with unbounded strength. With a finite limit
    /// a crowd still shoves a car aside, but cannot crush it into a crate or press it down into the floor.
    /// </summary>
    public float MaxShoveSpeed { get; set; } = float.PositiveInfinity;

    /// <summary>Motions the body may not make, in world axes; default <see cref="BodyConstraints.None"/> (all free).</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Host?.ApplySettings(); }
    }

    /// <summary>Continuous collision detection for fast bodies (costs more); default false.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; Host?.ApplySettings(); }
    }

    /// <summary>Draw the body between its last two physics poses instead of jumping from step to step; default false.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Linear velocity in world units per second. A kinematic body reports the velocity of its last step. Values that are not finite are ignored.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Host == null) return Vector3.Zero;
            return _isKinematic ? Host.KinematicVelocity : Convert.ToVector3(Host.Body.Velocity);
        }
        set
        {
            // A value that is not a number (a zero direction normalised, say) would carry the body off the world.
            if (Host == null || _isKinematic || !IsFinite(value)) return;
            Host.Body.Velocity = Convert.ToJ(Host.Allowed(value, angular: false));
        }
    }

    /// <summary>Angular velocity in world axes, radians per second. Values that are not finite are ignored.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Host == null) return Vector3.Zero;
            return _isKinematic ? Host.KinematicAngularVelocity : Convert.ToVector3(Host.Body.AngularVelocity);
        }
        set
        {
            if (Host == null || _isKinematic || !IsFinite(value)) return;
            Host.Body.AngularVelocity = Convert.ToJ(Host.Allowed(value, angular: true));
        }
    }

    /// <summary>World position of the body as the physics world holds it (the last step, or the latest move).</summary>
    public Vector3 Position => Host != null ? Convert.ToVector3(Host.Body.Position) : Transform.Position;

    /// <summary>World rotation of the body as the physics world holds it.</summary>
    public Quaternion Rotation => Host != null ? Convert.ToQuaternion(Host.Body.Orientation) : Transform.Rotation;

    /// <summary>Whether the body is in a physics world now (enabled, on an active object).</summary>
    public bool IsInWorld => Host != null;

    /// <summary>Adds a force (or acceleration, impulse, velocity change) at the centre of mass; it takes effect in the next step. Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingLinearForce += force / _mass; break;
            case ForceMode.Acceleration: PendingLinearForce += force; break;
            case ForceMode.Impulse: PendingLinear += force / _mass; break;
            case ForceMode.VelocityChange: PendingLinear += force; break;
        }
        MarkPending();
    }

    /// <summary>Adds a torque in world axes (newton-metres for force and impulse; rad/s² or rad/s for the mass-free modes); it takes effect in the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorqueForce += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
        MarkPending();
    }

    /// <summary>Turns the body to a world rotation inside the next physics step (a kinematic body turns there smoothly, pushing what it meets).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsFinite(rotation)) return;
        PendingRotation = Quaternion.Normalize(rotation);
        MarkPending();
    }

    /// <summary>Moves the body to a world position inside the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        PendingPosition = position;
        MarkPending();
    }

    /// <summary>Stops the body at once: zero linear and angular velocity, pending forces dropped.</summary>
    public void Stop()
    {
        PendingLinear = PendingLinearForce = PendingAngularImpulse = PendingTorqueForce = Vector3.Zero;
        PendingAngularAcceleration = PendingAngularVelocityChange = Vector3.Zero;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => Runtime.GetModule<PhysicsWorld>()?.AddBody(this);

    protected internal override void OnDisable() => Runtime.GetModule<PhysicsWorld>()?.RemoveBody(this);

    protected internal override void OnDestroy() => KeptHost?.World.ReleaseKept(this);

    /// <summary>This body's host while the component is switched off, held for its return.</summary>
    internal BodyHost? KeptHost;

    /// <summary>The object is being destroyed: its switching-off is its last, and nothing takes it back into the world.</summary>
    internal bool BeingDestroyed;

    internal void ClearPending()
    {
        PendingLinear = PendingLinearForce = PendingAngularImpulse = PendingTorqueForce = Vector3.Zero;
        PendingAngularAcceleration = PendingAngularVelocityChange = Vector3.Zero;
        PendingRotation = null;
        PendingPosition = null;
    }

    /// <summary>Tells the body's host that the next step has something to read here (a new host assumes so by itself).</summary>
    private void MarkPending()
    {
        if (Host != null) Host.Pending = true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
