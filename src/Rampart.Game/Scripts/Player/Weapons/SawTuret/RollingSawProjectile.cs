using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Weapons.SawTuret;

/// <summary>
/// The saw's blade: spins its model and, whenever its trigger volume touches an enemy, wounds it, at most once per
/// damageInterval for the whole saw (not per enemy).
/// </summary>
public sealed class RollingSawProjectile : Component, ITagTrigger
{
    /// <summary>Its trigger hooks act on enemies alone.</summary>
    string ITagTrigger.TriggerTag => enemyTag;

    /// <summary>Damage per hit.</summary>
    public float damage = 20f;

    /// <summary>Spin of the blade model, degrees per second.</summary>
    public float rotationSpeed = 500f;

    /// <summary>Seconds between two hits by this saw.</summary>
    public float damageInterval = 0.2f;

    private float nextDamageTime;

    /// <summary>Spin axis, in the blade model's own space.</summary>
    public Vector3 rotationAxis = new(0f, 0f, 1f);

    /// <summary>The blade model that spins.</summary>
    public Transform? bladeVisual;

    /// <summary>Tag of the colliders that take damage.</summary>
    public string enemyTag = "Enemy";

    /// <summary>Upgrade level of this saw.</summary>
    public int level = 1;

    /// <summary>Damage factor applied by each level-up.</summary>
    public float damageMultiplier = 1.5f;

    protected override void OnUpdate()
    {
        if (!bladeVisual.Exists()) return;
        bladeVisual!.LocalRotation *= Rotations.AngleAxis(rotationSpeed * Time.DeltaTime, rotationAxis);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(enemyTag) || Time.Time < nextDamageTime) return;
        if (!EnemyHits.Damage(other.SceneObject, damage, searchParents: false, WeaponKind.SawLauncher)) return;
        nextDamageTime = Time.Time + damageInterval;
        this.PlaySound(Sounds.SawHit);
    }

    /// <summary>Raises the saw's level, damage and spin.</summary>
    public void LevelUp()
    {
        level += 1;
        damage *= damageMultiplier;
        rotationSpeed += 100f;
        Log.Info("Blade upgraded to Level " + level.ToString(CultureInfo.InvariantCulture) + "! New Damage: " + damage.ToString(CultureInfo.InvariantCulture));
    }
}
