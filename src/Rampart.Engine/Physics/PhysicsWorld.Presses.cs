using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rampart.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Whether a gentle kinematic capsule's press on a dynamic capsule is worked out from the two capsules' axes; default
    /// true. False leaves it to the physics library's general search, the way of any other pair of shapes: true only to
    /// weigh the one against the other.
    /// </summary>
    public bool PressesOfCapsulesByTheirAxes { get; set; } = true;

    /// <summary>
    /// Which pairs the step tests for contact: never a trigger (triggers only report overlaps, found by their own search).
    /// A gentle kinematic capsule (an enemy) pressing on a dynamic one (an enemy a launcher threw) is settled here: its
    /// shove is noted from the two capsules' axes and the pair goes no further.
    /// </summary>
    private sealed class ContactPairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IColliderShape a && a.Owner.IsTrigger || proxyB is IColliderShape b && b.Owner.IsTrigger) return false;
            return !(world.PressesOfCapsulesByTheirAxes && proxyA is RigidBodyShape shapeA && proxyB is RigidBodyShape shapeB && world.PressOfCapsules(shapeA, shapeB));
        }
    }

    /// <summary>
    /// Notes the shove of a gentle kinematic capsule on a dynamic capsule that it overlaps, as the contact the library
    /// would find gives it (the normal from the first capsule's axis towards the second's, the depth the two radii less
    /// the axes' distance); true when the pair is settled so, false when the library should test it as usual (other
    /// shapes or bodies, a body that sweeps for contacts, axes that cross).
    /// </summary>
    private bool PressOfCapsules(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        // The library takes the shape made first as the first of a pair.
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA == null || bodyB == null || bodyA == bodyB) return false;
        float limitA = GentleShoveFilter.ShoveLimit(shapeA), limitB = GentleShoveFilter.ShoveLimit(shapeB);
        bool gentleA = !float.IsPositiveInfinity(limitA);
        if (gentleA == !float.IsPositiveInfinity(limitB)) return false;
        var pushed = gentleA ? bodyB : bodyA;
        if (pushed.MotionType != MotionType.Dynamic || bodyA.EnableCcd || bodyB.EnableCcd) return false;
        if (!Axis(shapeA, out var startA, out var endA, out float radiusA) || !Axis(shapeB, out var startB, out var endB, out float radiusB)) return false;
        // Two bodies at rest are not tested by the library either.
        if (!bodyA.IsActive && !bodyB.IsActive) return true;
        ClosestOnSegments(startA, endA, startB, endB, out var onA, out var onB);
        // The library's normal points from the first shape towards the second.
        var apart = onB - onA;
        float distance = apart.Length();
        float reach = radiusA + radiusB;
        if (distance >= reach) return true;
        if (distance < 1e-5f) return false;
        var normal = apart / distance;
        NoteShove(shapeA, shapeB, pushed, gentleA, gentleA ? limitA : limitB, Convert.ToJ(normal), reach - distance);
        return true;
    }

    /// <summary>The world ends of a capsule's axis and its radius; false for any other shape.</summary>
    private static bool Axis(RigidBodyShape shape, out Vector3 start, out Vector3 end, out float radius)
    {
        var body = shape.RigidBody!;
        var position = Convert.ToVector3(body.Position);
        var turn = Convert.ToQuaternion(body.Orientation);
        CapsuleShape? capsule;
        Vector3 centre, half;
        if (shape is CapsulePart plain)
        {
            capsule = plain;
            centre = position;
            half = Vector3.Transform(new Vector3(0f, plain.Length * 0.5f, 0f), turn);
        }
        else if (shape is OffsetPart { OriginalShape: CapsuleShape inner } offset)
        {
            capsule = inner;
            centre = position + Vector3.Transform(offset.Offset, turn);
            half = Vector3.Transform(Vector3.Transform(new Vector3(0f, inner.Length * 0.5f, 0f), offset.Turn), turn);
        }
        else
        {
            start = end = Vector3.Zero;
            radius = 0f;
            return false;
        }
        start = centre - half;
        end = centre + half;
        radius = capsule.Radius;
        return true;
    }

    /// <summary>The nearest points of two segments to each other, one on each.</summary>
    internal static void ClosestOnSegments(Vector3 startA, Vector3 endA, Vector3 startB, Vector3 endB, out Vector3 onA, out Vector3 onB)
    {
        var d1 = endA - startA;
        var d2 = endB - startB;
        var r = startA - startB;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Point = 1e-12f;
        if (a <= Point && e <= Point)
        {
            s = t = 0f;
        }
        else if (a <= Point)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Point)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // Parallel axes: any point of the first will do; take its start.
                s = denominator > Point ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        onA = startA + d1 * s;
        onB = startB + d2 * t;
    }
}
