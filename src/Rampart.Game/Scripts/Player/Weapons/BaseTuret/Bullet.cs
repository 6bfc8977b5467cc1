using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Weapons.BaseTuret;

/// <summary>
/// A gun turret's bullet: homes on half a unit above its target at its own speed, never overshoots, and on arrival
/// wounds the target's enemy health and leaves its impact effect. It ends with its target's life: an enemy defeated
/// meanwhile and reused elsewhere is not hit by it.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Seconds an impact effect stays before it is removed.</summary>
    public const float ImpactLifetime = 2f;

    /// <summary>Flight speed, units per second.</summary>
    public float speed = 40f;

    /// <summary>Damage dealt on a hit.</summary>
    public float damage = 10f;

    /// <summary>Effect created where the bullet hits; optional.</summary>
    public Template? impactEffect;

    internal Transform? target;
    private int targetLife;

    // A bullet hits once: a trigger contact and the flight's arrival can both come in one frame.
    private bool spent;

    /// <summary>The enemy transform the bullet homes on.</summary>
    public Transform? Target => target;

    public void Seek(Transform? _target)
    {
        target = _target;
        targetLife = ObjectPool.LifeOf(_target?.SceneObject);
    }

    // A reused bullet flies again.
    protected override void OnEnable() => spent = false;

    protected override void OnUpdate()
    {
        if (spent) return;
        if (!ObjectPool.InPlay(target, targetLife))
        {
            spent = true;
            ObjectPool.Give(SceneObject);
            return;
        }
        var aim = target!.Position + 0.5f * Vector3.UnitY;
        var position = Transform.Position;
        var toAim = aim - position;
        float d = toAim.Length();
        float step = speed * Time.DeltaTime;
        if (d <= step)
        {
            HitTarget();
            return;
        }
        var direction = d > 0.00001f ? toAim / d : Vector3.Zero;
        Transform.Position = position + direction * step;
        if (direction != Vector3.Zero) Transform.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (spent || other.CompareTag("Player") || other.CompareTag("Bullet")) return;
        if (target != null && other.Transform == target && ObjectPool.InPlay(target, targetLife)) HitTarget();
    }

    internal void HitTarget()
    {
        if (spent) return;
        spent = true;
        if (ObjectPool.InPlay(target, targetLife) && EnemyHits.Damage(target!.SceneObject, damage, searchParents: true, WeaponKind.GunTurret) && impactEffect != null)
        {
            var effect = ObjectPool.Take(this, impactEffect, Transform.Position, Transform.Rotation);
            ObjectPool.GiveAfter(effect, ImpactLifetime);
        }
        ObjectPool.Give(SceneObject);
    }
}
