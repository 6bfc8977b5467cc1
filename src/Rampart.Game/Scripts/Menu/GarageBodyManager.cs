using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The body garage: sells car parts by category, body weapon levels and body armour, and shows the car as fitted.
/// It spends the same balance as the tower garage and makes that garage reload it after each purchase.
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
    public int baseArmorCost = 200;

    /// <summary>Highest body armour level.</summary>
    public int maxArmorLevel = 5;

    // Feedback UI

    /// <summary>Shown for a moment when a purchase fails for lack of money.</summary>
    public SceneObject? notEnoughMoneyPanel;

    private readonly string KEY_MONEY = SavedProgress.Money;
    private readonly string KEY_PART_WHEEL = SavedProgress.PartWheel;
    private readonly string KEY_PART_FRONT = SavedProgress.PartFront;
    private readonly string KEY_PART_ROOF = SavedProgress.PartRoof;
    private readonly string KEY_PART_BODY = SavedProgress.PartBody;
    private readonly string KEY_PART_SAW = SavedProgress.PartSaw;
    private readonly string KEY_BODY_WEAPON_LEVEL = SavedProgress.BodyWeaponLevel;
    private readonly string KEY_BODY_ARMOR_LEVEL = SavedProgress.BodyArmorLevel;

    /// <summary>Balance on a store without money when this garage works alone, with no tower garage in its scene.</summary>
    public const int DefaultMoney = 600;

    private int currentMoney;
    private TimedSequence? _hideNoMoneyPanel;

    /// <summary>Raised when a purchase that spent money has landed (after its save).</summary>
    public event Action? PurchaseMade;

    /// <summary>The held balance.</summary>
    public int CurrentMoney => currentMoney;

    /// <summary>
    /// The balance read when the store has no money yet. Beside a tower garage it is that garage's starting money, so
    /// that on a fresh save both show the same balance and a purchase here takes only its price; alone it is 600.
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
        currentMoney = Store.Read(KEY_MONEY, MoneyDefault);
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
        currentMoney = Store.Read(KEY_MONEY, MoneyDefault);
        UpdateMoneyUI();
    }

    /// <summary>Fits a car part in its category; charges its price unless it is the part already fitted there.</summary>
    public void BuyAndEquipPart(int partIndex)
    {
        currentMoney = Store.Read(KEY_MONEY, MoneyDefault);
        if (partIndex < 0 || partIndex >= carParts.Count) return;
        var part = carParts[partIndex];
        int price = PriceRules.PartPrice(part);
        // Refused even when the part is the one already fitted, which would cost nothing.
        if (!Affords(price)) return;
        string? key = KeyOf(part.type);
        if (key == null) return;
        bool charged = Store.Read(key, -1) != partIndex;
        if (charged)
        {
            currentMoney = PriceRules.Pay(currentMoney, price);
            this.PlaySound(Sounds.Purchase);
            Store.Write(KEY_MONEY, currentMoney);
            Store.Flush();
            RefreshTowerGarage();
            // Also when the tower garage took the refresh: this garage's own label must not keep the old balance.
            UpdateMoneyUI();
        }
        Store.Write(key, partIndex);
        Store.Flush();
        UpdateBodyVisuals();
        if (charged) PurchaseMade?.Invoke();
    }

    /// <summary>Raises the body weapon by one level; sold only once the body-saw part is fitted.</summary>
    public void UpgradeBodyWeapon()
    {
        if (Store.Read(KEY_PART_SAW, -1) != sawIndexInCarPartsList) return;
        currentMoney = Store.Read(KEY_MONEY, MoneyDefault);
        UpdateMoneyUI();
        if (!HasBodyWeapon()) return;
        int level = Store.Read(KEY_BODY_WEAPON_LEVEL, 0);
        if (!PriceRules.CanRaiseWeapon(level)) return;
        int price = PriceRules.WeaponRaisePrice(availableWeapons[bodyWeaponIndexInList].baseCost, level);
        if (!TryCharge(price)) return;
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(KEY_BODY_WEAPON_LEVEL, level + 1);
        Store.Flush();
        UpdateBodyVisuals();
        UpdateMoneyUI();
        RefreshTowerGarage();
        PurchaseMade?.Invoke();
    }

    /// <summary>Raises the body armour by one level, up to the highest level.</summary>
    public void UpgradeBodyArmor()
    {
        currentMoney = Store.Read(KEY_MONEY, MoneyDefault);
        UpdateMoneyUI();
        int armor = Store.Read(KEY_BODY_ARMOR_LEVEL, 0);
        if (!PriceRules.CanRaiseArmor(armor, maxArmorLevel)) return;
        int price = PriceRules.ArmorRaisePrice(baseArmorCost, armor);
        if (!TryCharge(price)) return;
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(KEY_BODY_ARMOR_LEVEL, armor + 1);
        Store.Flush();
        UpdateBodyVisuals();
        UpdateMoneyUI();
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
    public void ShowNoMoneyFeedback()
    {
        this.PlaySound(Sounds.PurchaseRefused);
        if (!notEnoughMoneyPanel.Exists()) return;
        StopSequence(_hideNoMoneyPanel);
        notEnoughMoneyPanel!.SetActive(true);
        _hideNoMoneyPanel = StartSequence(HideNoMoneyPanel());
    }

    private void UpdateBodyUIState()
    {
        if (bodyWeaponCostText.Exists() && bodyWeaponUpgradeBtn.Exists())
        {
            if (Store.Read(KEY_PART_SAW, -1) == sawIndexInCarPartsList)
            {
                bodyWeaponUpgradeBtn!.SceneObject.SetActive(true);
                int level = Store.Read(KEY_BODY_WEAPON_LEVEL, 0);
                // A body weapon position outside the catalogue has no price; the upgrade refuses it, so the button shows "MAX".
                int unit = HasBodyWeapon() ? availableWeapons[bodyWeaponIndexInList].baseCost : 0;
                if (bodyWeaponDamageText.Exists())
                {
                    bodyWeaponDamageText!.SceneObject.SetActive(true);
                    bodyWeaponDamageText.Text = Decimal(PriceRules.DisplayedDamage(level));
                }
                if (level >= PriceRules.MaxWeaponLevel || !HasBodyWeapon())
                {
                    bodyWeaponCostText!.Text = "MAX";
                    bodyWeaponUpgradeBtn.Interactable = false;
                }
                else
                {
                    int price = PriceRules.WeaponRaisePrice(unit, level);
                    bodyWeaponCostText!.Text = Decimal(price);
                    bodyWeaponUpgradeBtn.Interactable = PriceRules.CanAfford(currentMoney, price);
                }
            }
            else
            {
                bodyWeaponUpgradeBtn!.SceneObject.SetActive(false);
                if (bodyWeaponDamageText.Exists()) bodyWeaponDamageText!.SceneObject.SetActive(false);
            }
        }
        if (bodyArmorUpgradeBtn.Exists())
        {
            int armor = Store.Read(KEY_BODY_ARMOR_LEVEL, 0);
            if (bodyArmorLevelText.Exists()) bodyArmorLevelText!.Text = Decimal(armor);
            if (armor < maxArmorLevel)
            {
                int price = PriceRules.ArmorRaisePrice(baseArmorCost, armor);
                if (bodyArmorCostText.Exists()) bodyArmorCostText!.Text = Decimal(price);
                bodyArmorUpgradeBtn!.Interactable = PriceRules.CanAfford(currentMoney, price);
            }
            else
            {
                if (bodyArmorCostText.Exists()) bodyArmorCostText!.Text = "MAX";
                bodyArmorUpgradeBtn!.Interactable = false;
            }
        }
    }

    private void UpdateMoneyUI()
    {
        if (moneyText.Exists()) moneyText!.Text = Decimal(currentMoney);
    }

    /// <summary>Whether the held balance pays a price; when it does not, the not-enough-money panel shows.</summary>
    private bool Affords(int price)
    {
        if (PriceRules.CanAfford(currentMoney, price)) return true;
        ShowNoMoneyFeedback();
        return false;
    }

    /// <summary>Takes a price off the held balance when it pays it (see <see cref="Affords"/>). The caller writes the store.</summary>
    private bool TryCharge(int price)
    {
        if (!Affords(price)) return false;
        currentMoney = PriceRules.Pay(currentMoney, price);
        this.PlaySound(Sounds.Purchase);
        return true;
    }

    private IEnumerator<Wait> HideNoMoneyPanel()
    {
        yield return Wait.ForSeconds(NoMoneyBanner.ShownSeconds);
        SetShown(notEnoughMoneyPanel, false);
    }

    /// <summary>Makes the tower garage reload the balance it holds; false when the scene has none.</summary>
    private bool RefreshTowerGarage()
    {
        var tower = FindFirst<GarageTowerManager>();
        if (tower == null) return false;
        tower.RefreshData();
        return true;
    }

    private string? KeyOf(CarPartType type) => type switch
    {
        CarPartType.Wheel => KEY_PART_WHEEL,
        CarPartType.FrontTool => KEY_PART_FRONT,
        CarPartType.RoofDeco => KEY_PART_ROOF,
        CarPartType.BodyPrimary => KEY_PART_BODY,
        CarPartType.BodySaw => KEY_PART_SAW,
        _ => null,
    };

    private bool HasBodyWeapon() => bodyWeaponIndexInList >= 0 && bodyWeaponIndexInList < availableWeapons.Count;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target.Exists()) target!.SetActive(shown);
    }
}
