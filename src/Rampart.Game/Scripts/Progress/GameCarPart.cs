using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// One car part of the catalogue. A value: lists hold copies. Its position in the catalogue is the part index the
/// progress store keeps.
/// </summary>
public struct GameCarPart
{
    /// <summary>The part's name, shown on its control in the garages.</summary>
    public string partName;

    /// <summary>The part's model, created as a child of the mount point of its category.</summary>
    public Template? prefab;

    /// <summary>The part's price.</summary>
    public int cost;

    /// <summary>Shop icon, shown on its control in the main garage.</summary>
    public Sprite? icon;

    /// <summary>Category: chooses the saved key and the mount point.</summary>
    public CarPartType type;

    /// <summary>What fitting it does for the car, in a few words the garage shows ("LOOKS ONLY" when null).</summary>
    public string? effect;

    public GameCarPart(string partName, Template? prefab, int cost, Sprite? icon, CarPartType type)
    {
        this.partName = partName;
        this.prefab = prefab;
        this.cost = cost;
        this.icon = icon;
        this.type = type;
        effect = null;
    }

    /// <summary>What fitting it does, as the garage shows it.</summary>
    public readonly string Effect => effect ?? "LOOKS ONLY";

    public override readonly string ToString() => $"{partName} ({type}, {cost})";
}
