using Rampart.Game.Scripts.Menu;
using static Rampart.Game.Scripts.Menu.PriceRules;

namespace Rampart.Game.Tests.Store;

public class PriceRulesTests
{
    public static TheoryData<string, int, int> Prices => new()
    {
        { "new block", DefaultNewBlockCost, 200 },
        { "weapon fitted", WeaponFitPrice(150), 150 },
        { "weapon 0 to 1", WeaponRaisePrice(150, 0), 150 },
        { "weapon 1 to 2", WeaponRaisePrice(150, 1), 300 },
        { "weapon fitted and raised to 2", WeaponFitPrice(150) + WeaponRaisePrice(150, 0) + WeaponRaisePrice(150, 1), 4 * 150 },
        { "block armour 0 to 3", ArmorRaisePrice(DefaultBlockArmorCost, 0) + ArmorRaisePrice(DefaultBlockArmorCost, 1) + ArmorRaisePrice(DefaultBlockArmorCost, 2), 900 },
        { "body armour 0 to 5", ArmorRaisePrice(DefaultBodyArmorCost, 0) + ArmorRaisePrice(DefaultBodyArmorCost, 1) + ArmorRaisePrice(DefaultBodyArmorCost, 2) + ArmorRaisePrice(DefaultBodyArmorCost, 3) + ArmorRaisePrice(DefaultBodyArmorCost, 4), 3000 },
        { "car part", PartPrice(new GameCarPart("Siren", null, 80, null, CarPartType.RoofDeco)), 80 },
        { "damage label at 0", DisplayedDamage(0), 10 },
        { "damage label at 2", DisplayedDamage(2), 20 },
        { "player health at armour 0", SavedProgress.PlayerHealth(0), 100 },
        { "player health at armour 5", SavedProgress.PlayerHealth(5), 350 },
        { "player health at a hand-edited armour near the integer limit", SavedProgress.PlayerHealth(int.MaxValue - 1), int.MaxValue },
        { "player health at a hand-edited negative armour", SavedProgress.PlayerHealth(-3), 100 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void PricesFollowTheRules(string name, int actual, int expected) => Assert.True(expected == actual, $"{name}: {actual}, expected {expected}");

    public static TheoryData<string, bool, bool> Permissions => new()
    {
        { "fourth block of four", CanBuyBlock(3, DefaultMaxBlockCount), true },
        { "fifth block of four", CanBuyBlock(4, DefaultMaxBlockCount), false },
        { "raise weapon from 1", CanRaiseWeapon(1), true },
        { "raise weapon from 2", CanRaiseWeapon(2), false },
        { "raise weapon from a hand-edited -1", CanRaiseWeapon(-1), false },
        { "block armour 2 of 3", CanRaiseArmor(2, DefaultMaxBlockArmorLevel), true },
        { "block armour 3 of 3", CanRaiseArmor(3, DefaultMaxBlockArmorLevel), false },
        { "body armour 4 of 5", CanRaiseArmor(4, DefaultMaxBodyArmorLevel), true },
        { "exactly enough", CanAfford(200, 200), true },
        { "one short", CanAfford(199, 200), false },
        { "a free part", CanAfford(0, 0), true },
        { "a negative price never pays out", CanAfford(100, -50), false },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void PurchasesAreAllowedOnlyWithinTheRules(string name, bool actual, bool expected) => Assert.True(expected == actual, name);

    [Theory]
    [InlineData(0, 25f)]
    [InlineData(1, 50f)]
    [InlineData(2, 75f)]
    [InlineData(3, 100f)]
    public void BlockHealthGrowsWithArmour(int armor, float health) => Assert.Equal(health, SavedProgress.BlockHealth(armor));
}
