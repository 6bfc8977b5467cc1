using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// The steps every tower builder shares, the run's two and the garage preview: clearing the tower root, and creating
/// one block with the weapon saved for its slot. The keys and the bounded block count are those of
/// <see cref="SavedProgress"/>.
/// </summary>
public static class TowerAssembly
{
    /// <summary>Requests destruction of every direct child of the root; they still exist until the end of the frame.</summary>
    public static void ClearChildren(Component owner, Transform root)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) owner.Destroy(children[i].SceneObject);
    }

    /// <summary>How many slots to build for the saved count: none below 1, at most <see cref="SavedProgress.MaxTowerBlocks"/> (logged once per builder).</summary>
    public static int SlotsToBuild(Component owner, int savedCount)
    {
        bool told = false;
        return SavedProgress.Slots(owner, savedCount, ref told);
    }

    /// <summary>
    /// Creates the block of one slot under the root (at the top of the scene without one), at the slot's height, and
    /// fits the saved weapon at the saved level when the catalogue has it.
    /// </summary>
    public static SceneObject BuildBlock(Component owner, Transform? towerRoot, Template blockTemplate, float spacing, int slot,
        int weaponType, int weaponLevel, List<GameWeaponData>? weapons)
    {
        var block = owner.Instantiate(blockTemplate, towerRoot.Exists() ? towerRoot : null);
        block.Transform.SetLocalPositionAndRotation(new System.Numerics.Vector3(0f, spacing * slot, 0f), System.Numerics.Quaternion.Identity);
        var plainLook = block.GetComponent<MeshRenderer>();
        int catalogueSize = weapons?.Count ?? 0;
        if (weaponType >= 0 && weaponType < catalogueSize)
        {
            var weapon = weapons![weaponType].TemplateForLevel(weaponLevel);
            if (weapon != null)
            {
                if (plainLook != null) plainLook.Enabled = false;
                var fitted = owner.Instantiate(weapon, block.Transform);
                fitted.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            }
        }
        else if (plainLook != null)
        {
            plainLook.Enabled = true;
        }
        return block;
    }
}
