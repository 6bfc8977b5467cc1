using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Scripts.Player.Movment;

/// <summary>
/// Kicks up dust behind the car's rear wheels while it drives fast: each frame the dust effects emit only while the
/// car's speed over the floor is at least <see cref="minSpeed"/>, thicker the nearer it is to <see cref="fullSpeed"/>.
/// Visuals only; the dust that is already in the air settles by itself when the car slows down.
/// </summary>
public sealed class WheelDust : Component
{
    /// <summary>Visuals only: the dust effects behind the rear wheels.</summary>
    public List<ParticleEffect?> dustEffects = new();

    /// <summary>Speed over the floor, units per second, from which the wheels throw up dust.</summary>
    public float minSpeed = 5f;

    /// <summary>Speed, units per second, at which the dust is at its thickest.</summary>
    public float fullSpeed = 11f;

    /// <summary>Puffs per second from each wheel at full speed.</summary>
    public float emissionRate = 40f;

    /// <summary>Share of <see cref="emissionRate"/> at <see cref="minSpeed"/>.</summary>
    public float rateAtMinSpeed = 0.35f;

    private RigidBody? carRb;

    /// <summary>Whether the wheels are throwing up dust this frame.</summary>
    public bool IsDusting { get; private set; }

    protected override void OnCreate() => carRb = GetComponentInParent<RigidBody>();

    protected override void OnUpdate()
    {
        float speed = 0f;
        if (carRb.Exists())
        {
            var v = carRb!.Velocity;
            speed = new Vector2(v.X, v.Z).Length();
        }
        IsDusting = speed >= minSpeed;
        float share = fullSpeed > minSpeed ? Math.Clamp((speed - minSpeed) / (fullSpeed - minSpeed), 0f, 1f) : 1f;
        float rate = emissionRate * (rateAtMinSpeed + (1f - rateAtMinSpeed) * share);
        foreach (var dust in dustEffects)
        {
            if (!dust.Exists()) continue;
            dust!.EmissionEnabled = IsDusting;
            dust.EmissionRate = rate;
            if (IsDusting && !dust.IsPlaying) dust.Play();
        }
    }
}
