using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Player.Weapons.SawTuret;

/// <summary>
/// A new saw's flight: it grows from a small scale to full size while hanging at its spawn point (kinematic, moving
/// with the car), then detaches and is sent off level in the direction it faces, a free body drawn between physics
/// steps and tested continuously, until it is removed lifeTime seconds after launch, or as soon as it has fallen out
/// of the arena below belowHeight, where no camera sees it and nothing is left for it to meet.
/// </summary>
public sealed class SawMover : Component
{
    /// <summary>Launch speed, units per second.</summary>
    public float speed = 20f;

    /// <summary>Seconds from launch until the saw is removed.</summary>
    public float lifeTime = 5f;

    /// <summary>
    /// Height, world units, below which a launched saw has left play: thrown over a wall, it falls past the floor and
    /// the land around the arena (the land's underside is at -1.05, so a saw below -2 is hidden whole) and would fall
    /// on for the rest of its life, into nothing.
    /// </summary>
    public float belowHeight = -2f;

    /// <summary>Seconds of growth before the launch.</summary>
    public float growDuration = 0.5f;

    /// <summary>Scale at spawn, as a share of the template's own scale.</summary>
    public float startScale = 0.1f;

    private RigidBody? rb;
    private Vector3 originalScale;

    /// <summary>Whether the saw has been launched.</summary>
    public bool Launched { get; private set; }

    // A new saw starts growing on its first tick; a reused one when it is switched on again.
    private bool begun;

    protected override void OnStart()
    {
        begun = true;
        StartSequence(Grow());
    }

    protected override void OnEnable()
    {
        if (begun) StartSequence(Grow());
    }

    private IEnumerator<Wait> Grow()
    {
        Launched = false;
        rb = GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = true;
        originalScale = Transform.LocalScale;
        var small = originalScale * startScale;
        Transform.LocalScale = small;
        float grown = 0f;
        while (grown < growDuration)
        {
            grown += Time.DeltaTime;
            float s = Math.Clamp(grown / growDuration, 0f, 1f);
            Transform.LocalScale = Vector3.Lerp(small, originalScale, s);
            yield return Wait.NextFrame;
        }
        Transform.LocalScale = originalScale;
        LaunchProjectile();
    }

    protected override void OnUpdate()
    {
        if (Launched && Transform.Position.Y < belowHeight) ObjectPool.Give(SceneObject);
    }

    internal void LaunchProjectile()
    {
        var forward = Transform.Forward;
        forward.Y = 0f;
        float length = forward.Length();
        var direction = length > 0.00001f ? forward / length : Vector3.Zero;
        Transform.SetParent(null, keepWorldPose: true);
        if (rb.Exists())
        {
            rb!.IsKinematic = false;
            rb.Interpolate = true;
            rb.ContinuousCollision = true;
            rb.Velocity = direction * speed;
        }
        Launched = true;
        this.PlaySound(Sounds.SawLaunch);
        ObjectPool.GiveAfter(SceneObject, lifeTime);
    }
}
