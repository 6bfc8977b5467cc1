using System.Numerics;
using Jitter2.Dynamics;
using Rampart.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampart.Engine.Physics;

/// <summary>
/// One body of the physics world and the scene object that places it: a rigid body component's object, or a static
/// collider's own object. Holds the poses the step needs (last written, last step, the one before) and its shapes.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, JBody body, RigidBody? owner, SceneObject anchor)
    {
        World = world;
        Body = body;
        Owner = owner;
        Anchor = anchor;
        Pose = anchor.Transform;
        // Lets a query tell a shape's host from the shape alone, without asking its collider.
        body.Tag = this;
    }

    public PhysicsWorld World { get; }

    public JBody Body { get; }

    /// <summary>The rigid body component; null for static scenery.</summary>
    public RigidBody? Owner { get; }

    /// <summary>The object whose transform is the body's pose.</summary>
    public SceneObject Anchor { get; }

    /// <summary>The anchor's transform, held here so that a sweep over the bodies need not go through each object.</summary>
    public readonly Transform Pose;

    public readonly List<Collider> Colliders = new();
    public int Index;
    public bool ShapesDirty = true;
    public bool MassDirty;
    /// <summary>The body changed kind: the broad phase's pairs of its shapes are to be drawn up again.</summary>
    public bool Repair;
    /// <summary>A kinematic body whose transform moved since the last step: queries test it at <see cref="QueryPosition"/>.</summary>
    public bool Displaced;
    public Vector3 QueryPosition;
    public Quaternion QueryRotation = Quaternion.Identity;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;
    public Vector3 StepPosition;
    public Quaternion StepRotation = Quaternion.Identity;
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;
    public bool WriteTargetToTransform;
    /// <summary>
    /// A move, a turn or a force was asked of the component since the last step (and at first): the step reads them
    /// from it. Otherwise the step need not read the component at all, which a crowd of bodies feels.
    /// </summary>
    public bool Pending = true;
    /// <summary>The component's constraints as of the last <see cref="ApplySettings"/>.</summary>
    public BodyConstraints Constraints;
    /// <summary>A kinematic body's velocity over its last step, units/s, and its turning, radians/s, in world axes.</summary>
    public Vector3 KinematicVelocity;
    public Vector3 KinematicAngularVelocity;
    /// <summary>The body's only collider when it sits on the anchor itself, as of the last build of its shapes (any change of its colliders marks the shapes dirty); otherwise null.</summary>
    public Collider? SoleOwnCollider;
    /// <summary>The scale <see cref="SoleOwnCollider"/>'s shape was built at.</summary>
    public Vector3 SoleBakedScale;
    /// <summary>
    /// How far the body may move in a step without sweeping for contacts: a share of its thinnest solid shape's reach
    /// when every solid shape is a sphere on the body's origin, else 0 (always swept), as of the last build of its
    /// shapes.
    /// </summary>
    public float SweepFreeMotion;
    public float LinearDamping = -1f;
    public float AngularDamping = -1f;

    public bool IsStatic => Owner == null;

    // The kind as of the last ApplySettings (which a change of the component's kind calls at once), held here so
    // that a sweep over the bodies need not read each component.
    private bool _kinematic;

    public bool IsKinematic => Owner != null && _kinematic;

    public bool IsDynamic => Owner != null && !_kinematic;

    /// <summary>Places the body where the pose says, with no motion in between.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Body.Position = Convert.ToJ(position);
        Body.Orientation = Convert.ToJ(rotation);
        StepPosition = PreviousPosition = position;
        StepRotation = PreviousRotation = rotation;
    }

    /// <summary>Carries the component's settings over to the physics body.</summary>
    public void ApplySettings()
    {
        World.Touch();
        if (Owner == null)
        {
            if (Body.MotionType != MotionType.Static) Body.MotionType = MotionType.Static;
            return;
        }
        _kinematic = Owner.IsKinematic;
        Constraints = Owner.Constraints;
        var type = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != type)
        {
            Body.MotionType = type;
            // The broad phase chose this body's pairs by its old kind: filing its shapes again lets it choose anew.
            Repair = true;
        }
        Body.AffectedByGravity = Owner.UseGravity;
        // Asked for, a body sweeps until its first step finds whether its motion needs it.
        if (Body.EnableCcd != Owner.ContinuousCollision) Body.EnableCcd = Owner.ContinuousCollision;
        var allowed = AllowedMotion(Owner.Constraints);
        if (Body.AllowedMotion != allowed) Body.AllowedMotion = allowed;
    }

    /// <summary>The velocity with its frozen axes taken out.</summary>
    public Vector3 Allowed(Vector3 v, bool angular)
    {
        if (Owner == null) return Vector3.Zero;
        var c = Constraints;
        if (c == BodyConstraints.None) return v;
        if (angular)
        {
            if ((c & BodyConstraints.FreezeRotationX) != 0) v.X = 0f;
            if ((c & BodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
            if ((c & BodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        }
        else
        {
            if ((c & BodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & BodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & BodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        }
        return v;
    }

    private static MotionAxes AllowedMotion(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
