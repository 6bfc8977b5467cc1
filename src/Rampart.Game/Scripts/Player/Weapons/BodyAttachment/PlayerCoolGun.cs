using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Maths;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Player.Weapons.BodyAttachment;

/// <summary>
/// The body gun: a fixed gun on the car's body. Every frame it looks straight ahead along its detection ray, and when
/// the ray meets anything on the enemy layers it fires one bullet from its muzzle at the point hit, at most once per
/// fireRate seconds.
/// </summary>
public sealed class PlayerCoolGun : Component
{
    /// <summary>Muzzle: where bullets appear.</summary>
    public Transform? firePoint;

    /// <summary>Origin of the detection ray; its forward is the ray's direction.</summary>
    public Transform? detectionPoint;

    /// <summary>The bullet, carrying a GunBullet component.</summary>
    public Template? bulletPrefab;

    /// <summary>Least seconds between two shots (<see cref="RateUnit.SecondsBetweenShots"/>): a period, not a rate.</summary>
    public float fireRate = 0.5f;

    /// <summary>Length of the detection ray, units.</summary>
    public float range = 20f;

    /// <summary>Layers the detection ray can hit; with none the gun never fires.</summary>
    public int enemyLayer;

    private float nextFireTime;

    protected override void OnUpdate() => DetectAndShoot();

    internal void DetectAndShoot()
    {
        if (!detectionPoint.Exists() || !firePoint.Exists()) return;
        if (!Physics.Raycast(detectionPoint!.Position, detectionPoint.Forward, out var hit, range, enemyLayer)) return;
        if (Time.Time < nextFireTime) return;
        Fire(hit.Point);
        nextFireTime = Time.Time + fireRate;
    }

    internal void Fire(Vector3 targetPosition)
    {
        if (bulletPrefab == null) return;
        var from = firePoint!.Position;
        var toTarget = targetPosition - from;
        float distance = toTarget.Length();
        var rotation = distance > 0.00001f ? Rotations.LookRotation(toTarget / distance, Vector3.UnitY) : Quaternion.Identity;
        ObjectPool.Take(this, bulletPrefab, from, rotation);
        this.PlaySound(Sounds.BodyGun);
    }
}
