using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>Rebuilds the saved tower on the car at the start of a run, blocks and weapons only (no block health).</summary>
public sealed class CarLoader : Component
{
    /// <summary>Order must match GarageManager exactly!</summary>
    public List<GameWeaponData> availableWeapons = new();

    /// <summary>Where the blocks go: a point on the car.</summary>
    public Transform? towerRoot;

    /// <summary>One tower block.</summary>
    public Template? blockBasePrefab;

    /// <summary>Height between two block slots, in the tower root's units.</summary>
    public float blockYSpacing = 1.0f;

    private readonly string KEY_BLOCK_COUNT = TowerAssembly.BlockCountKey;

    protected override void OnStart() => BuildTower();

    private void BuildTower()
    {
        if (!towerRoot.Exists()) return;
        TowerAssembly.ClearChildren(this, towerRoot!);
        int slots = TowerAssembly.SlotsToBuild(this, Store.Read(KEY_BLOCK_COUNT, 0));
        if (blockBasePrefab == null) return;
        for (int i = 0; i < slots; i++)
        {
            int type = Store.Read(TowerAssembly.TypeKey(i), -1);
            int level = Store.Read(TowerAssembly.LevelKey(i), 0);
            TowerAssembly.BuildBlock(this, towerRoot, blockBasePrefab, blockYSpacing, i, type, level, availableWeapons);
        }
    }
}
