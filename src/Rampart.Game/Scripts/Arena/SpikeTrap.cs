using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Scripts.Arena;

/// <summary>
/// A spike trap in the floor. When the car or an enemy drives onto its box volume the spikes rise, and as they reach
/// the top everything still on the trap is hit once; the spikes stay up for a while, go down, and the trap is ready
/// again. Sits on the trap object beside its box volume.
/// </summary>
public sealed class SpikeTrap : Component
{
    // Trap settings

    /// <summary>Damage per target and activation.</summary>
    public float damageAmount = 20.0f;

    /// <summary>How far the spikes rise, units.</summary>
    public float spikeUpDistance = 1.5f;

    /// <summary>Spike speed up and down, units per second.</summary>
    public float speed = 10.0f;

    /// <summary>Seconds the spikes stay up after the hit.</summary>
    public float resetDelay = 2.0f;

    // References

    /// <summary>The spikes model that moves (required).</summary>
    public Transform? spikeVisuals;

    /// <summary>The trap's box volume; the box on the trap object when left empty.</summary>
    public BoxCollider? triggerCollider;

    private Vector3 initialPosition;
    private bool isActive;
    private readonly List<SceneObject> targetsInsideTrap = new();
    // The life each one had when it came on: an enemy switched off in the pool never says it left, and is not hit
    // when reused elsewhere.
    private readonly List<int> livesInsideTrap = new();

    private const string PlayerTag = "Player";
    private const string EnemyTag = "Enemy";

    /// <summary>Whether a cycle is under way (from the first entry until the spikes are back down).</summary>
    public bool IsActive => isActive;

    /// <summary>The objects on the trap, each once, in order of entry.</summary>
    public IReadOnlyList<SceneObject> TargetsInsideTrap => targetsInsideTrap;

    protected override void OnStart()
    {
        if (spikeVisuals.Exists()) initialPosition = spikeVisuals!.LocalPosition;
        if (!triggerCollider.Exists()) triggerCollider = GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) && !other.CompareTag(EnemyTag)) return;
        var entered = other.SceneObject;
        int life = ObjectPool.LifeOf(entered);
        int at = targetsInsideTrap.IndexOf(entered);
        if (at < 0)
        {
            targetsInsideTrap.Add(entered);
            livesInsideTrap.Add(life);
        }
        else livesInsideTrap[at] = life;
        if (!isActive) StartSequence(ActivateTrap());
    }

    protected override void OnTriggerExit(Collider other)
    {
        int at = targetsInsideTrap.IndexOf(other.SceneObject);
        if (at < 0) return;
        targetsInsideTrap.RemoveAt(at);
        livesInsideTrap.RemoveAt(at);
    }

    private IEnumerator<Wait> ActivateTrap()
    {
        isActive = true;
        var top = initialPosition + new Vector3(0f, spikeUpDistance, 0f);
        while (spikeVisuals.Exists() && Vector3.Distance(spikeVisuals!.LocalPosition, top) > 0.01f)
        {
            spikeVisuals.LocalPosition = Motion.MoveTowards(spikeVisuals.LocalPosition, top, speed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        DealDamageToActiveTargets();
        yield return Wait.ForSeconds(resetDelay);
        while (spikeVisuals.Exists() && Vector3.Distance(spikeVisuals!.LocalPosition, initialPosition) > 0.01f)
        {
            spikeVisuals.LocalPosition = Motion.MoveTowards(spikeVisuals.LocalPosition, initialPosition, speed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        isActive = false;
    }

    private void DealDamageToActiveTargets()
    {
        for (int i = targetsInsideTrap.Count - 1; i >= 0; i--)
        {
            var target = targetsInsideTrap[i];
            if (!ObjectPool.InPlay(target, livesInsideTrap[i]))
            {
                targetsInsideTrap.RemoveAt(i);
                livesInsideTrap.RemoveAt(i);
                continue;
            }
            if (target.CompareTag(EnemyTag))
            {
                var health = target.GetComponent<EnemyHealth>() ?? target.GetComponentInParent<EnemyHealth>();
                health?.TakeDamage(damageAmount);
            }
            else if (target.CompareTag(PlayerTag))
            {
                var health = target.GetComponent<PlayerHealthController>() ?? target.GetComponentInParent<PlayerHealthController>();
                // The player's health counts whole points: the fraction is dropped.
                health?.TakeDamage((int)damageAmount);
            }
        }
    }
}
