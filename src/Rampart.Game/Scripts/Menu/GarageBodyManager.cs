using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Player.Weapons;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The body garage: sells car parts by category, body weapon levels and body armour through the one
/// <see cref="GarageShop"/>, and shows the car as fitted. It spends the same balance as the tower garage and makes that
/// garage reload it after each purchase.
/// </summary>
public sealed class GarageBodyManager : Component
{
    // Link

    /// <summary>The tower garage of this scene (the purchases find it themselves).</summary>
    public GarageTowerManager? towerManager;

    // Data links

    /// <summary>The weapon catalogue, in the tower garage's order.</summary>
    public List<GameWeaponData> availableWeapons = new();

    /// <summary>Position of the body weapon in the weapon catalogue.</summary>
    public int bodyWeaponIndexInList;

    // Shop items

    /// <summary>The car parts on sale; its order is the part index kept in the store.</summary>
    public List<GameCarPart> carParts = new();

    // Settings

    /// <summary>Position of the body-saw part in the car parts; buying it unlocks the body weapon.</summary>
    public int sawIndexInCarPartsList;

    // Debug (reset)

    /// <summary>Erase the saved progress when the garage opens (no money is written back).</summary>
    public bool resetDataOnPlay;

    // Mount points

    /// <summary>Where the primary body part is fitted.</summary>
    public Transform? bodyAttachmentPoint;

    /// <summary>Where the body weapon is fitted.</summary>
    public Transform? sawAttachmentPoint;

    /// <summary>Every wheel: the wheel part is fitted at each of them.</summary>
    public List<Transform?> wheelPoints = new();

    /// <summary>Where the front tool is fitted.</summary>
    public Transform? frontToolPoint;

    /// <summary>Where the roof decoration is fitted.</summary>
    public Transform? roofPoint;

    // UI references

    /// <summary>Shows the held balance as a bare number.</summary>
    public TextLabel? moneyText;

    /// <summary>Raises the body weapon by one level.</summary>
    public Button? bodyWeaponUpgradeBtn;

    /// <summary>Price of the next body weapon level, or "MAX".</summary>
    public TextLabel? bodyWeaponCostText;

    /// <summary>Damage of the body weapon.</summary>
    public TextLabel? bodyWeaponDamageText;

    // Body armor upgrade UI

    /// <summary>Raises the body armour by one level.</summary>
    public Button? bodyArmorUpgradeBtn;

    /// <summary>Price of the next armour level, or "MAX".</summary>
    public TextLabel? bodyArmorCostText;

    /// <summary>The body armour level.</summary>
    public TextLabel? bodyArmorLevelText;

    /// <summary>Price unit of body armour.</summary>
    public int baseArmorCost = PriceRules.BodyArmorCost;

    /// <summary>Highest body armour level.</summary>
    public int maxArmorLevel = PriceRules.MaxBodyArmorLevel;

    /// <summary>Optional: greys the body gun upgrade while its next level cannot be paid for.</summary>
    public GarageAffordable? bodyWeaponLook;

    /// <summary>Optional: greys the body armour upgrade while its next level cannot be paid for.</summary>
    public GarageAffordable? bodyArmorLook;

    /// <summary>Optional: the body gun's level, reach and damage a second, now and next.</summary>
    public TextLabel? bodyWeaponStatsText;

    // Feedback UI

    /// <summary>Shown for a moment when a purchase fails for lack of money.</summary>
    public SceneObject? notEnoughMoneyPanel;

    /// <summary>Balance on a store without money when this garage works alone, with no tower garage in its scene.</summary>
    public const int DefaultMoney = PriceRules.StartingMoney;

    private int currentMoney;
    private readonly NoMoneyBanner _noMoney = new();
    private GarageShop? _shop;

    /// <summary>The shop this garage sells through (made on its first use, from this garage's settings).</summary>
    public GarageShop Shop => _shop ??= new GarageShop(Store, availableWeapons, carParts, bodyWeaponIndexInList, sawIndexInCarPartsList, new ShopPrices
    {
        StartingMoney = MoneyDefault,
        BodyArmorCost = baseArmorCost,
        MaxBodyArmorLevel = maxArmorLevel,
    });

    /// <summary>Raised when a purchase that spent money has landed (after its save).</summary>
    public event Action? PurchaseMade;

    /// <summary>The held balance.</summary>
    public int CurrentMoney => currentMoney;

    /// <summary>
    /// The balance read when the store has no money yet. Beside a tower garage it is that garage's starting money, so
    /// that on a fresh save both show the same balance and a purchase here takes only its price; alone it is the game's
    /// starting money, the same as every other garage's.
    /// </summary>
    public int MoneyDefault => FindFirst<GarageTowerManager>() is { } tower ? tower.startingMoney : DefaultMoney;

    protected override void OnStart()
    {
        if (resetDataOnPlay)
        {
            Store.DeleteAll();
            Store.Flush();
        }
        SetShown(notEnoughMoneyPanel, false);
        currentMoney = Shop.Balance;
        UpdateMoneyUI();
        if (bodyWeaponUpgradeBtn.Exists())
        {
            bodyWeaponUpgradeBtn!.OnClick.RemoveAllListeners();
            bodyWeaponUpgradeBtn.OnClick.AddListener(UpgradeBodyWeapon);
        }
        if (bodyArmorUpgradeBtn.Exists())
        {
            bodyArmorUpgradeBtn!.OnClick.RemoveAllListeners();
            bodyArmorUpgradeBtn.OnClick.AddListener(UpgradeBodyArmor);
        }
        UpdateBodyVisuals();
    }

    /// <summary>Reloads the held balance and refreshes the balance label.</summary>
    public void RefreshData()
    {
        currentMoney = Shop.Balance;
        UpdateMoneyUI();
        UpdateBodyUIState();
    }

    /// <summary>Fits a car part in its category, charging its price; the part already fitted there is not sold again.</summary>
    public void BuyAndEquipPart(int partIndex) => Settle(Shop.BuyPart(partIndex));

    /// <summary>Raises the body weapon by one level; sold only once the body-saw part is fitted.</summary>
    public void UpgradeBodyWeapon() => Settle(Shop.RaiseBodyWeapon());

    /// <summary>Raises the body armour by one level, up to the highest level.</summary>
    public void UpgradeBodyArmor() => Settle(Shop.RaiseBodyArmour());

    /// <summary>
    /// After a purchase: a bought one sounds, rebuilds the car, refreshes both garages' balances and tells
    /// <see cref="PurchaseMade"/>; one refused for money shows the not-enough-money panel; one not allowed does nothing.
    /// </summary>
    private void Settle(Purchase purchase)
    {
        if (purchase.Outcome == PurchaseOutcome.Refused) ShowNoMoneyFeedback();
        currentMoney = Shop.Balance;
        UpdateMoneyUI();
        if (!purchase.IsBought) return;
        this.PlaySound(Sounds.Purchase);
        UpdateBodyVisuals();
        RefreshTowerGarage();
        PurchaseMade?.Invoke();
    }

    /// <summary>Rebuilds the fitted car: every mount point emptied, then the saved parts and the body weapon created.</summary>
    public void UpdateBodyVisuals()
    {
        // At once, not at the end of the frame: a purchase rebuilds the car within its click, and whatever looks at the
        // mount points later in that frame finds only the new parts.
        BodyLoadout.ClearPointsNow(this, bodyAttachmentPoint, sawAttachmentPoint, frontToolPoint, roofPoint, wheelPoints);
        var saved = SavedProgress.ReadBody(Store);
        BodyLoadout.FitBodyPart(this, carParts, saved.BodyPart, bodyAttachmentPoint);
        if (BodyLoadout.UnlocksBodyWeapon(saved.Saw, sawIndexInCarPartsList) && sawAttachmentPoint.Exists())
            BodyLoadout.FitBodyWeapon(this, availableWeapons, bodyWeaponIndexInList, saved.WeaponLevel, sawAttachmentPoint);
        BodyLoadout.FitWheels(this, carParts, saved.Wheel, wheelPoints);
        BodyLoadout.FitPart(this, carParts, saved.Front, frontToolPoint);
        BodyLoadout.FitPart(this, carParts, saved.Roof, roofPoint);
        UpdateBodyUIState();
    }

    /// <summary>Shows the not-enough-money panel for 1.5 seconds after the latest failed purchase.</summary>
    public void ShowNoMoneyFeedback() => _noMoney.Show(this, notEnoughMoneyPanel);

    private void UpdateBodyUIState()
    {
        if (bodyWeaponCostText.Exists() && bodyWeaponUpgradeBtn.Exists())
        {
            if (Shop.CarriesBodyGun)
            {
                bodyWeaponUpgradeBtn!.SceneObject.SetActive(true);
                int level = Shop.BodyWeaponLevel;
                if (bodyWeaponDamageText.Exists())
                {
                    bodyWeaponDamageText!.SceneObject.SetActive(true);
                    bodyWeaponDamageText.Text = WeaponStats.LevelLabel(level);
                }
                SetStats(level);
                if (Shop.RaiseBodyWeaponPrice is { } price)
                {
                    bodyWeaponCostText!.Text = Decimal(price);
                    bodyWeaponUpgradeBtn.Interactable = true;
                    if (bodyWeaponLook.Exists()) bodyWeaponLook!.Show(Shop.Affords(price));
                }
                else
                {
                    // At the top level, or a body weapon position outside the catalogue, which has no price.
                    bodyWeaponCostText!.Text = "MAX";
                    bodyWeaponUpgradeBtn.Interactable = false;
                    if (bodyWeaponLook.Exists()) bodyWeaponLook!.Show(true);
                }
            }
            else
            {
                bodyWeaponUpgradeBtn!.SceneObject.SetActive(false);
                if (bodyWeaponDamageText.Exists()) bodyWeaponDamageText!.SceneObject.SetActive(false);
                if (bodyWeaponStatsText.Exists()) bodyWeaponStatsText!.SceneObject.SetActive(false);
            }
        }
        if (bodyArmorUpgradeBtn.Exists())
        {
            int armor = Shop.BodyArmorLevel;
            if (bodyArmorLevelText.Exists()) bodyArmorLevelText!.Text = Decimal(armor);
            if (Shop.RaiseBodyArmourPrice is { } price)
            {
                if (bodyArmorCostText.Exists()) bodyArmorCostText!.Text = Decimal(price);
                bodyArmorUpgradeBtn!.Interactable = true;
                if (bodyArmorLook.Exists()) bodyArmorLook!.Show(Shop.Affords(price));
            }
            else
            {
                if (bodyArmorCostText.Exists()) bodyArmorCostText!.Text = "MAX";
                bodyArmorUpgradeBtn!.Interactable = false;
                if (bodyArmorLook.Exists()) bodyArmorLook!.Show(true);
            }
        }
    }

    private void SetStats(int level)
    {
        if (!bodyWeaponStatsText.Exists()) return;
        var stats = HasBodyWeapon() ? availableWeapons[bodyWeaponIndexInList].stats : null;
        bodyWeaponStatsText!.SceneObject.SetActive(stats != null);
        if (stats != null) bodyWeaponStatsText.Text = GarageWeaponCard.NowAndNext(stats, level);
    }

    private void UpdateMoneyUI()
    {
        if (moneyText.Exists()) moneyText!.Text = Decimal(currentMoney);
    }

    /// <summary>Makes the tower garage reload the balance it holds; false when the scene has none.</summary>
    private bool RefreshTowerGarage()
    {
        var tower = FindFirst<GarageTowerManager>();
        if (tower == null) return false;
        tower.RefreshData();
        return true;
    }

    private bool HasBodyWeapon() => bodyWeaponIndexInList >= 0 && bodyWeaponIndexInList < availableWeapons.Count;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target.Exists()) target!.SetActive(shown);
    }
}
