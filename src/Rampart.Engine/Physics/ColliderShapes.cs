using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rampart.Engine.Physics;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxPart(Collider owner, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;

    JVector IDynamicTreeProxy.Velocity => BoxReach.Velocity(this);
}

internal sealed class SpherePart(Collider owner, float radius) : SphereShape(radius), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;

    JVector IDynamicTreeProxy.Velocity => BoxReach.Velocity(this);
}

internal sealed class CapsulePart(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;

    JVector IDynamicTreeProxy.Velocity => BoxReach.Velocity(this);
}

/// <summary>A shape placed away from its body's origin (a centre offset, a child object, a turned capsule).</summary>
internal sealed class OffsetPart(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion turn)
    : TransformedShape(shape, Convert.ToJ(offset), Convert.ToMatrix(turn)), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;

    JVector IDynamicTreeProxy.Velocity => BoxReach.Velocity(this);

    /// <summary>Where the shape's centre sits in its body's frame.</summary>
    public Vector3 Offset { get; } = offset;

    /// <summary>How the shape is turned in its body's frame.</summary>
    public Quaternion Turn { get; } = turn;
}

/// <summary>
/// How far ahead the broad phase stretches a shape's box. The physics library stretches it by several steps of the
/// body's velocity, so that a moving body is filed again less often. A kinematic body's velocity is whatever its
/// transform did in the last step, and a crowd pressing in jostles at many times its walking speed: boxes that big
/// overlap dozens of neighbours, and each body filed again is tested against all of them. A kinematic body's box is
/// stretched by one step of its motion instead (never more than the library would), enough for it to meet a dynamic
/// body in the step it reaches it; dynamic bodies keep the library's reach. A body that only shoves (a finite
/// <see cref="RigidBody.MaxShoveSpeed"/>) is not stretched at all: its shoves come from overlaps, not foreseen contacts.
/// </summary>
internal static class BoxReach
{
    public static JVector Velocity(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body == null) return JVector.Zero;
        var velocity = body.Velocity;
        if (body.MotionType != MotionType.Kinematic || shape is not IColliderShape part || part.Owner.Host is not { } host) return velocity;
        if (host.Owner is { MaxShoveSpeed: < float.PositiveInfinity }) return JVector.Zero;
        return velocity * host.World.KinematicBoxReach;
    }
}

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class Convert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector3(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a quaternion in the physics library's column convention.</summary>
    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}
