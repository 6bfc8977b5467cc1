using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Rendering;

public sealed partial class ParticleEffect
{
    /// <summary>Gravity used when the runtime has no physics world, units/s².</summary>
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>How far off a surface a bouncing particle is put back, world units, so its next test starts outside.</summary>
    private const float BounceClearance = 0.01f;

    private PhysicsWorld? _physics;
    private int _collisionCursor;

    /// <summary>
    /// Tests the paths of up to <see cref="MaxCollisionChecksPerFrame"/> particles, taking turns from where the last
    /// frame stopped, and lets the ones that hit something die or bounce (and tell this object's components).
    /// </summary>
    private void Collide(Vector3 position, Quaternion rotation)
    {
        var physics = _physics;
        if (physics == null) return;
        int n = _count;
        int budget = Math.Min(n, MaxCollisionChecksPerFrame);
        if (budget <= 0) return;
        int start = (int)((uint)_collisionCursor % (uint)n);
        _collisionCursor = start + budget;
        bool local = SimulationSpace == ParticleSpace.Local;
        var triggers = CollideWithTriggers ? QueryTriggers.Collide : QueryTriggers.Ignore;
        int mask = CollisionMask;
        int version = _structureVersion;
        bool anyDied = false;
        for (int k = 0; k < budget; k++)
        {
            int i = start + k;
            if (i >= n) i -= n;
            ref var p = ref _particles[i];
            if (p.Age >= p.Lifetime) continue;
            var now = local ? position + Vector3.Transform(p.Position, rotation) : p.Position;
            var path = now - p.CheckedFrom;
            float length = path.Length();
            if (length < 1e-6f) continue;
            if (!physics.Raycast(p.CheckedFrom, path, out var hit, length, mask, triggers))
            {
                p.CheckedFrom = now;
                continue;
            }
            if (CollisionResponse == ParticleCollisionResponse.Bounce) Bounce(ref p, hit, position, rotation);
            else
            {
                p.Age = p.Lifetime;
                anyDied = true;
            }
            if (!SendHitNotifications) continue;
            NotifyHit(hit.Collider.SceneObject);
            // A hook may have cleared the effect, shrunk its pool or destroyed its object: stop testing the old list.
            if (version != _structureVersion || !IsAlive) break;
        }
        if (anyDied) RemoveDead();
    }

    private void Bounce(ref Particle p, in RayHit hit, Vector3 position, Quaternion rotation)
    {
        bool local = SimulationSpace == ParticleSpace.Local;
        var velocity = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
        var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : -Vector3.Normalize(velocity);
        float into = Vector3.Dot(velocity, normal);
        if (into < 0f) velocity -= normal * (into * (1f + Math.Clamp(Bounciness, 0f, 1f)));
        var point = hit.Point + normal * BounceClearance;
        p.CheckedFrom = point;
        if (local)
        {
            var back = Quaternion.Inverse(rotation);
            p.Position = Vector3.Transform(point - position, back);
            p.Velocity = Vector3.Transform(velocity, back);
        }
        else
        {
            p.Position = point;
            p.Velocity = velocity;
        }
    }

    /// <summary>Tells every enabled component on this object that a particle hit <paramref name="other"/>.</summary>
    private void NotifyHit(SceneObject other)
    {
        var owner = SceneObject;
        var components = owner.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.OnParticleHit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{owner.Name}' failed in its particle hit: {e}");
            }
        }
    }

    /// <summary>Drops the particles that died at a hit, keeping the others in order.</summary>
    private void RemoveDead()
    {
        var particles = _particles;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            if (particles[i].Age >= particles[i].Lifetime) continue;
            if (write != i) particles[write] = particles[i];
            write++;
        }
        _count = write;
    }
}
