using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Player.Weapons.BaseTuret;

/// <summary>
/// The gun turret: learns of enemies from its own reach volume (a trigger collider on this object), keeps the nearest
/// one as its target every frame, turns its rotating part towards it about the vertical axis only, and fires one
/// homing bullet from every fire point each time its countdown runs out.
/// </summary>
public sealed class TurretController : Component, ITagTrigger
{
    /// <summary>Its trigger hooks act on enemies alone.</summary>
    string ITagTrigger.TriggerTag => enemyTag;

    /// <summary>Volleys per second (<see cref="RateUnit.VolleysPerSecond"/>), a bullet from every fire point: after each volley the countdown restarts at 1 / fireRate seconds.</summary>
    public float fireRate = 1f;

    /// <summary>Turning rate: each frame the rotating part moves frame delta × turnSpeed of the way to its aim.</summary>
    public float turnSpeed = 10f;

    /// <summary>Designer value only: the bullets fly at their own speed.</summary>
    public float bulletSpeed = 20f;

    /// <summary>Tag that admits a collider into the in-range list.</summary>
    public string enemyTag = "Enemy";

    /// <summary>The part that turns towards the target.</summary>
    public Transform? partToRotate;

    /// <summary>Muzzles: one bullet from each, every volley.</summary>
    public Transform?[] firePoints = Array.Empty<Transform?>();

    /// <summary>The bullet, carrying a Bullet component.</summary>
    public Template? bulletPrefab;

    /// <summary>The car's rigid body; kept for the designers.</summary>
    public RigidBody? vehicleRb;

    private readonly List<Transform> enemiesInRange = new();
    // The life each enemy in range had when it came in: one switched off in the pool never says it left.
    private readonly List<int> livesInRange = new();
    private Transform? target;
    private float fireCountdown;

    /// <summary>The enemy collider aimed at now, if any.</summary>
    public Transform? Target => target;

    /// <summary>The enemy colliders inside the reach volume, in order of entry.</summary>
    public IReadOnlyList<Transform> EnemiesInRange => enemiesInRange;

    /// <summary>Seconds until the next volley may fire.</summary>
    public float FireCountdown => fireCountdown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(enemyTag)) return;
        enemiesInRange.Add(other.Transform);
        livesInRange.Add(ObjectPool.LifeOf(other.SceneObject));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(enemyTag)) return;
        int i = enemiesInRange.IndexOf(other.Transform);
        if (i < 0) return;
        enemiesInRange.RemoveAt(i);
        livesInRange.RemoveAt(i);
    }

    protected override void OnUpdate()
    {
        UpdateTargetFromList();
        if (target == null) return;
        Aim();
        if (fireCountdown <= 0f)
        {
            Shoot();
            fireCountdown = 1f / fireRate;
        }
        fireCountdown -= Time.DeltaTime;
    }

    internal void UpdateTargetFromList()
    {
        for (int i = enemiesInRange.Count - 1; i >= 0; i--)
            if (!ObjectPool.InPlay(enemiesInRange[i], livesInRange[i]))
            {
                enemiesInRange.RemoveAt(i);
                livesInRange.RemoveAt(i);
            }
        var from = Transform.Position;
        float best = float.PositiveInfinity;
        Transform? nearest = null;
        for (int i = 0; i < enemiesInRange.Count; i++)
        {
            float d = Vector3.Distance(from, enemiesInRange[i].Position);
            if (d < best)
            {
                best = d;
                nearest = enemiesInRange[i];
            }
        }
        target = nearest;
    }

    private void Aim()
    {
        if (!partToRotate.Exists()) return;
        var look = Rotations.LookRotation(target!.Position - Transform.Position, Vector3.UnitY);
        var blended = Rotations.Nlerp(partToRotate!.Rotation, look, Motion.EaseFactor(Time.DeltaTime, turnSpeed));
        partToRotate.Rotation = Rotations.Euler(0f, Rotations.ToEuler(blended).Y, 0f);
    }

    internal void Shoot()
    {
        if (bulletPrefab == null) return;
        if (target != null) this.PlaySound(Sounds.TurretShot);
        for (int i = 0; i < firePoints.Length; i++)
        {
            var point = firePoints[i];
            if (!point.Exists()) continue;
            var shot = ObjectPool.Take(this, bulletPrefab, point!.Position, point.Rotation);
            var bullet = shot.GetComponent<Bullet>();
            if (bullet == null) continue;
            if (target != null) bullet.Seek(target);
            else ObjectPool.Give(shot);
        }
    }
}
