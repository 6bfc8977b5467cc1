using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Player.Movment;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Health;

/// <summary>
/// The player's health, sized by the body armour bought in the garage, and the tower of protecting blocks rebuilt
/// from the saved progress. Every hit on the player goes whole to the top standing block; only with no block left
/// does the health fall. Sits on the car's root object.
/// </summary>
public sealed class PlayerHealthController : Component
{
    /// <summary>Full health; replaced on the first tick by 100 + 50 × the body armour level.</summary>
    public int maxHealth = 100;

    /// <summary>Current health, never below 0.</summary>
    public int currentHealth = 0;

    /// <summary>Parent of the tower blocks.</summary>
    public Transform? towerRoot;

    /// <summary>One tower block.</summary>
    public Template? blockBasePrefab;

    /// <summary>Height between two block slots.</summary>
    public float blockYSpacing = 1.0f;

    /// <summary>Order must match GarageManager exactly!</summary>
    public List<GameWeaponData> availableWeapons = new();

    private readonly List<TowerBlockHealth> activeBlocks = new();

    /// <summary>Optional: shows the current health out of the full health.</summary>
    public Slider? healthSlider;

    /// <summary>Optional: shows the current health as a number.</summary>
    public TextLabel? healthText;

    /// <summary>Optional: created where the car is when it dies.</summary>
    public Template? explosionEffect;

    /// <summary>Seconds from death to the game-over panel.</summary>
    public float waitTimeBeforeGameOver = 3.0f;

    /// <summary>Optional: shows the game-over panel.</summary>
    public GameOverManager? gameOverManager;

    /// <summary>Optional: makes each hit felt (the screen's edges flash, the health panel shakes).</summary>
    public HitFeedback? hitFeedback;

    private bool _isDead;
    private bool _toldCount;

    /// <summary>Torque that rolls the dying car over its nose-to-tail axis, applied as an impulse.</summary>
    private const float DeathTumbleTorque = 2000f;

    /// <summary>The protecting blocks, bottom first (the last is the top block).</summary>
    public IReadOnlyList<TowerBlockHealth> ActiveBlocks => activeBlocks;

    /// <summary>Whether the death steps have started.</summary>
    public bool IsDead => _isDead;

    protected override void OnStart()
    {
        int armor = Store.Read(SavedProgress.BodyArmorLevel, 0);
        maxHealth = SavedProgress.PlayerHealth(armor);
        currentHealth = maxHealth;
        UpdateHealthUI();
        BuildTowerFromSave();
    }

    /// <summary>A hit on the player: the top standing block takes all of it; without blocks the health falls (not below 0).</summary>
    public void TakeDamage(int damageAmount)
    {
        if (_isDead) return;
        while (activeBlocks.Count > 0)
        {
            var top = activeBlocks[^1];
            if (!top.Exists())
            {
                activeBlocks.RemoveAt(activeBlocks.Count - 1);
                continue;
            }
            bool broke = top.TakeBlockDamage(damageAmount);
            this.PlaySound(broke ? Sounds.BlockBroken : Sounds.BlockHit);
            if (hitFeedback.Exists()) hitFeedback!.Felt(onTower: true);
            if (broke) activeBlocks.RemoveAt(activeBlocks.Count - 1);
            return;
        }
        currentHealth = Math.Max(0, currentHealth - damageAmount);
        this.PlaySound(Sounds.PlayerHit);
        if (hitFeedback.Exists()) hitFeedback!.Felt(onTower: false);
        UpdateHealthUI();
        if (currentHealth <= 0) Die();
    }

    private void BuildTowerFromSave()
    {
        activeBlocks.Clear();
        if (towerRoot.Exists()) TowerAssembly.ClearChildren(this, towerRoot!);
        int slots = SavedProgress.ReadBlockCount(this, SavedProgress.BlockCount, ref _toldCount);
        if (blockBasePrefab == null) return;
        for (int i = 0; i < slots; i++)
        {
            var saved = SavedProgress.ReadBlock(Store, i);
            int armor = saved.Armor;
            var block = TowerAssembly.BuildBlock(this, towerRoot, blockBasePrefab, blockYSpacing, i, saved.Type, saved.Level, availableWeapons);
            var health = block.GetComponent<TowerBlockHealth>();
            if (health == null) continue;
            health.InitializeBlock(SavedProgress.BlockHealth(armor), armor);
            activeBlocks.Add(health);
        }
    }

    private void UpdateHealthUI()
    {
        if (healthSlider.Exists())
        {
            healthSlider!.MaxValue = maxHealth;
            healthSlider.Value = currentHealth;
        }
        if (healthText.Exists()) healthText!.Text = HealthLabel(currentHealth);
    }

    // The label's texts for the usual health values, all made before the first run: a crowd's strikes change the label
    // many times a second, and a value first reached in the thick of a fight then costs nothing either.
    private static readonly string[] HealthLabels = Enumerable.Range(0, 1024).Select(h => h.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string HealthLabel(int health) =>
        (uint)health < (uint)HealthLabels.Length ? HealthLabels[health] : health.ToString(CultureInfo.InvariantCulture);

    private void Die()
    {
        if (_isDead) return;
        _isDead = true;
        this.PlaySound(Sounds.CarExplosion);
        RunStats.Of(this)?.PlayerDied();
        // The wreck stops driving at once: keys held at the moment of death no longer push it.
        GetComponent<SimpleCarController>()?.StopDriving();
        if (explosionEffect != null) Instantiate(explosionEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.Constraints = BodyConstraints.None;
            body.AddTorque(Transform.Forward * DeathTumbleTorque, ForceMode.Impulse);
        }
        StartSequence(WaitAndShowGameOver());
    }

    private IEnumerator<Wait> WaitAndShowGameOver()
    {
        yield return Wait.ForSeconds(waitTimeBeforeGameOver);
        if (gameOverManager.Exists()) gameOverManager!.ShowGameOver();
        SceneObject.SetActive(false);
    }
}
