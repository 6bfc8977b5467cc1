namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// What everything in the garages costs and when it may be bought, in one place. All arithmetic is on 32-bit integers.
/// A purchase is allowed when the balance is at least the price; it then takes the price off the balance. The garages'
/// settings start from the constants here, and <see cref="GarageShop"/> applies the rules.
/// </summary>
public static class PriceRules
{
    /// <summary>Weapon levels run 0, 1, 2; a weapon at this level cannot be raised further.</summary>
    public const int MaxWeaponLevel = 2;

    /// <summary>The balance of a save that has no money yet, the same whichever garage opens first (1000).</summary>
    public const int StartingMoney = 1000;

    /// <summary>Price of a new tower block (200).</summary>
    public const int NewBlockCost = 200;

    /// <summary>Most tower blocks the garages sell (4).</summary>
    public const int MaxBlockCount = 4;

    /// <summary>Price unit of a block armour level (150).</summary>
    public const int BlockArmorCost = 150;

    /// <summary>Highest block armour level (3).</summary>
    public const int MaxBlockArmorLevel = 3;

    /// <summary>Price unit of a body armour level (200).</summary>
    public const int BodyArmorCost = 200;

    /// <summary>Highest body armour level (5).</summary>
    public const int MaxBodyArmorLevel = 5;

    /// <summary>Whether a balance pays a price. A negative price (only a hand-edited store can produce one) is never paid, so no purchase adds money.</summary>
    public static bool CanAfford(int balance, int price) => price >= 0 && balance >= price;

    /// <summary>The balance after paying (call only when <see cref="CanAfford"/> said yes).</summary>
    public static int Pay(int balance, int price) => balance - price;

    /// <summary>A new block may be bought while fewer than the most are owned.</summary>
    public static bool CanBuyBlock(int ownedBlocks, int maxBlockCount) => ownedBlocks < maxBlockCount;

    /// <summary>Fitting a weapon on a block, first or replacement (the level becomes 0, nothing is refunded): its base cost.</summary>
    public static int WeaponFitPrice(int baseCost) => baseCost;

    /// <summary>Whether a weapon at this level may be raised: levels 0 and 1 only.</summary>
    public static bool CanRaiseWeapon(int level) => level >= 0 && level < MaxWeaponLevel;

    /// <summary>Raising a block weapon or the body weapon from level L to L + 1: base cost × (L + 1).</summary>
    public static int WeaponRaisePrice(int baseCost, int level) => unchecked(baseCost * (level + 1));

    /// <summary>Whether an armour level may be raised: below the garage's highest level.</summary>
    public static bool CanRaiseArmor(int level, int maxArmorLevel) => level >= 0 && level < maxArmorLevel;

    /// <summary>Raising block or body armour from level A to A + 1: the armour price unit × (A + 1).</summary>
    public static int ArmorRaisePrice(int baseArmorCost, int level) => unchecked(baseArmorCost * (level + 1));

    /// <summary>A car part: its own cost.</summary>
    public static int PartPrice(GameCarPart part) => part.cost;
}
