using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// One weapon kind of the catalogue. A value: lists hold copies. Its position in the catalogue is the weapon type id
/// the progress store keeps; entry L of <see cref="prefabs"/> is the weapon as fitted at level L.
/// </summary>
public struct GameWeaponData
{
    /// <summary>The weapon's name, shown on its card in the weapon choice.</summary>
    public string weaponName;

    /// <summary>Marks a kind meant for the car body: the weapon choice does not offer it for a block.</summary>
    public bool isBodyAttachment;

    /// <summary>One template per weapon level: entry L is the weapon as fitted at level L.</summary>
    public List<Template>? prefabs;

    /// <summary>The kind's price unit: fitting costs this, raising from level L costs this × (L + 1).</summary>
    public int baseCost;

    /// <summary>Shop icon, shown on its card in the weapon choice.</summary>
    public Sprite? uiIcon;

    /// <summary>The kind's numbers by level (what it does, reach, rate, damage), shown by the garages; null for a kind without them.</summary>
    public WeaponStats? stats;

    public GameWeaponData(string weaponName, bool isBodyAttachment, List<Template>? prefabs, int baseCost, Sprite? uiIcon)
    {
        this.weaponName = weaponName;
        this.isBodyAttachment = isBodyAttachment;
        this.prefabs = prefabs;
        this.baseCost = baseCost;
        this.uiIcon = uiIcon;
        stats = null;
    }

    /// <summary>The template of a level, or null when the kind has none for it (a negative level has none either).</summary>
    public readonly Template? TemplateForLevel(int level) =>
        prefabs != null && level >= 0 && level < prefabs.Count ? prefabs[level] : null;

    public override readonly string ToString() => $"{weaponName} ({prefabs?.Count ?? 0} levels, {baseCost})";
}
