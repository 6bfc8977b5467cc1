using Rampart.Engine.Storage;

namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// The garages' one shop: a plain object over the progress store that holds no balance of its own, so every garage
/// that opens on a save shows and spends the same money. Each purchase checks what it may sell, charges the price and
/// writes the balance and what was bought through <see cref="SavedProgress"/>, then flushes; a purchase that is refused
/// or not allowed changes nothing. The garages wire their buttons to it, sound the result and refresh their labels.
/// </summary>
public sealed class GarageShop
{
    private readonly ProgressStore _store;
    private readonly IReadOnlyList<GameWeaponData> _weapons;
    private readonly IReadOnlyList<GameCarPart> _parts;

    /// <param name="store">The player's progress.</param>
    /// <param name="weapons">The weapon catalogue (positions are the weapon type ids kept in the store).</param>
    /// <param name="parts">The car part catalogue (positions are the part indexes kept in the store).</param>
    /// <param name="bodyWeapon">Position of the body weapon in <paramref name="weapons"/>.</param>
    /// <param name="sawPart">Position of the body-saw part (the body gun's mount) in <paramref name="parts"/>.</param>
    /// <param name="prices">The prices and limits; <see cref="ShopPrices.Default"/> when null.</param>
    public GarageShop(ProgressStore store, IReadOnlyList<GameWeaponData> weapons, IReadOnlyList<GameCarPart> parts,
        int bodyWeapon, int sawPart, ShopPrices? prices = null)
    {
        _store = store;
        _weapons = weapons;
        _parts = parts;
        BodyWeapon = bodyWeapon;
        SawPart = sawPart;
        Prices = prices ?? ShopPrices.Default;
    }

    /// <summary>The prices and limits the shop sells by.</summary>
    public ShopPrices Prices { get; }

    /// <summary>Position of the body weapon in the weapon catalogue.</summary>
    public int BodyWeapon { get; }

    /// <summary>Position of the body-saw part in the car parts.</summary>
    public int SawPart { get; }

    /// <summary>The balance: the store's, or the starting money on a save without one.</summary>
    public int Balance => _store.Read(SavedProgress.Money, Prices.StartingMoney);

    /// <summary>The owned blocks, bounded as the run builds them (0 to <see cref="SavedProgress.MaxTowerBlocks"/>).</summary>
    public int Blocks => Math.Clamp(_store.Read(SavedProgress.BlockCount, 0), 0, SavedProgress.MaxTowerBlocks);

    /// <summary>Most blocks the shop sells: its limit, and never more than a tower can have.</summary>
    public int SellsBlocksUpTo => Math.Min(Prices.MaxBlockCount, SavedProgress.MaxTowerBlocks);

    /// <summary>Whether the balance pays a price.</summary>
    public bool Affords(int price) => PriceRules.CanAfford(Balance, price);

    /// <summary>What a block slot holds (weapon −1 when empty).</summary>
    public SavedProgress.Block Block(int slot) => SavedProgress.ReadBlock(_store, slot);

    /// <summary>The body weapon's level.</summary>
    public int BodyWeaponLevel => _store.Read(SavedProgress.BodyWeaponLevel, 0);

    /// <summary>The body armour level.</summary>
    public int BodyArmorLevel => _store.Read(SavedProgress.BodyArmorLevel, 0);

    /// <summary>Whether the body gun's mount is fitted, so the car carries the body gun.</summary>
    public bool CarriesBodyGun => _store.Read(SavedProgress.PartSaw, -1) is var saw && saw != -1 && saw == SawPart && HasBodyWeapon;

    /// <summary>Whether a weapon type id names a weapon a block can carry.</summary>
    public bool IsBlockWeapon(int type) => type >= 0 && type < _weapons.Count && type != BodyWeapon && !_weapons[type].isBodyAttachment;

    /// <summary>The part fitted in a category (−1 for none).</summary>
    public int Fitted(CarPartType type) => SavedProgress.PartKey(type) is { } key ? _store.Read(key, -1) : -1;

    // Prices of what is on sale now: null when it is not on sale (at its most, empty, not owned).

    /// <summary>Price of the next block, null when the tower is at its most.</summary>
    public int? BlockPrice => Blocks < SellsBlocksUpTo ? Prices.NewBlockCost : null;

    /// <summary>Price of fitting a block weapon, null for a type that is none.</summary>
    public int? FitPrice(int type) => IsBlockWeapon(type) ? PriceRules.WeaponFitPrice(_weapons[type].baseCost) : null;

    /// <summary>Price of the slot's next weapon level, null when it has no weapon or is at the top level.</summary>
    public int? RaiseWeaponPrice(int slot)
    {
        if (!Owns(slot)) return null;
        var block = Block(slot);
        if (!IsKnownWeapon(block.Type) || !PriceRules.CanRaiseWeapon(block.Level)) return null;
        return PriceRules.WeaponRaisePrice(_weapons[block.Type].baseCost, block.Level);
    }

    /// <summary>Price of the slot's next armour level, null at the highest.</summary>
    public int? RaiseArmourPrice(int slot)
    {
        if (!Owns(slot)) return null;
        int armor = Block(slot).Armor;
        return PriceRules.CanRaiseArmor(armor, Prices.MaxBlockArmorLevel) ? PriceRules.ArmorRaisePrice(Prices.BlockArmorCost, armor) : null;
    }

    /// <summary>Price of the body weapon's next level, null when it is at the top level or has no entry in the catalogue.</summary>
    public int? RaiseBodyWeaponPrice =>
        HasBodyWeapon && PriceRules.CanRaiseWeapon(BodyWeaponLevel) ? PriceRules.WeaponRaisePrice(_weapons[BodyWeapon].baseCost, BodyWeaponLevel) : null;

    /// <summary>Price of the body's next armour level, null at the highest.</summary>
    public int? RaiseBodyArmourPrice =>
        PriceRules.CanRaiseArmor(BodyArmorLevel, Prices.MaxBodyArmorLevel) ? PriceRules.ArmorRaisePrice(Prices.BodyArmorCost, BodyArmorLevel) : null;

    // The purchases.

    /// <summary>One more block on top of the tower, empty (no weapon, level 0, armour 0).</summary>
    public Purchase BuyBlock()
    {
        int count = Blocks;
        if (count >= SellsBlocksUpTo) return Purchase.NotAllowed(PurchaseReason.AtMost);
        var paid = Charge(Prices.NewBlockCost);
        if (!paid.IsBought) return paid;
        _store.Write(SavedProgress.BlockCount, count + 1);
        SavedProgress.WriteNewBlock(_store, count);
        _store.Flush();
        return paid;
    }

    /// <summary>A weapon on an owned block at level 0, replacing the one there (its levels are not refunded).</summary>
    public Purchase FitWeapon(int slot, int type)
    {
        if (!Owns(slot)) return Purchase.NotAllowed(PurchaseReason.NoSuchSlot);
        if (!IsBlockWeapon(type)) return Purchase.NotAllowed(PurchaseReason.NoSuchItem);
        // Fitting the same weapon again would only take its levels away.
        if (Block(slot).Type == type) return Purchase.NotAllowed(PurchaseReason.AlreadyFitted);
        var paid = Charge(PriceRules.WeaponFitPrice(_weapons[type].baseCost));
        if (!paid.IsBought) return paid;
        SavedProgress.WriteBlockWeapon(_store, slot, type);
        _store.Flush();
        return paid;
    }

    /// <summary>The weapon of an owned block one level up.</summary>
    public Purchase RaiseWeapon(int slot)
    {
        if (!Owns(slot)) return Purchase.NotAllowed(PurchaseReason.NoSuchSlot);
        var block = Block(slot);
        if (!IsKnownWeapon(block.Type)) return Purchase.NotAllowed(PurchaseReason.NoSuchItem);
        if (!PriceRules.CanRaiseWeapon(block.Level)) return Purchase.NotAllowed(PurchaseReason.AtMost);
        var paid = Charge(PriceRules.WeaponRaisePrice(_weapons[block.Type].baseCost, block.Level));
        if (!paid.IsBought) return paid;
        _store.Write(SavedProgress.BlockLevel(slot), block.Level + 1);
        _store.Flush();
        return paid;
    }

    /// <summary>The armour of an owned block one level up.</summary>
    public Purchase RaiseArmour(int slot)
    {
        if (!Owns(slot)) return Purchase.NotAllowed(PurchaseReason.NoSuchSlot);
        int armor = Block(slot).Armor;
        if (!PriceRules.CanRaiseArmor(armor, Prices.MaxBlockArmorLevel)) return Purchase.NotAllowed(PurchaseReason.AtMost);
        var paid = Charge(PriceRules.ArmorRaisePrice(Prices.BlockArmorCost, armor));
        if (!paid.IsBought) return paid;
        _store.Write(SavedProgress.BlockArmor(slot), armor + 1);
        _store.Flush();
        return paid;
    }

    /// <summary>A car part fitted in its category, in place of the one there.</summary>
    public Purchase BuyPart(int index)
    {
        if (index < 0 || index >= _parts.Count || SavedProgress.PartKey(_parts[index].type) is not { } key)
            return Purchase.NotAllowed(PurchaseReason.NoSuchItem);
        if (_store.Read(key, -1) == index) return Purchase.NotAllowed(PurchaseReason.AlreadyFitted);
        var paid = Charge(PriceRules.PartPrice(_parts[index]));
        if (!paid.IsBought) return paid;
        _store.Write(key, index);
        _store.Flush();
        return paid;
    }

    /// <summary>The body gun one level up; sold once its mount is fitted.</summary>
    public Purchase RaiseBodyWeapon()
    {
        if (!HasBodyWeapon) return Purchase.NotAllowed(PurchaseReason.NoSuchItem);
        if (!CarriesBodyGun) return Purchase.NotAllowed(PurchaseReason.Locked);
        int level = BodyWeaponLevel;
        if (!PriceRules.CanRaiseWeapon(level)) return Purchase.NotAllowed(PurchaseReason.AtMost);
        var paid = Charge(PriceRules.WeaponRaisePrice(_weapons[BodyWeapon].baseCost, level));
        if (!paid.IsBought) return paid;
        _store.Write(SavedProgress.BodyWeaponLevel, level + 1);
        _store.Flush();
        return paid;
    }

    /// <summary>The body armour one level up.</summary>
    public Purchase RaiseBodyArmour()
    {
        int armor = BodyArmorLevel;
        if (!PriceRules.CanRaiseArmor(armor, Prices.MaxBodyArmorLevel)) return Purchase.NotAllowed(PurchaseReason.AtMost);
        var paid = Charge(PriceRules.ArmorRaisePrice(Prices.BodyArmorCost, armor));
        if (!paid.IsBought) return paid;
        _store.Write(SavedProgress.BodyArmorLevel, armor + 1);
        _store.Flush();
        return paid;
    }

    /// <summary>Takes the price off the balance and writes it (the caller writes what it bought), or refuses it.</summary>
    private Purchase Charge(int price)
    {
        int balance = Balance;
        if (!PriceRules.CanAfford(balance, price)) return Purchase.NoMoney(price);
        _store.Write(SavedProgress.Money, PriceRules.Pay(balance, price));
        return Purchase.Bought(price);
    }

    private bool Owns(int slot) => slot >= 0 && slot < Blocks;

    private bool IsKnownWeapon(int type) => type >= 0 && type < _weapons.Count;

    private bool HasBodyWeapon => BodyWeapon >= 0 && BodyWeapon < _weapons.Count;
}
