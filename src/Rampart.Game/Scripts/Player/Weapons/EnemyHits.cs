using Rampart.Engine.Core;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Scripts.Player.Weapons;

/// <summary>How every weapon finds the health of what it hit and wounds it.</summary>
internal static class EnemyHits
{
    /// <summary>
    /// Deals <paramref name="amount"/> to the enemy health on <paramref name="target"/>, or, with
    /// <paramref name="searchParents"/>, on its nearest parent that has one. False when there is none to hurt.
    /// </summary>
    public static bool Damage(SceneObject? target, float amount, bool searchParents)
    {
        if (!target.Exists()) return false;
        var health = searchParents ? target!.GetComponentInParent<EnemyHealth>(includeInactive: true) : target!.GetComponent<EnemyHealth>();
        if (health == null) return false;
        health.TakeDamage(amount);
        return true;
    }
}
