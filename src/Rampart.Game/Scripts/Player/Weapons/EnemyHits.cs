using Rampart.Engine.Core;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Weapons;

/// <summary>How every weapon finds the health of what it hit and wounds it.</summary>
internal static class EnemyHits
{
    /// <summary>
    /// Deals <paramref name="amount"/> to the enemy health on <paramref name="target"/>, or, with
    /// <paramref name="searchParents"/>, on its nearest parent that has one. False when there is none to hurt. What
    /// the hit took, and whether it finished the enemy, is counted for its weapon kind in the run's <see cref="RunStats"/>
    /// (and in a <see cref="WeaponDamageTally"/> when the runtime keeps one).
    /// </summary>
    public static bool Damage(SceneObject? target, float amount, bool searchParents, WeaponKind kind)
    {
        if (!target.Exists()) return false;
        var health = searchParents ? target!.GetComponentInParent<EnemyHealth>(includeInactive: true) : target!.GetComponent<EnemyHealth>();
        if (health == null) return false;
        if (health.IsDead)
        {
            health.TakeDamage(amount);
            return true;
        }
        float took = MathF.Min(amount, MathF.Max(health.currentHealth, 0f));
        health.Runtime.GetModule<WeaponDamageTally>()?.Add(kind, took);
        var stats = RunStats.Of(health);
        health.TakeDamage(amount);
        stats?.WeaponHit(kind, took, health.IsDead);
        return true;
    }
}
