namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// The one set of prices and limits a <see cref="GarageShop"/> sells by (weapon and part prices are the catalogue's).
/// The defaults are <see cref="PriceRules"/>'s.
/// </summary>
public sealed record ShopPrices
{
    /// <summary>The balance of a save that has no money yet.</summary>
    public int StartingMoney { get; init; } = PriceRules.StartingMoney;

    /// <summary>Price of a new tower block.</summary>
    public int NewBlockCost { get; init; } = PriceRules.NewBlockCost;

    /// <summary>Most tower blocks sold (never more than <see cref="SavedProgress.MaxTowerBlocks"/>).</summary>
    public int MaxBlockCount { get; init; } = PriceRules.MaxBlockCount;

    /// <summary>Price unit of a block armour level.</summary>
    public int BlockArmorCost { get; init; } = PriceRules.BlockArmorCost;

    /// <summary>Highest block armour level.</summary>
    public int MaxBlockArmorLevel { get; init; } = PriceRules.MaxBlockArmorLevel;

    /// <summary>Price unit of a body armour level.</summary>
    public int BodyArmorCost { get; init; } = PriceRules.BodyArmorCost;

    /// <summary>Highest body armour level.</summary>
    public int MaxBodyArmorLevel { get; init; } = PriceRules.MaxBodyArmorLevel;

    /// <summary>The prices every garage sells by unless set otherwise.</summary>
    public static readonly ShopPrices Default = new();
}
