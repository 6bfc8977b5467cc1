using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>Where a particle effect's particles are born and which way they fly, along its object's forward (+Z).</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/> across the forward axis, spreading out to <see cref="ParticleEffect.ShapeAngle"/> from it.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleEffect.ShapeRadius"/>, outwards in every direction.</summary>
    Sphere,

    /// <summary>From the object's origin, straight along its forward axis.</summary>
    Point,
}

/// <summary>Which space particles live in once they are born.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with their object (a flame that turns with its nozzle).</summary>
    Local,

    /// <summary>Particles stay where they were born while their object moves on (dust left behind a car).</summary>
    World,
}

/// <summary>What a particle does when it meets a collider.</summary>
public enum ParticleCollisionResponse
{
    /// <summary>The particle ends at the hit.</summary>
    Die,

    /// <summary>The particle bounces off, keeping <see cref="ParticleEffect.Bounciness"/> of its speed into the surface.</summary>
    Bounce,
}

/// <summary>A number of particles emitted at once, <paramref name="Time"/> seconds into each cycle of the effect.</summary>
/// <param name="Time">Seconds from the start of the cycle; 0 fires as the effect starts.</param>
/// <param name="Count">Particles emitted.</param>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A value picked at random between two bounds for each new particle (the same bound twice: a fixed value). A plain
/// number converts to a fixed range, so a designer writes <c>StartSize = 0.5f</c> or <c>StartSize = new(0.3f, 0.6f)</c>.
/// </summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> (0..1) of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public float At(float t) => Min + (Max - Min) * t;
}

/// <summary>One live particle of an effect.</summary>
public struct Particle
{
    /// <summary>Position in the effect's simulation space (world, or relative to the effect's object), world units.</summary>
    public Vector3 Position;

    /// <summary>Velocity in the simulation space, world units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since the particle was born.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Diameter at birth, world units, before the size over lifetime.</summary>
    public float StartSize;

    /// <summary>Colour at birth, before the colour over lifetime.</summary>
    public Color StartColor;

    /// <summary>World position the particle's path was last tested for collisions from.</summary>
    internal Vector3 CheckedFrom;

    /// <summary>Seconds it still has to move in its first frame (born part-way through the frame); negative: a whole frame.</summary>
    internal float Pending;

    /// <summary>Share of its life the particle has lived, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
