using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The look of the weapons' shots: glowing tracer materials, the muzzle flash every shot carries, impact sparks, and
/// the flame itself. One set per weapon level, brighter and bigger as the level rises.
/// </summary>
public static class WeaponEffects
{
    /// <summary>Tracer colours per level: brass yellow, hot orange, white-blue plasma.</summary>
    public static readonly Color[] TracerColors =
    {
        Color.FromHex("#FFD24A"),
        Color.FromHex("#FF8A2A"),
        Color.FromHex("#8FE6FF"),
    };

    /// <summary>A flat, self-lit material per level for the bullets' tracers.</summary>
    public static readonly Material[] Tracers =
    {
        new(Shader.UnlitColor, TracerColors[0], "Tracer_L1"),
        new(Shader.UnlitColor, TracerColors[1], "Tracer_L2"),
        new(Shader.UnlitColor, TracerColors[2], "Tracer_L3"),
    };

    /// <summary>Impact sparks per level: a short spray of hot sparks that fall as they fade.</summary>
    public static readonly Template[] Impacts =
    {
        SparksTemplate(0),
        SparksTemplate(1),
        SparksTemplate(2),
    };

    private static Template SparksTemplate(int level) => new($"ImpactSparks_L{level + 1}", () =>
    {
        var sparks = new SceneObject($"ImpactSparks_L{level + 1}") { Layer = Layers.IgnoreRaycast };
        sparks.AddComponent(new ParticleEffect
        {
            Looping = false,
            Duration = 0.3f,
            EmissionRate = 0f,
            SimulationSpace = ParticleSpace.World,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.1f,
            StartLifetime = new ParticleRange(0.15f, 0.35f + 0.05f * level),
            StartSpeed = new ParticleRange(2.5f, 5f + level),
            StartSize = new ParticleRange(0.08f + 0.03f * level, 0.18f + 0.05f * level),
            StartColor = Color.White,
            StartColorAlternative = TracerColors[level],
            ColorOverLifetimeEnd = TracerColors[level].WithAlpha(0f),
            SizeOverLifetimeEnd = 0.3f,
            GravityModifier = 1.2f,
            Additive = true,
            MaxParticles = 32,
            Bursts = { new ParticleBurst(0f, 10 + 5 * level) },
        });
        return sparks;
    });

    /// <summary>A bright flash at the muzzle, left behind in the world as the shot flies off.</summary>
    public static void MuzzleFlash(SceneObject shot, int level, float size)
    {
        var flash = new SceneObject("MuzzleFlash", shot);
        flash.AddComponent(new ParticleEffect
        {
            Looping = false,
            Duration = 0.1f,
            EmissionRate = 0f,
            SimulationSpace = ParticleSpace.World,
            Shape = ParticleShape.Cone,
            ShapeAngle = 20f,
            ShapeRadius = 0.03f,
            StartLifetime = new ParticleRange(0.05f, 0.09f),
            StartSpeed = new ParticleRange(0.5f, 2.5f),
            StartSize = new ParticleRange(size * 0.7f, size * 1.2f),
            StartColor = Color.FromHex("#FFF4C8"),
            StartColorAlternative = TracerColors[level],
            ColorOverLifetimeEnd = TracerColors[level].WithAlpha(0f),
            SizeOverLifetimeEnd = 1.6f,
            Additive = true,
            MaxParticles = 8,
            Bursts = { new ParticleBurst(0f, 4 + level) },
        });
    }

    /// <summary>
    /// The flame of a flamethrower: a cone of glowing sprites, yellow-orange at the nozzle, deepening to a dark red that
    /// fades, growing as they go; the particles collide with enemies and scenery and report what they hit.
    /// Off until the weapon lights it.
    /// </summary>
    public static ParticleEffect Flame(int level, float reach)
    {
        float speed = 9f + 1.5f * level;
        return new ParticleEffect
        {
            PlayOnStart = false,
            EmissionEnabled = false,
            EmissionRate = WeaponStats.Flamethrower.Rate[level],
            SimulationSpace = ParticleSpace.World,
            Shape = ParticleShape.Cone,
            ShapeAngle = 9f + 2f * level,
            ShapeRadius = 0.06f,
            StartLifetime = new ParticleRange(reach / speed * 0.8f, reach / speed),
            StartSpeed = new ParticleRange(speed * 0.9f, speed * 1.1f),
            StartSize = new ParticleRange(0.35f + 0.1f * level, 0.55f + 0.12f * level),
            StartColor = Color.FromHex("#FFB030").WithAlpha(0.9f),
            StartColorAlternative = Color.FromHex("#FF6A10").WithAlpha(0.9f),
            ColorOverLifetimeStart = Color.FromHex("#FFE0A0"),
            ColorOverLifetimeEnd = Color.FromHex("#A01000").WithAlpha(0f),
            SizeOverLifetimeStart = 0.45f,
            SizeOverLifetimeEnd = 2.2f,
            GravityModifier = -0.25f,
            Additive = true,
            MaxParticles = 96,
            CollisionEnabled = true,
            CollisionMask = Layers.MaskOf(GameLayers.Enemy) | Layers.MaskOf(GameLayers.Obstacle),
            SendHitNotifications = true,
        };
    }
}
