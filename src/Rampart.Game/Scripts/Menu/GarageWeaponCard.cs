using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Weapons;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// One weapon's card in the weapon choice: dimmed, with its price in red, while the held balance cannot pay for it.
/// It still takes clicks, so choosing it shows the not-enough-money banner.
/// </summary>
public sealed class GarageWeaponCard : Component
{
    /// <summary>The tower garage whose held balance is compared with the price.</summary>
    public GarageTowerManager? towerManager;

    /// <summary>Or the quick garage whose balance is compared with the price, when there is no tower garage.</summary>
    public GarageManager? quickGarage;

    /// <summary>The weapon's price.</summary>
    public int price;

    /// <summary>The card's own picture.</summary>
    public Image? card;

    /// <summary>The label with the price.</summary>
    public TextLabel? priceText;

    /// <summary>The card's colour while affordable.</summary>
    public Color cardColor = new(0.2f, 0.26f, 0.4f);

    /// <summary>The price's colour while affordable.</summary>
    public Color priceColor = new(1f, 0.86f, 0.3f);

    /// <summary>The card's colour while the balance is too low.</summary>
    public Color dimCardColor = new(0.13f, 0.15f, 0.2f);

    /// <summary>The price's colour while the balance is too low.</summary>
    public Color shortPriceColor = new(0.95f, 0.38f, 0.36f);

    private int _shown = -1;

    /// <summary>
    /// A weapon's figures at a level and the next, for its card or its row, in three short lines that stay readable on
    /// a narrow card: "LV 1/3", "DPS 9 · NEXT 17", "REACH 12 · NEXT 13.5"; at the top level "LV 3/3 · TOP LEVEL",
    /// "DPS 27", "REACH 15".
    /// </summary>
    public static string NowAndNext(WeaponStats stats, int level)
    {
        if (level + 1 >= WeaponStats.Levels)
            return WeaponStats.LevelLabel(level) + " · TOP LEVEL\nDPS " + stats.DpsText(level) + "\nREACH " + stats.ReachText(level);
        return WeaponStats.LevelLabel(level)
            + "\nDPS " + stats.DpsText(level) + " · NEXT " + stats.DpsText(level + 1)
            + "\nREACH " + stats.ReachText(level) + " · NEXT " + stats.ReachText(level + 1);
    }

    /// <summary>Whether the card shows that the weapon cannot be paid for now.</summary>
    public bool LooksUnaffordable => _shown == 0;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        int balance;
        if (towerManager.Exists()) balance = towerManager!.CurrentMoney;
        else if (quickGarage.Exists()) balance = quickGarage!.CurrentMoney;
        else return;
        int affordable = PriceRules.CanAfford(balance, price) ? 1 : 0;
        if (affordable == _shown) return;
        _shown = affordable;
        if (card.Exists()) card!.Color = affordable == 1 ? cardColor : dimCardColor;
        if (priceText.Exists()) priceText!.Color = affordable == 1 ? priceColor : shortPriceColor;
    }
}
