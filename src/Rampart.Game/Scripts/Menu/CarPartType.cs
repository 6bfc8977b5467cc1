using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Menu;

/// <summary>Car part categories; the number is what the garage thinks of as the category, and it picks the saved key.</summary>
public enum CarPartType
{
    /// <summary>"Part_Wheel": one copy at every wheel mount point.</summary>
    Wheel = 0,

    /// <summary>"Part_Front": the front tool mount point.</summary>
    FrontTool = 1,

    /// <summary>"Part_Roof": the roof mount point.</summary>
    RoofDeco = 2,

    /// <summary>"Part_Body": the body mount point.</summary>
    BodyPrimary = 3,

    /// <summary>"Part_Saw": nothing of its own; owning it fits the body weapon at the saw mount point.</summary>
    BodySaw = 4,
}

/// <summary>
/// One car part of the catalogue. A value: lists hold copies. Its position in the catalogue is the part index the
/// progress store keeps.
/// </summary>
public struct GameCarPart
{
    /// <summary>Name for the designers; nothing reads it.</summary>
    public string partName;

    /// <summary>The part's model, created as a child of the mount point of its category.</summary>
    public Template? prefab;

    /// <summary>The part's price.</summary>
    public int cost;

    /// <summary>Shop icon; nothing reads it.</summary>
    public Sprite? icon;

    /// <summary>Category: chooses the saved key and the mount point.</summary>
    public CarPartType type;

    public GameCarPart(string partName, Template? prefab, int cost, Sprite? icon, CarPartType type)
    {
        this.partName = partName;
        this.prefab = prefab;
        this.cost = cost;
        this.icon = icon;
        this.type = type;
    }

    public override readonly string ToString() => $"{partName} ({type}, {cost})";
}

/// <summary>
/// One weapon kind of the catalogue. A value: lists hold copies. Its position in the catalogue is the weapon type id
/// the progress store keeps; entry L of <see cref="prefabs"/> is the weapon as fitted at level L.
/// </summary>
public struct GameWeaponData
{
    /// <summary>Name for the designers; nothing reads it.</summary>
    public string weaponName;

    /// <summary>Marks a kind meant for the car body; nothing reads it (the body weapon is chosen by position).</summary>
    public bool isBodyAttachment;

    /// <summary>One template per weapon level: entry L is the weapon as fitted at level L.</summary>
    public List<Template>? prefabs;

    /// <summary>The kind's price unit: fitting costs this, raising from level L costs this × (L + 1).</summary>
    public int baseCost;

    /// <summary>Shop icon; nothing reads it.</summary>
    public Sprite? uiIcon;

    public GameWeaponData(string weaponName, bool isBodyAttachment, List<Template>? prefabs, int baseCost, Sprite? uiIcon)
    {
        this.weaponName = weaponName;
        this.isBodyAttachment = isBodyAttachment;
        this.prefabs = prefabs;
        this.baseCost = baseCost;
        this.uiIcon = uiIcon;
    }

    /// <summary>The template of a level, or null when the kind has none for it (a negative level has none either).</summary>
    public readonly Template? TemplateForLevel(int level) =>
        prefabs != null && level >= 0 && level < prefabs.Count ? prefabs[level] : null;

    public override readonly string ToString() => $"{weaponName} ({prefabs?.Count ?? 0} levels, {baseCost})";
}
