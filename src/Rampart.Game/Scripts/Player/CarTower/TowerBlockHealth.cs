using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// The health of one tower block: shown on an optional slider, its armour shown by icons, and the block (with the
/// weapon on it) destroyed when the health runs out. Sits on the root of the block template.
/// </summary>
public sealed class TowerBlockHealth : Component
{
    /// <summary>Remaining health of the block.</summary>
    public float currentHealth = 0f;

    /// <summary>Full health of the block; replaced when the run builds the tower.</summary>
    public float maxHealth = 100f;

    /// <summary>Optional: shows the current health out of the full health.</summary>
    public Slider? healthSlider;

    /// <summary>Optional: icon i is shown while i is below the block's armour level.</summary>
    public List<SceneObject?>? armorIcons;

    /// <summary>Gives the block its health and armour level: both health values, the icons, the slider.</summary>
    public void InitializeBlock(float healthAmount, int armorLevel)
    {
        currentHealth = healthAmount;
        maxHealth = healthAmount;
        if (armorIcons != null)
        {
            for (int i = 0; i < armorIcons.Count; i++)
            {
                var icon = armorIcons[i];
                if (icon.Exists()) icon!.SetActive(i < armorLevel);
            }
        }
        UpdateUI();
    }

    /// <summary>Takes a hit; at or below zero health the block is destroyed at the end of the frame and true is returned.</summary>
    public bool TakeBlockDamage(int damageAmount)
    {
        currentHealth -= damageAmount;
        UpdateUI();
        if (currentHealth <= 0f)
        {
            Destroy(SceneObject);
            return true;
        }
        return false;
    }

    private void UpdateUI()
    {
        if (!healthSlider.Exists()) return;
        healthSlider!.MaxValue = maxHealth;
        healthSlider.Value = currentHealth;
    }
}
