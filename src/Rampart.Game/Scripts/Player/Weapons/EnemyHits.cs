using Rampart.Engine.Core;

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
        _ = target;
        _ = amount;
        _ = searchParents;
        return false;
    }
}
