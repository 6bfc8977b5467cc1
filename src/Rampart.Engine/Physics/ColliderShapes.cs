using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rampart.Engine.Physics;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxPart(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SpherePart(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsulePart(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape placed away from its body's origin (a centre offset, a child object, a turned capsule).</summary>
internal sealed class OffsetPart(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion turn)
    : TransformedShape(shape, Convert.ToJ(offset), Convert.ToMatrix(turn)), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>Where the shape's centre sits in its body's frame.</summary>
    public Vector3 Offset { get; } = offset;

    /// <summary>How the shape is turned in its body's frame.</summary>
    public Quaternion Turn { get; } = turn;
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
