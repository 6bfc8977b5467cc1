using System.Numerics;

namespace Rampart.Engine.Maths;

/// <summary>Vector helpers: angles, move-towards, critically damped smoothing and frame-rate independent easing.</summary>
public static class Motion
{
    /// <summary>Unsigned angle in degrees between two vectors; 0 when either is zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rotations.RadToDeg;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves a point towards a target by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance < 1e-9f) return target;
        return current + delta / distance * maxDistance;
    }

    /// <summary>The easing factor clamp(dt × rate, 0, 1): the share of the remaining gap to close this frame.</summary>
    public static float EaseFactor(float deltaTime, float rate) => Math.Clamp(deltaTime * rate, 0f, 1f);

    /// <summary>
    /// Critically damped smoothing towards a target: no oscillation, slower for a larger <paramref name="smoothTime"/>
    /// (seconds), and never past the target (a step that would pass it lands on it and zeroes the velocity).
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Past the target along the approach, or drifting away from a target already reached.
        var approach = target - current;
        if (Vector3.Dot(approach, output - target) > 0f || (approach == Vector3.Zero && output != target))
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Critically damped smoothing of one value; see the vector form.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        float before = current - target, after = output - target;
        if ((before >= 0f && after < 0f) || (before <= 0f && after > 0f))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
