using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Scripts.Enemy;

/// <summary>
/// An enemy's hit points. A hit that leaves it alive flashes it white for a moment; the hit that brings it to zero
/// reports the defeat to the wave director, scatters coins around the body, writes its line to the log and takes the
/// enemy out of play at the end of the frame (it is kept for the next enemy). Sits on the enemy's root beside
/// <see cref="EnemyAI"/>. A reused enemy has its full health again and is not white.
/// </summary>
public sealed class EnemyHealth : Component, IReusable
{
    /// <summary>Health at the first tick.</summary>
    public float maxHealth = 100.0f;

    /// <summary>Current health; set to the full health on the first tick.</summary>
    public float currentHealth = 0f;

    /// <summary>One coin of the drop.</summary>
    public Template? coinPrefab;

    /// <summary>Fewest coins in a drop.</summary>
    public int minCoins = 5;

    /// <summary>Most coins in a drop (inclusive).</summary>
    public int maxCoins = 5;

    /// <summary>Push given to the dropped coins (kept for the designers; the coins do not read it).</summary>
    public float explosionForce = 300.0f;

    /// <summary>Chance of a drop, in percent.</summary>
    public float dropChance = 100.0f;

    /// <summary>Seconds the enemy stays white after a hit.</summary>
    public float flashDuration = 0.1f;

    private MeshRenderer? enemyRenderer;
    private Material? originalMaterial;
    private Material? whiteFlashMaterial;
    private TimedSequence? flashRoutine;
    private bool isDead;
    private string? _deathLine, _deathLineOf;

    /// <summary>Shader of the flash: flat colour, unlit.</summary>
    private const string FlashShader = "Unlit/Color";

    /// <summary>How far from the body coins land, horizontally, world units.</summary>
    private const float CoinScatterRadius = 2.0f;

    /// <summary>How high above the enemy's position coins appear, world units.</summary>
    private const float CoinDropHeight = 1.0f;

    /// <summary>Whether the fatal hit has landed.</summary>
    public bool IsDead => isDead;

    /// <summary>Whether the enemy shows its white flash now.</summary>
    public bool IsFlashing => enemyRenderer.Exists() && whiteFlashMaterial != null && enemyRenderer!.SharedMaterial == whiteFlashMaterial;

    protected override void OnStart()
    {
        currentHealth = maxHealth;
        enemyRenderer = GetComponentInChildren<MeshRenderer>();
        if (enemyRenderer == null) return;
        // The shared material is the one put back: the enemies keep drawing together in one batch between flashes.
        originalMaterial = enemyRenderer.SharedMaterial;
        whiteFlashMaterial = Material.FromShaderName(FlashShader, Color.White);
    }

    // A flash under way ends with the enemy's life (its renderer's look is put back when the enemy is reused).
    protected override void OnDisable()
    {
        StopAllSequences();
        flashRoutine = null;
    }

    /// <summary>Full health, alive, no flash under way.</summary>
    public void OnReuse()
    {
        StopAllSequences();
        flashRoutine = null;
        isDead = false;
        currentHealth = maxHealth;
        if (enemyRenderer.Exists() && originalMaterial != null) enemyRenderer!.SharedMaterial = originalMaterial;
    }

    /// <summary>One hit of <paramref name="amount"/> health points. Ignored once the enemy is dead.</summary>
    public void TakeDamage(float amount)
    {
        if (isDead) return;
        currentHealth -= amount;
        if (currentHealth > 0f) FlashWhite();
        if (currentHealth > 0f) this.PlaySound(Sounds.EnemyHit);
        if (currentHealth <= 0f) Die();
    }

    private void FlashWhite()
    {
        if (!enemyRenderer.Exists()) return;
        if (flashRoutine != null && flashRoutine.IsRunning) StopSequence(flashRoutine);
        flashRoutine = StartSequence(FlashRoutine());
    }

    private IEnumerator<Wait> FlashRoutine()
    {
        if (whiteFlashMaterial != null) enemyRenderer!.SharedMaterial = whiteFlashMaterial;
        yield return Wait.ForSeconds(flashDuration);
        if (enemyRenderer.Exists() && originalMaterial != null) enemyRenderer!.SharedMaterial = originalMaterial;
        flashRoutine = null;
    }

    private void Die()
    {
        if (isDead) return;
        isDead = true;
        this.PlaySound(Sounds.EnemyDeath);
        RunStats.Of(this)?.EnemyDefeated();
        var director = WaveManager.instance;
        if (WaveManager.IsLive(director, Runtime)) director!.EnemyDefeated();
        SpawnCoins();
        // The line is made once per enemy and kept: the log holds its last ten thousand lines, and a new text at every
        // kill would outlive the collector's first pass and be moved on with them.
        if (_deathLine == null || _deathLineOf != SceneObject.Name)
        {
            _deathLineOf = SceneObject.Name;
            _deathLine = _deathLineOf + " Destroyed!";
        }
        Log.Info(_deathLine);
        ObjectPool.GiveAtEndOfFrame(SceneObject);
    }

    private void SpawnCoins()
    {
        float roll = Random.Range(0f, 100f);
        if (roll > dropChance || coinPrefab == null) return;
        int count = Random.Range(minCoins, maxCoins + 1);
        var at = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var c = Random.InsideUnitCircle();
            var position = new Vector3(at.X + CoinScatterRadius * c.X, at.Y + CoinDropHeight, at.Z + CoinScatterRadius * c.Y);
            ObjectPool.Take(this, coinPrefab, position, Quaternion.Identity);
        }
    }
}
