using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Player.Weapons;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The single-screen garage: one component for the tower and the car. It sells blocks, block weapons and their levels,
/// wheels, front tools, roof decorations and body parts, and body gun levels, all through the one
/// <see cref="GarageShop"/> (so it shows and spends the same balance as the main garage), shows the tower preview and
/// the fitted car, and starts the run. It sells no armour. The body gun sits on the body mount point when the car
/// carries it (its mount is bought in the main garage) and no body part is fitted there.
/// </summary>
public sealed class GarageManager : Component
{
    // Tower weapon data

    /// <summary>The weapons a block can carry; its order is the weapon type id kept in the store.</summary>
    public List<GameWeaponData> availableWeapons = new();

    // Body weapon settings

    /// <summary>Position of the body weapon in the weapon catalogue.</summary>
    public int bodyWeaponIndexInList;

    /// <summary>Position of the body-saw part (the body gun's mount, sold in the main garage) in the car parts.</summary>
    public int sawIndexInCarPartsList = Catalogue.BodySawPartIndex;

    /// <summary>The body mount point: holds the body part, or the body weapon when no body part is fitted.</summary>
    public Transform? bodyAttachmentPoint;

    // Car cosmetic data

    /// <summary>The car parts on sale; its order is the part index kept in the store.</summary>
    public List<GameCarPart> carParts = new();

    // Mount points

    /// <summary>Every wheel: the wheel part is fitted at each of them.</summary>
    public List<Transform?> wheelPoints = new();

    /// <summary>Where the front tool is fitted.</summary>
    public Transform? frontToolPoint;

    /// <summary>Where the roof decoration is fitted.</summary>
    public Transform? roofPoint;

    // Tower settings

    /// <summary>Parent of the tower preview.</summary>
    public Transform? towerRoot;

    /// <summary>One bare tower block; its mesh renderer draws the bare block.</summary>
    public Template? blockBasePrefab;

    /// <summary>Height between two stacked blocks, in the tower root's local units.</summary>
    public float blockYSpacing = 1f;

    /// <summary>Most blocks the player can own.</summary>
    public int maxBlockCount = PriceRules.MaxBlockCount;

    // Economy

    /// <summary>Balance when the store has no money, and the balance written by the reset flag.</summary>
    public int startingMoney = PriceRules.StartingMoney;

    /// <summary>Price of one block.</summary>
    public int newBlockCost = PriceRules.NewBlockCost;

    // Debug

    /// <summary>Erase the saved progress when the garage opens and start again with the starting money.</summary>
    public bool resetDataOnPlay;

    // UI panels

    /// <summary>Panel of tower mode: the block rows.</summary>
    public SceneObject? towerPanel;

    /// <summary>Panel of cosmetic mode: the car's parts.</summary>
    public SceneObject? cosmeticPanel;

    /// <summary>Panel that offers the weapons for the pending block.</summary>
    public SceneObject? weaponSelectionPanel;

    // Interaction buttons

    /// <summary>Opens cosmetic mode.</summary>
    public Button? carClickButton;

    /// <summary>Goes back from cosmetic mode to tower mode.</summary>
    public Button? exitCosmeticButton;

    /// <summary>Raises the body weapon by one level (taking off the body part first).</summary>
    public Button? bodyWeaponUpgradeBtn;

    /// <summary>Price of the next body weapon level with "$", or "MAX".</summary>
    public TextLabel? bodyWeaponCostText;

    /// <summary>One per block slot, bottom first: opens the weapon choice for that block.</summary>
    public List<Button?>? towerSlotButtons;

    /// <summary>One per block slot: raises the weapon level, or opens the weapon choice on an empty block.</summary>
    public List<Button?>? levelUpButtons;

    /// <summary>One per level-up button: price of the next level, "MAX" or "ADD".</summary>
    public List<TextLabel?>? levelUpCostTexts;

    // UI elements

    /// <summary>Shows "$" and the held balance.</summary>
    public TextLabel? moneyText;

    /// <summary>Buys one more block.</summary>
    public Button? addBlockButton;

    /// <summary>Optional: greys the add block button, with its price in red, while a block cannot be paid for.</summary>
    public GarageAffordable? addBlockLook;

    /// <summary>Optional, one per level-up button: greys it while the next level cannot be paid for.</summary>
    public List<GarageAffordable?>? levelUpLooks;

    /// <summary>Optional, one per block slot: what the block carries ("CHOOSE WEAPON" while empty).</summary>
    public List<TextLabel?>? slotHintTexts;

    /// <summary>Optional: what the body gun does now and next, or where its mount is sold.</summary>
    public TextLabel? bodyWeaponInfoText;

    /// <summary>Optional: greys the body gun upgrade while its next level cannot be paid for.</summary>
    public GarageAffordable? bodyWeaponLook;

    /// <summary>Optional: shown for a moment when a purchase fails for lack of money.</summary>
    public SceneObject? notEnoughMoneyPanel;

    /// <summary>Saves the money and starts the run.</summary>
    public Button? playButton;

    private int currentMoney;
    private int ownedBlockCount;
    private int pendingBlockIndex = -1;
    private GarageShop? _shop;
    private readonly NoMoneyBanner _noMoney = new();

    /// <summary>The shop this garage sells through (made on its first use, from this garage's settings).</summary>
    public GarageShop Shop => _shop ??= new GarageShop(Store, availableWeapons, carParts, bodyWeaponIndexInList, sawIndexInCarPartsList, new ShopPrices
    {
        StartingMoney = startingMoney,
        NewBlockCost = newBlockCost,
        MaxBlockCount = maxBlockCount,
    });

    /// <summary>The balance as the shop holds it, reloaded when the garage opens and after every purchase.</summary>
    public int CurrentMoney => currentMoney;

    /// <summary>The held block count.</summary>
    public int OwnedBlockCount => ownedBlockCount;

    /// <summary>The block slot the weapon selection panel will fit; −1 when none.</summary>
    public int PendingBlockIndex => pendingBlockIndex;

    protected override void OnStart()
    {
        if (resetDataOnPlay)
        {
            Store.DeleteAll();
            Store.Write(SavedProgress.Money, startingMoney);
            Store.Flush();
        }
        SetShown(notEnoughMoneyPanel, false);
        Reload();
        SetupTowerButtons();
        SetupListeners();
        CloseSelectionPanel();
        SwitchMode(true);
        UpdateAllVisuals();
    }

    /// <summary>Tower mode (true) shows the block rows with the level-up, add block and car buttons; cosmetic mode (false) the car's parts.</summary>
    public void SwitchMode(bool isTowerMode)
    {
        SetShown(towerPanel, isTowerMode);
        SetShown(cosmeticPanel, !isTowerMode);
        if (levelUpButtons != null)
        {
            for (int i = 0; i < levelUpButtons.Count; i++) SetShown(levelUpButtons[i], isTowerMode);
        }
        SetShown(addBlockButton, isTowerMode);
        SetShown(carClickButton, isTowerMode);
        // Back in tower mode only the owned slots get a level-up button again: one on a slot not yet bought would fit
        // a weapon on a block the player does not have.
        UpdateTowerUIState();
        CloseSelectionPanel();
        if (!isTowerMode) UpdateBodyWeaponUI();
    }

    /// <summary>Saves the held balance and starts the run.</summary>
    public void StartGame()
    {
        Store.Write(SavedProgress.Money, currentMoney);
        Store.Flush();
        Scenes.Load("GameScene");
    }

    /// <summary>Buys one more block at the top of the tower, while the tower is below its limit.</summary>
    public void BuyNewBlock() => Settle(Shop.BuyBlock());

    /// <summary>Raises the body gun by one level; sold once the car carries it (its mount is fitted).</summary>
    public void UpgradeBodyWeapon()
    {
        Settle(Shop.RaiseBodyWeapon());
        UpdateBodyWeaponUI();
    }

    /// <summary>Takes off the body part, so the body gun, when the car carries it, shows again on the body mount point.</summary>
    public void RestoreDefaultSaw()
    {
        Store.Write(SavedProgress.PartBody, -1);
        Store.Flush();
        UpdateAllVisuals();
    }

    /// <summary>Opens the weapon choice for a block: fitting a first weapon or replacing the one it has.</summary>
    public void OnSlotButtonClicked(int index)
    {
        pendingBlockIndex = index;
        SetShown(weaponSelectionPanel, true);
    }

    /// <summary>Raises a block's weapon level; on an empty block, opens the weapon choice instead.</summary>
    public void OnLevelUpButtonClicked(int index)
    {
        pendingBlockIndex = index;
        // A stored type outside the catalogue shows as an empty block ("ADD"), so the click treats it as one.
        if (IsKnownWeapon(Shop.Block(index).Type)) Settle(Shop.RaiseWeapon(index));
        else SetShown(weaponSelectionPanel, true);
    }

    /// <summary>Fits a weapon on the pending block at level 0, replacing any other weapon there without refund.</summary>
    public void EquipWeapon(int weaponTypeID)
    {
        if (pendingBlockIndex == -1) return;
        var purchase = Shop.FitWeapon(pendingBlockIndex, weaponTypeID);
        if (purchase.IsBought) CloseSelectionPanel();
        Settle(purchase);
    }

    /// <summary>Hides the weapon choice and forgets the pending block.</summary>
    public void CloseSelectionPanel()
    {
        SetShown(weaponSelectionPanel, false);
        pendingBlockIndex = -1;
    }

    /// <summary>Fits a wheel, front tool, roof decoration or body part, charging its price; the part already fitted is not sold again.</summary>
    public void BuyAndEquipPart(int partIndex)
    {
        // This garage sells no body-saw part: the body gun's mount is the main garage's.
        if (partIndex >= 0 && partIndex < carParts.Count && carParts[partIndex].type == CarPartType.BodySaw) return;
        Settle(Shop.BuyPart(partIndex));
    }

    /// <summary>Shows the not-enough-money panel for 1.5 seconds after the latest failed purchase.</summary>
    public void ShowNoMoneyFeedback() => _noMoney.Show(this, notEnoughMoneyPanel);

    /// <summary>A bought purchase sounds and rebuilds what the garage shows; one refused for money says so; one not allowed does nothing.</summary>
    private void Settle(Purchase purchase)
    {
        if (purchase.Outcome == PurchaseOutcome.Refused) ShowNoMoneyFeedback();
        if (!purchase.IsBought) return;
        this.PlaySound(Sounds.Purchase);
        UpdateAllVisuals();
    }

    /// <summary>The balance and block count from the shop.</summary>
    private void Reload()
    {
        currentMoney = Shop.Balance;
        bool told = false;
        ownedBlockCount = SavedProgress.Slots(this, Store.Read(SavedProgress.BlockCount, 0), ref told);
    }

    private void SetupTowerButtons()
    {
        if (towerSlotButtons != null)
        {
            for (int i = 0; i < towerSlotButtons.Count; i++)
            {
                int slot = i;
                Bind(towerSlotButtons[i], () => OnSlotButtonClicked(slot));
            }
        }
        if (levelUpButtons != null)
        {
            for (int i = 0; i < levelUpButtons.Count; i++)
            {
                int slot = i;
                Bind(levelUpButtons[i], () => OnLevelUpButtonClicked(slot));
            }
        }
    }

    private void SetupListeners()
    {
        Bind(carClickButton, () => SwitchMode(false));
        Bind(exitCosmeticButton, () => SwitchMode(true));
        Bind(bodyWeaponUpgradeBtn, UpgradeBodyWeapon);
        Bind(addBlockButton, BuyNewBlock);
        Bind(playButton, StartGame);
    }

    /// <summary>Rebuilds everything the garage shows: the balance, the body mount point, the cosmetic parts, the tower and its rows.</summary>
    private void UpdateAllVisuals()
    {
        Reload();
        UpdateUI();
        // At once, not at the end of the frame: the rebuild below must find the points empty within the same click.
        if (towerRoot.Exists()) ClearMountPoint(towerRoot);
        if (bodyAttachmentPoint.Exists()) ClearMountPoint(bodyAttachmentPoint);
        FitBodyMountPoint();
        UpdateCosmeticVisuals();
        BuildTowerPreview();
        UpdateTowerUIState();
    }

    /// <summary>The body part when one is fitted, otherwise the body weapon at its level.</summary>
    private void FitBodyMountPoint()
    {
        if (!bodyAttachmentPoint.Exists()) return;
        int body = Store.Read(SavedProgress.PartBody, -1);
        if (BodyLoadout.IsPart(carParts, body) && carParts[body].type == CarPartType.BodyPrimary && carParts[body].prefab != null)
        {
            Instantiate(carParts[body].prefab!, bodyAttachmentPoint);
            return;
        }
        // Only the body gun the car carries into the run.
        if (!Shop.CarriesBodyGun) return;
        BodyLoadout.FitBodyWeapon(this, availableWeapons, bodyWeaponIndexInList, Shop.BodyWeaponLevel, bodyAttachmentPoint);
    }

    private void UpdateCosmeticVisuals()
    {
        var saved = SavedProgress.ReadBody(Store);
        int wheel = saved.Wheel, front = saved.Front, roof = saved.Roof;
        ClearMountPoint(frontToolPoint);
        ClearMountPoint(roofPoint);
        for (int i = 0; i < wheelPoints.Count; i++) ClearMountPoint(wheelPoints[i]);
        BodyLoadout.FitWheels(this, carParts, wheel, wheelPoints);
        BodyLoadout.FitPart(this, carParts, front, frontToolPoint);
        BodyLoadout.FitPart(this, carParts, roof, roofPoint);
    }

    // The preview stacks its blocks as the run does, by the run's own block builder.
    private void BuildTowerPreview()
    {
        if (!towerRoot.Exists() || blockBasePrefab == null) return;
        for (int i = 0; i < ownedBlockCount; i++)
        {
            var saved = Shop.Block(i);
            TowerAssembly.BuildBlock(this, towerRoot, blockBasePrefab, blockYSpacing, i, saved.Type, saved.Level, availableWeapons);
        }
    }

    private void UpdateUI()
    {
        if (moneyText.Exists()) moneyText!.Text = "$" + Decimal(currentMoney);
    }

    private void UpdateBodyWeaponUI()
    {
        bool carried = Shop.CarriesBodyGun;
        if (bodyWeaponUpgradeBtn.Exists()) bodyWeaponUpgradeBtn!.SceneObject.SetActive(carried);
        if (bodyWeaponInfoText.Exists())
        {
            var stats = HasBodyWeapon() ? availableWeapons[bodyWeaponIndexInList].stats : null;
            bodyWeaponInfoText!.Text = !carried ? "Buy its mount in the MAIN GARAGE"
                : stats != null ? GarageWeaponCard.NowAndNext(stats, Shop.BodyWeaponLevel) : "";
        }
        if (!carried || !bodyWeaponCostText.Exists()) return;
        if (Shop.RaiseBodyWeaponPrice is not { } price)
        {
            bodyWeaponCostText!.Text = "MAX";
            if (bodyWeaponUpgradeBtn.Exists()) bodyWeaponUpgradeBtn!.Interactable = false;
            if (bodyWeaponLook.Exists()) bodyWeaponLook!.Show(true);
            return;
        }
        bodyWeaponCostText!.Text = "$" + Decimal(price);
        if (bodyWeaponUpgradeBtn.Exists()) bodyWeaponUpgradeBtn!.Interactable = true;
        if (bodyWeaponLook.Exists()) bodyWeaponLook!.Show(Shop.Affords(price));
    }

    private void UpdateTowerUIState()
    {
        int n = ownedBlockCount;
        if (towerSlotButtons != null)
        {
            for (int i = 0; i < towerSlotButtons.Count; i++)
            {
                SetShown(towerSlotButtons[i], i < n);
                var hint = slotHintTexts != null && i < slotHintTexts.Count ? slotHintTexts[i] : null;
                if (!hint.Exists() || i >= n) continue;
                var saved = Shop.Block(i);
                // The block's own weapon and level; the weapon choice still opens from here to replace it.
                hint!.Text = IsKnownWeapon(saved.Type)
                    ? availableWeapons[saved.Type].weaponName.ToUpperInvariant() + " " + WeaponStats.LevelLabel(saved.Level)
                    : "CHOOSE WEAPON";
            }
        }
        if (levelUpButtons != null)
        {
            bool panelShown = !towerPanel.Exists() || towerPanel!.ActiveSelf;
            for (int i = 0; i < levelUpButtons.Count; i++)
            {
                var button = levelUpButtons[i];
                if (!button.Exists()) continue;
                bool show = i < n && panelShown;
                SetShown(button, show);
                if (!show) continue;
                var cost = levelUpCostTexts != null && i < levelUpCostTexts.Count ? levelUpCostTexts[i] : null;
                var look = levelUpLooks != null && i < levelUpLooks.Count ? levelUpLooks[i] : null;
                bool fitted = IsKnownWeapon(Shop.Block(i).Type);
                int? price = fitted ? Shop.RaiseWeaponPrice(i) : null;
                if (look.Exists()) look!.Show(price is not { } p || Shop.Affords(p));
                if (!cost.Exists()) continue;
                cost!.Text = !fitted ? "ADD" : price is { } q ? Decimal(q) : "MAX";
            }
        }
        if (addBlockButton.Exists()) addBlockButton!.Interactable = n < Shop.SellsBlocksUpTo;
        if (addBlockLook.Exists()) addBlockLook!.Show(Shop.BlockPrice is not { } blockPrice || Shop.Affords(blockPrice));
    }

    /// <summary>Destroys every child of a mount point at once.</summary>
    private void ClearMountPoint(Transform? point)
    {
        if (!point.Exists()) return;
        for (int c = point!.ChildCount - 1; c >= 0; c--) Runtime.DestroyNow(point.GetChild(c).SceneObject);
    }

    private bool HasBodyWeapon() => bodyWeaponIndexInList >= 0 && bodyWeaponIndexInList < availableWeapons.Count;

    private bool IsKnownWeapon(int type) => type >= 0 && type < availableWeapons.Count;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Bind(Button? button, Action listener)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target.Exists()) target!.SetActive(shown);
    }

    private static void SetShown(Component? target, bool shown)
    {
        if (target.Exists()) target!.SceneObject.SetActive(shown);
    }
}
