using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Weapons.BodyAttachment;

/// <summary>
/// The body gun's bullet: flies straight along its forward, ignores everything for its first 0.05 seconds, passes
/// through the car, other bullets and untagged things, ends on the first enemy it touches (wounding it) or on a solid
/// obstacle with a tag of its own, and is gone after lifeTime seconds in any case.
/// </summary>
public sealed class GunBullet : Component
{
    /// <summary>Seconds an impact effect stays before it is removed.</summary>
    public const float ImpactLifetime = 2f;

    /// <summary>Flight speed, units per second.</summary>
    public float speed = 40f;

    /// <summary>Damage dealt on a hit.</summary>
    public float damage = 10f;

    /// <summary>Seconds from creation until the bullet is removed.</summary>
    public float lifeTime = 3f;

    /// <summary>Effect created where the bullet hits an enemy; optional.</summary>
    public Template? impactEffect;

    private readonly float spawnDelay = 0.05f;
    private float spawnTime;

    // A bullet ends once: two contacts can be reported in one physics step.
    private bool spent;

    // A new bullet starts its clock on its first tick; a reused one when it is switched on again.
    private bool begun;

    protected override void OnStart()
    {
        begun = true;
        Begin();
    }

    protected override void OnEnable()
    {
        if (begun) Begin();
    }

    private void Begin()
    {
        spent = false;
        spawnTime = Time.Time;
        ObjectPool.GiveAfter(SceneObject, lifeTime);
    }

    protected override void OnUpdate()
    {
        if (spent) return;
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (spent || Time.Time < spawnTime + spawnDelay) return;
        if (other.CompareTag("Player") || other.CompareTag("Bullet") || other.CompareTag(SceneObject.Untagged)) return;
        if (other.CompareTag("Enemy")) HitTarget(other.SceneObject);
        else if (!other.IsTrigger)
        {
            spent = true;
            ObjectPool.Give(SceneObject);
        }
    }

    internal void HitTarget(SceneObject? targetObj)
    {
        if (spent) return;
        spent = true;
        if (targetObj.Exists() && EnemyHits.Damage(targetObj, damage, searchParents: true, WeaponKind.BodyGun) && impactEffect != null)
        {
            var effect = ObjectPool.Take(this, impactEffect, Transform.Position, Transform.Rotation);
            ObjectPool.GiveAfter(effect, ImpactLifetime);
        }
        ObjectPool.Give(SceneObject);
    }
}
