using Rampart.Engine.Core;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Weapons.FireTuret;

/// <summary>On the flame effect's object: every particle hit on an enemy costs it a fixed amount of health.</summary>
public sealed class FlamethrowerDamage : Component
{
    /// <summary>The warning written when a tagged enemy has no health to burn.</summary>
    public const string NoHealthWarning = "Düşmanda 'EnemyHealth' scripti bulunamadı!";

    /// <summary>Damage per particle-hit notification.</summary>
    public float damageAmount = 5f;

    /// <summary>Tag of the objects that take damage.</summary>
    public string enemyTag = "Enemy";

    protected override void OnParticleHit(SceneObject other)
    {
        if (!other.CompareTag(enemyTag)) return;
        if (!EnemyHits.Damage(other, damageAmount, searchParents: false, WeaponKind.Flamethrower)) Log.Warning(NoHealthWarning);
    }
}
