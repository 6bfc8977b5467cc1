/*
 * Tables of cases for the pure rules on prices, purchase limits and health. Each row carries a
 * label, the value worked out by the rule and the value expected, and one theory per table
 * compares the two. The rows include values from hand-edited saves, which must be bounded and not
 * overflow or pay out.
 */
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Scripts.Progress.PriceRules;

namespace Rampart.Game.Tests.Store;

public class PriceRulesTests
{
    /// <summary>
    /// Raising a weapon from level n costs n + 1 times its base price: at 150 that is 150, then
    /// 300, and with the 150 for fitting 600 in all. Player health is 100 plus 50 per armour level,
    /// so level 5 gives 350; a negative level counts as 0, and a huge one stops at the integer
    /// limit instead of wrapping round.
    /// </summary>
    public static TheoryData<string, int, int> Prices => new()
    {
        { "new block", NewBlockCost, 200 },
        { "weapon fitted", WeaponFitPrice(150), 150 },
        { "weapon 0 to 1", WeaponRaisePrice(150, 0), 150 },
        { "weapon 1 to 2", WeaponRaisePrice(150, 1), 300 },
        { "weapon fitted and raised to 2", WeaponFitPrice(150) + WeaponRaisePrice(150, 0) + WeaponRaisePrice(150, 1), 4 * 150 },
        { "block armour 0 to 3", ArmorRaisePrice(BlockArmorCost, 0) + ArmorRaisePrice(BlockArmorCost, 1) + ArmorRaisePrice(BlockArmorCost, 2), 900 },
        { "body armour 0 to 5", ArmorRaisePrice(BodyArmorCost, 0) + ArmorRaisePrice(BodyArmorCost, 1) + ArmorRaisePrice(BodyArmorCost, 2) + ArmorRaisePrice(BodyArmorCost, 3) + ArmorRaisePrice(BodyArmorCost, 4), 3000 },
        { "car part", PartPrice(new GameCarPart("Siren", null, 80, null, CarPartType.RoofDeco)), 80 },
        { "player health at armour 0", SavedProgress.PlayerHealth(0), 100 },
        { "player health at armour 5", SavedProgress.PlayerHealth(5), 350 },
        { "player health at a hand-edited armour near the integer limit", SavedProgress.PlayerHealth(int.MaxValue - 1), int.MaxValue },
        { "player health at a hand-edited negative armour", SavedProgress.PlayerHealth(-3), 100 },
    };

    /// <summary>
    /// The label goes into the failure message, since the two numbers alone would not say which
    /// rule broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prices))]
    public void PricesFollowTheRules(string name, int actual, int expected) => Assert.True(expected == actual, $"{name}: {actual}, expected {expected}");

    /// <summary>
    /// Limits are tested on both sides. The first argument is what the player has now, so owning 3
    /// of 4 blocks allows one more and owning 4 does not.
    /// </summary>
    public static TheoryData<string, bool, bool> Permissions => new()
    {
        { "fourth block of four", CanBuyBlock(3, MaxBlockCount), true },
        { "fifth block of four", CanBuyBlock(4, MaxBlockCount), false },
        { "raise weapon from 1", CanRaiseWeapon(1), true },
        { "raise weapon from 2", CanRaiseWeapon(2), false },
        { "raise weapon from a hand-edited -1", CanRaiseWeapon(-1), false },
        { "block armour 2 of 3", CanRaiseArmor(2, MaxBlockArmorLevel), true },
        { "block armour 3 of 3", CanRaiseArmor(3, MaxBlockArmorLevel), false },
        { "body armour 4 of 5", CanRaiseArmor(4, MaxBodyArmorLevel), true },
        { "exactly enough", CanAfford(200, 200), true },
        { "one short", CanAfford(199, 200), false },
        { "a free part", CanAfford(0, 0), true },
        { "a negative price never pays out", CanAfford(100, -50), false },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void PurchasesAreAllowedOnlyWithinTheRules(string name, bool actual, bool expected) => Assert.True(expected == actual, name);

    /// <summary>
    /// Health starts at 25 and gains 25 per armour level, so level 3 gives 25 + 3 * 25 = 100.
    /// </summary>
    [Theory]
    [InlineData(0, 25f)]
    [InlineData(1, 50f)]
    [InlineData(2, 75f)]
    [InlineData(3, 100f)]
    public void BlockHealthGrowsWithArmour(int armor, float health) => Assert.Equal(health, SavedProgress.BlockHealth(armor));
}
