using Rampart.Engine.Core;
using Rampart.Game.Scripts.Progress;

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

    private readonly string KEY_BLOCK_COUNT = SavedProgress.BlockCount;
    private bool _toldCount;

    protected override void OnStart() => BuildTower();

    private void BuildTower()
    {
        if (!towerRoot.Exists()) return;
        TowerAssembly.ClearChildren(this, towerRoot!);
        int slots = SavedProgress.ReadBlockCount(this, KEY_BLOCK_COUNT, ref _toldCount);
        if (blockBasePrefab == null) return;
        for (int i = 0; i < slots; i++)
        {
            var saved = SavedProgress.ReadBlock(Store, i, withArmor: false);
            TowerAssembly.BuildBlock(this, towerRoot, blockBasePrefab, blockYSpacing, i, saved.Type, saved.Level, availableWeapons);
        }
    }
}
