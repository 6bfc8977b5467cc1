using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Physics;

namespace Rampart.Game.Scripts.Player.Weapons.SawTuret;

/// <summary>
/// The saw launcher: it does not aim. While any enemy is within its detection radius it counts time, and every
/// fireRate seconds of unbroken enemy presence it releases a saw at each of its spawn points; a single frame without
/// an enemy starts the count again.
/// </summary>
public sealed class SawTower : Component
{
    /// <summary>The saw.</summary>
    public Template? sawPrefab;

    /// <summary>Where saws appear; one saw from each, every volley.</summary>
    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    /// <summary>Seconds of unbroken enemy presence per volley (<see cref="RateUnit.SecondsOfPresence"/>): a period, not a rate.</summary>
    public float fireRate = 3f;

    /// <summary>Radius, units, of the sphere in which an enemy counts as present.</summary>
    public float detectionRange = 10f;

    /// <summary>Tag of the colliders that count as enemies.</summary>
    public string enemyTag = "Enemy";

    private float timer;
    private readonly List<Collider> nearby = new();

    /// <summary>Seconds of enemy presence counted so far.</summary>
    public float Timer => timer;

    protected override void OnUpdate()
    {
        if (IsEnemyNearby())
        {
            timer += Time.DeltaTime;
            if (timer >= fireRate)
            {
                SpawnBlades();
                timer = 0f;
            }
        }
        else
        {
            timer = 0f;
        }
    }

    internal bool IsEnemyNearby()
    {
        Physics.OverlapSphere(Transform.Position, detectionRange, nearby, Layers.AllLayers);
        bool seen = false;
        for (int i = 0; i < nearby.Count && !seen; i++)
            seen = nearby[i].CompareTag(enemyTag);
        nearby.Clear();
        return seen;
    }

    internal void SpawnBlades()
    {
        if (sawPrefab == null) return;
        for (int i = 0; i < spawnPoints.Length; i++)
        {
            var point = spawnPoints[i];
            if (!point.Exists()) continue;
            ObjectPool.Take(this, sawPrefab, point!.Position, point.Rotation, point);
        }
    }
}
