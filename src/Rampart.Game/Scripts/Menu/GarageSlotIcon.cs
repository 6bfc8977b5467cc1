using Rampart.Engine.Core;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// On a block row's slot button: the icon of the weapon fitted on that block, or the hint that a weapon can be chosen
/// while the block is empty (or its saved weapon is not in the catalogue).
/// </summary>
public sealed class GarageSlotIcon : Component
{
    /// <summary>The block slot of the row, 0 at the bottom.</summary>
    public int slot;

    /// <summary>The tower garage whose weapon catalogue names the icons.</summary>
    public GarageTowerManager? towerManager;

    /// <summary>The picture that shows the fitted weapon.</summary>
    public Image? icon;

    /// <summary>Shown while no weapon is fitted.</summary>
    public SceneObject? emptyHint;

    private string _typeKey = "";
    private int _shownType = int.MinValue;

    protected override void OnStart() => _typeKey = SavedProgress.BlockType(slot);

    protected override void OnUpdate()
    {
        if (!towerManager.Exists() || _typeKey.Length == 0) return;
        int type = Store.Read(_typeKey, -1);
        if (type == _shownType) return;
        _shownType = type;
        var weapons = towerManager!.availableWeapons;
        var sprite = type >= 0 && type < weapons.Count ? weapons[type].uiIcon : null;
        if (icon.Exists())
        {
            icon!.Sprite = sprite;
            icon.SceneObject.SetActive(sprite != null);
        }
        if (emptyHint.Exists()) emptyHint!.SetActive(sprite == null);
    }
}
