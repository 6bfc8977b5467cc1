using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Game.Scripts.Player.Health;

/// <summary>
/// A trigger volume on the car that turns contact with enemies into hits on the player: at most one hit per interval
/// for the whole zone, however many enemies touch it. The first contact of a run hits at once.
/// </summary>
public sealed class PlayerDamageZone : Component
{
    /// <summary>The health that takes the hits; found on this object or its parents when empty.</summary>
    public PlayerHealthController? playerHealth;

    /// <summary>Tag of the colliders that hurt.</summary>
    public string enemyTag = "Enemy";

    /// <summary>Damage per hit.</summary>
    public int damageAmount = 10;

    /// <summary>Seconds between two hits of this zone.</summary>
    public float damageInterval = 1.0f;

    private float nextDamageTime = 0f;

    protected override void OnStart()
    {
        if (playerHealth == null) playerHealth = GetComponentInParent<PlayerHealthController>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(enemyTag)) return;
        float now = Time.Time;
        if (now < nextDamageTime) return;
        if (playerHealth.Exists())
        {
            Log.Info("Enemy attacking! Damage sent to Health Controller.");
            playerHealth!.TakeDamage(damageAmount);
        }
        nextDamageTime = now + damageInterval;
    }
}
