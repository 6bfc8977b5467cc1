namespace Rampart.Game.Scripts.Progress;

/// <summary>How a purchase in the garage ended.</summary>
public enum PurchaseOutcome
{
    /// <summary>Paid for and written to the store.</summary>
    Bought,

    /// <summary>It could be bought, but the balance does not pay its price; nothing changed.</summary>
    Refused,

    /// <summary>It cannot be bought at all (see <see cref="PurchaseReason"/>); nothing changed and nothing was charged.</summary>
    NotAllowed,
}

/// <summary>Why a purchase was not bought.</summary>
public enum PurchaseReason
{
    /// <summary>It was bought.</summary>
    None,

    /// <summary>The balance is below the price.</summary>
    NotEnoughMoney,

    /// <summary>Already at its highest level, or the tower is at its most blocks.</summary>
    AtMost,

    /// <summary>The block slot is not owned.</summary>
    NoSuchSlot,

    /// <summary>No weapon or part of the catalogue: an empty block, a position outside the catalogue, the body weapon offered for a block.</summary>
    NoSuchItem,

    /// <summary>The body gun is sold once its mount (the body-saw part) is fitted.</summary>
    Locked,

    /// <summary>That part, or that weapon, is the one already fitted there.</summary>
    AlreadyFitted,
}

/// <summary>What a purchase did: its outcome, why when it was not bought, and the price it had (0 when it has none).</summary>
public readonly record struct Purchase(PurchaseOutcome Outcome, PurchaseReason Reason, int Price)
{
    /// <summary>Whether it was paid for.</summary>
    public bool IsBought => Outcome == PurchaseOutcome.Bought;

    public static Purchase Bought(int price) => new(PurchaseOutcome.Bought, PurchaseReason.None, price);

    public static Purchase NoMoney(int price) => new(PurchaseOutcome.Refused, PurchaseReason.NotEnoughMoney, price);

    public static Purchase NotAllowed(PurchaseReason why) => new(PurchaseOutcome.NotAllowed, why, 0);
}
