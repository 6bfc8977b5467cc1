using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The car's explosion: one burst of fire balls flung out in every direction, a slower cloud of dark smoke rising
/// after it, and sparks; the object removes itself once the last smoke has cleared (about two seconds).
/// </summary>
public static class ExplosionTemplate
{
    public static readonly Template Explosion = new("Explosion", Build);

    private static SceneObject Build()
    {
        // The smoke lives longest, so it sits on the root: the whole explosion goes when the smoke is done.
        var root = new SceneObject("Explosion");
        var fire = new SceneObject("Fire", root);
        fire.AddComponent(Burst(60, new ParticleRange(0.35f, 0.7f), new ParticleRange(3f, 8f), new ParticleRange(0.6f, 1.4f),
            Color.FromBytes(255, 196, 64), Color.FromBytes(255, 96, 24), Color.FromBytes(120, 20, 0, 0), 1.4f, 2.6f, additive: true, gravity: -0.2f));
        var smokeEffect = Burst(28, new ParticleRange(1.2f, 2f), new ParticleRange(1f, 3f), new ParticleRange(0.9f, 1.6f),
            Color.FromBytes(70, 64, 60, 210), Color.FromBytes(40, 38, 38, 190), Color.FromBytes(30, 30, 30, 0), 1f, 3.2f, additive: false, gravity: -0.35f);
        smokeEffect.ShapeRadius = 0.8f;
        root.AddComponent(smokeEffect);
        var sparks = new SceneObject("Sparks", root);
        sparks.AddComponent(Burst(40, new ParticleRange(0.4f, 0.9f), new ParticleRange(8f, 14f), new ParticleRange(0.08f, 0.16f),
            Color.FromBytes(255, 240, 170), Color.FromBytes(255, 180, 80), Color.FromBytes(255, 120, 40, 0), 1f, 1f, additive: true, gravity: 1.2f));
        return root;
    }

    private static ParticleEffect Burst(int count, ParticleRange lifetime, ParticleRange speed, ParticleRange size, Color start, Color alternative,
        Color end, float growFrom, float growTo, bool additive, float gravity)
    {
        var effect = new ParticleEffect
        {
            Looping = false,
            Duration = 0.2f,
            EmissionRate = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.5f,
            SimulationSpace = ParticleSpace.World,
            StartLifetime = lifetime,
            StartSpeed = speed,
            StartSize = size,
            StartColor = start,
            StartColorAlternative = alternative,
            ColorOverLifetimeEnd = end,
            SizeOverLifetimeStart = growFrom,
            SizeOverLifetimeEnd = growTo,
            GravityModifier = gravity,
            Additive = additive,
            MaxParticles = count,
            DestroyWhenFinished = true,
        };
        effect.Bursts.Add(new ParticleBurst(0f, count));
        return effect;
    }
}
