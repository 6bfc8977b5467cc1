using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Menu;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// The steps both tower builders share: clearing the tower root, reading the block count, and creating one block with
/// the weapon saved for its slot.
/// </summary>
public static class TowerAssembly
{
    /// <summary>
    /// Most block slots a tower is built with. The garages stop at a handful; a hand-edited count far beyond that must
    /// not stall the run or fill memory, so the slots above this are skipped (and the log says so).
    /// </summary>
    public const int MaxBuiltSlots = 64;

    public const string BlockCountKey = "OwnedBlockCount";

    /// <summary>The per-slot key for the weapon type id, such as "Block_0_Type".</summary>
    public static string TypeKey(int slot) => $"Block_{slot}_Type";

    /// <summary>The per-slot key for the weapon level, such as "Block_0_Level".</summary>
    public static string LevelKey(int slot) => $"Block_{slot}_Level";

    /// <summary>The per-slot key for the armour level, such as "Block_0_ArmorLevel".</summary>
    public static string ArmorKey(int slot) => $"Block_{slot}_ArmorLevel";

    /// <summary>Requests destruction of every direct child of the root; they still exist until the end of the frame.</summary>
    public static void ClearChildren(Component owner, Transform root)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) owner.Destroy(children[i].SceneObject);
    }

    /// <summary>How many slots to build for the saved count: none below 1, at most <see cref="MaxBuiltSlots"/>.</summary>
    public static int SlotsToBuild(Component owner, int savedCount)
    {
        if (savedCount < 1) return 0;
        if (savedCount <= MaxBuiltSlots) return savedCount;
        owner.Log.Warning($"the saved tower has {savedCount} blocks; building the first {MaxBuiltSlots} and skipping the other {(long)savedCount - MaxBuiltSlots}");
        return MaxBuiltSlots;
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
