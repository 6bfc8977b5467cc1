using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Balance;

/// <summary>One tower block of a loadout: its weapon (a catalogue position) and the weapon's level.</summary>
public readonly record struct LoadoutBlock(int Weapon, int Level, int Armor = 0);

/// <summary>
/// A way to have spent money in the garage: the tower's blocks from the bottom up and, when it is bought, the body saw
/// with the body gun at a level. <see cref="Price"/> is what the garage charges for it from a fresh save.
/// </summary>
public sealed record BalanceLoadout(string Name, IReadOnlyList<LoadoutBlock> Blocks, int BodyGunLevel = -1)
{
    /// <summary>What the garage charges for everything in the loadout, from a fresh save: what its shop takes to buy it.</summary>
    public int Price
    {
        get
        {
            using var store = ProgressStore.InMemory();
            return Buy(store);
        }
    }

    /// <summary>
    /// Buys the loadout through the garages' shop on a store with money enough (blocks from the bottom up, each with its
    /// weapon, levels and armour; then the body-saw part and the body gun's levels) and returns what it spent.
    /// </summary>
    private int Buy(ProgressStore store)
    {
        const int Plenty = 1_000_000_000;
        store.Write(SavedProgress.Money, Plenty);
        var shop = new GarageShop(store, Catalogue.Weapons(), Catalogue.CarParts(), Catalogue.BodyWeaponIndex, Catalogue.BodySawPartIndex);
        for (int slot = 0; slot < Blocks.Count; slot++)
        {
            var block = Blocks[slot];
            Bought(shop.BuyBlock());
            Bought(shop.FitWeapon(slot, block.Weapon));
            for (int level = 0; level < block.Level; level++) Bought(shop.RaiseWeapon(slot));
            for (int armor = 0; armor < block.Armor; armor++) Bought(shop.RaiseArmour(slot));
        }
        if (BodyGunLevel >= 0)
        {
            Bought(shop.BuyPart(Catalogue.BodySawPart));
            for (int level = 0; level < BodyGunLevel; level++) Bought(shop.RaiseBodyWeapon());
        }
        return Plenty - shop.Balance;
    }

    private void Bought(Purchase purchase)
    {
        if (!purchase.IsBought) throw new InvalidOperationException($"the loadout {Name} cannot be bought in the garage ({purchase.Reason})");
    }

    /// <summary>What each weapon kind cost in the loadout (fitting and levels), by catalogue position.</summary>
    public int SpentOn(int weapon)
    {
        var weapons = Catalogue.Weapons();
        int spent = 0;
        foreach (var block in Blocks)
        {
            if (block.Weapon != weapon) continue;
            spent += PriceRules.WeaponFitPrice(weapons[weapon].baseCost);
            for (int level = 0; level < block.Level; level++) spent += PriceRules.WeaponRaisePrice(weapons[weapon].baseCost, level);
        }
        if (weapon == Catalogue.BodyGun && BodyGunLevel >= 0)
        {
            spent += PriceRules.PartPrice(Catalogue.CarParts()[Catalogue.BodySawPart]);
            for (int level = 0; level < BodyGunLevel; level++) spent += PriceRules.WeaponRaisePrice(weapons[Catalogue.BodyGun].baseCost, level);
        }
        return spent;
    }

    /// <summary>Writes the loadout into a fresh progress store as the garage would have left it, the money left over included.</summary>
    public void WriteTo(ProgressStore store, int startingMoney = PriceRules.StartingMoney)
    {
        int price = Buy(store);
        store.Write(SavedProgress.Money, Math.Max(0, startingMoney - price));
    }

    /// <summary>
    /// The loadouts the table plays: a first purchase, the full tower, the other plain ways to spend a fresh save's
    /// 1000, and each weapon alone at each level.
    /// </summary>
    public static IReadOnlyList<BalanceLoadout> All()
    {
        const int G = Catalogue.GunTurret, F = Catalogue.Flamethrower, S = Catalogue.SawLauncher;
        var list = new List<BalanceLoadout>
        {
            new("first", [new(G, 0)]),
            new("full", [new(G, 2), new(F, 2), new(S, 2), new(G, 2)], BodyGunLevel: 2),
            new("two-guns", [new(G, 0), new(G, 0)]),
            new("gun+flame", [new(G, 0), new(F, 0)]),
            new("gun+saw", [new(G, 0), new(S, 0)]),
            new("gun+armour", [new(G, 0, Armor: 2)]),
            new("gun+body", [new(G, 0)], BodyGunLevel: 0),
        };
        string[] names = ["gun", "flame", "saw"];
        for (int weapon = 0; weapon < 3; weapon++)
            for (int level = 0; level <= PriceRules.MaxWeaponLevel; level++)
                list.Add(new($"{names[weapon]}-{level}", [new(weapon, level)]));
        for (int level = 0; level <= PriceRules.MaxWeaponLevel; level++) list.Add(new($"body-{level}", [], BodyGunLevel: level));
        return list;
    }

    /// <summary>The loadout of that name, or null.</summary>
    public static BalanceLoadout? Named(string name) => All().FirstOrDefault(l => l.Name == name);
}
