using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rampart.Engine.Physics;

/// <summary>What a shape is for the exact tests of spheres and capsules: one of these, or anything else.</summary>
internal enum RoundKind : byte
{
    Other,
    Sphere,
    Capsule,
}

/// <summary>
/// Spheres and capsules (on their own or placed off their body's origin) as a segment and a radius in the world, and
/// the ray and sphere tests against them worked out exactly: cheaper than the physics library's general tests, which
/// find the same contact by iteration. Every query answers a moved body's round shape through these, so two ways of
/// finding a body (the grid or one by one) give the very same numbers.
/// </summary>
internal static class RoundShapes
{
    /// <summary>The segment and radius of a round shape on a body placed at the given pose; <see cref="RoundKind.Other"/> for other shapes.</summary>
    public static RoundKind Describe(RigidBodyShape shape, Vector3 bodyPosition, Quaternion bodyRotation, out Vector3 a, out Vector3 b, out float radius)
    {
        var inner = shape;
        var offset = Vector3.Zero;
        var turn = Quaternion.Identity;
        bool placed = false;
        if (shape is OffsetPart part)
        {
            inner = part.OriginalShape;
            offset = part.Offset;
            turn = part.Turn;
            placed = true;
        }
        var at = placed ? bodyPosition + Vector3.Transform(offset, bodyRotation) : bodyPosition;
        switch (inner)
        {
            case SphereShape sphere:
                a = b = at;
                radius = sphere.Radius;
                return RoundKind.Sphere;
            case CapsuleShape capsule:
            {
                var half = Vector3.Transform(new Vector3(0f, capsule.Length * 0.5f, 0f), placed ? bodyRotation * turn : bodyRotation);
                a = at - half;
                b = at + half;
                radius = capsule.Radius;
                return RoundKind.Capsule;
            }
            default:
                a = b = Vector3.Zero;
                radius = 0f;
                return RoundKind.Other;
        }
    }

    /// <summary>Whether a sphere of radius <paramref name="reach"/> about <paramref name="center"/> touches the round shape.</summary>
    public static bool SphereTouches(Vector3 a, Vector3 b, float radius, Vector3 center, float reach)
    {
        float r = radius + reach;
        return Vector3.DistanceSquared(ClosestOnSegment(a, b, center), center) <= r * r;
    }

    /// <summary>
    /// Where a ray (direction of length 1) first enters the round shape, and the surface's normal there. A ray that
    /// starts inside the shape or within <paramref name="startsInside"/> of its surface does not hit it.
    /// </summary>
    public static bool RayHits(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction, float startsInside, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float r2 = radius * radius;
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, origin), origin) <= r2) return false;
        // Outside every piece, the first entry into the capsule is the first entry into its side or either end.
        float best = float.PositiveInfinity;
        var axis = b - a;
        float axis2 = axis.LengthSquared();
        if (axis2 > 1e-12f)
        {
            var fromA = origin - a;
            float along = Vector3.Dot(axis, direction);
            float k2 = axis2 - along * along;
            float k1 = axis2 * Vector3.Dot(direction, fromA) - Vector3.Dot(axis, fromA) * along;
            float k0 = axis2 * fromA.LengthSquared() - Vector3.Dot(axis, fromA) * Vector3.Dot(axis, fromA) - r2 * axis2;
            float h = k1 * k1 - k2 * k0;
            if (k2 > 1e-9f * axis2 && h >= 0f)
            {
                float t = (-k1 - MathF.Sqrt(h)) / k2;
                float y = Vector3.Dot(axis, fromA) + t * along;
                if (t >= 0f && y > 0f && y < axis2) best = t;
            }
            best = MathF.Min(best, EntersSphere(b, r2, origin, direction));
        }
        best = MathF.Min(best, EntersSphere(a, r2, origin, direction));
        if (!(best > startsInside) || float.IsPositiveInfinity(best)) return false;
        distance = best;
        var point = origin + direction * best;
        normal = Vector3.Normalize(point - ClosestOnSegment(a, b, point));
        return true;
    }

    /// <summary>Distance along the ray to where it enters the sphere, infinity if it misses (the origin is outside).</summary>
    private static float EntersSphere(Vector3 centre, float r2, Vector3 origin, Vector3 direction)
    {
        var fromCentre = origin - centre;
        float b = Vector3.Dot(fromCentre, direction);
        float h = b * b - (fromCentre.LengthSquared() - r2);
        if (h < 0f) return float.PositiveInfinity;
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        float t = length2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
        return a + ab * t;
    }
}
