using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Scripts.EnemyWave;

/// <summary>
/// Runs the enemy waves of a run: announces each wave, creates its enemies one every half second on a circle around
/// the player (on the walkable ground, clear of obstacles), counts the defeats the enemies report, and when a wave is
/// beaten announces it, pauses and starts the next, larger one. After the last wave it shows the final message.
/// </summary>
public sealed class WaveManager : Component
{
    /// <summary>The wave director that enemies report to.</summary>
    public static WaveManager? instance;

    /// <summary>The enemy (navigation agent, EnemyAI and EnemyHealth on its root).</summary>
    public Template? enemyPrefab;

    /// <summary>The player's car: centre of the spawn circle and the enemies' chase target.</summary>
    public Transform? playerTransform;

    /// <summary>The wave announcement label.</summary>
    public TextLabel? waveText;

    /// <summary>Layers whose colliders keep a spawn point clear.</summary>
    public int obstacleLayer;

    /// <summary>Radius of the obstacle test at a spawn point.</summary>
    public float spawnCheckRadius = 1.0f;

    /// <summary>Number of waves in a run.</summary>
    public int totalWaves = 5;

    /// <summary>Enemies of the current wave; grows from the second wave on.</summary>
    public int enemiesPerWave = 10;

    /// <summary>Growth per wave.</summary>
    public int extraEnemiesPerWave = 5;

    /// <summary>Radius of the spawn circle around the player, world units.</summary>
    public float spawnRange = 10.0f;

    /// <summary>Seconds of the "WAVE COMPLETED!" pause.</summary>
    public float timeBetweenWaves = 3.0f;

    /// <summary>Seconds the wave announcement stays before the spawning starts.</summary>
    public float waveTextDuration = 2.0f;

    private int currentWave;
    private int enemiesRemaining;
    private bool isWaveTransitioning;

    /// <summary>Seconds between two enemy creations.</summary>
    private const float SpawnInterval = 0.5f;

    /// <summary>Tries at finding a spawn point for one enemy.</summary>
    private const int SpawnAttempts = 30;

    /// <summary>Farthest a candidate point may lie from the walkable ground, world units.</summary>
    private const float NavMeshSearchDistance = 2.0f;

    /// <summary>Number of the current wave, from 1; 0 before the first.</summary>
    public int CurrentWave => currentWave;

    /// <summary>Enemies of the current wave not yet defeated (or given up on).</summary>
    public int EnemiesRemaining => enemiesRemaining;

    /// <summary>Whether the pause between two waves is under way.</summary>
    public bool IsWaveTransitioning => isWaveTransitioning;

    /// <summary>Whether a director is usable from this runtime: it exists and belongs to it (tests run many runtimes).</summary>
    public static bool IsLive(WaveManager? director, Runtime runtime) => director.Exists() && director!.SceneObject.Runtime == runtime;

    protected override void OnCreate()
    {
        if (!IsLive(instance, Runtime)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (waveText.Exists()) waveText!.SceneObject.SetActive(false);
        StartSequence(StartNextWave());
    }

    /// <summary>An enemy of the current wave was defeated. Ignored during the pause between waves.</summary>
    public void EnemyDefeated()
    {
        if (isWaveTransitioning) return;
        CountOff();
    }

    private void CountOff()
    {
        enemiesRemaining--;
        if (enemiesRemaining > 0) return;
        enemiesRemaining = 0;
        isWaveTransitioning = true;
        StartSequence(WaitAndStartNext());
    }

    private IEnumerator<Wait> StartNextWave()
    {
        isWaveTransitioning = false;
        currentWave++;
        if (currentWave >= 2) enemiesPerWave += extraEnemiesPerWave;
        if (currentWave > totalWaves)
        {
            ShowText("ALL WAVES COMPLETED!");
            yield break;
        }
        ShowText("WAVE " + currentWave.ToString(CultureInfo.InvariantCulture));
        this.PlaySound(Sounds.WaveAnnounced);
        yield return Wait.ForSeconds(waveTextDuration);
        if (waveText.Exists()) waveText!.SceneObject.SetActive(false);
        enemiesRemaining = enemiesPerWave;
        for (int i = 0; i < enemiesPerWave && currentWave <= totalWaves; i++)
        {
            // An enemy that could not be placed can never be defeated: it no longer counts towards the wave.
            if (!SpawnEnemy() && !isWaveTransitioning) CountOff();
            yield return Wait.ForSeconds(SpawnInterval);
        }
    }

    /// <summary>Places one enemy at a free point of the spawn circle; false when 30 tries found none.</summary>
    private bool SpawnEnemy()
    {
        if (enemyPrefab == null || !playerTransform.Exists()) return false;
        var navMesh = NavMesh;
        var physics = Physics;
        for (int attempt = 0; attempt < SpawnAttempts; attempt++)
        {
            var p = Random.InsideUnitCircle();
            var direction = p.Length() > 1e-5f ? Vector2.Normalize(p) : Vector2.Zero;
            var player = playerTransform!.Position;
            var candidate = new Vector3(player.X + direction.X * spawnRange, 0f, player.Z + direction.Y * spawnRange);
            if (!navMesh.TryFindNearestPoint(candidate, NavMeshSearchDistance, out var hit)) continue;
            if (physics.CheckSphere(hit.Position, spawnCheckRadius, obstacleLayer)) continue;
            // A defeated enemy kept by the pool walks in again as the new one.
            var enemy = ObjectPool.Take(this, enemyPrefab, hit.Position, Quaternion.Identity);
            var ai = enemy.GetComponent<EnemyAI>();
            if (ai != null) ai.target = playerTransform;
            return true;
        }
        return false;
    }

    private IEnumerator<Wait> WaitAndStartNext()
    {
        ShowText("WAVE COMPLETED!");
        this.PlaySound(Sounds.WaveCompleted);
        yield return Wait.ForSeconds(timeBetweenWaves);
        StartSequence(StartNextWave());
    }

    private void ShowText(string text)
    {
        if (!waveText.Exists()) return;
        waveText!.Text = text;
        waveText.SceneObject.SetActive(true);
    }
}
