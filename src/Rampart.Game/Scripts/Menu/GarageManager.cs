using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The single-screen garage: one component for the tower and the car. It sells blocks, block weapons and their levels,
/// wheels, front tools, roof decorations and body parts, and body weapon levels, shows the tower preview and the fitted
/// car, and starts the run. It sells no armour, has no not-enough-money panel, spends the balance it loaded when it
/// opened, and puts the body weapon on the body mount point whenever no body part is fitted there.
/// </summary>
public sealed class GarageManager : Component
{
    // Tower weapon data

    /// <summary>The weapons a block can carry; its order is the weapon type id kept in the store.</summary>
    public List<GameWeaponData> availableWeapons = new();

    // Body weapon settings

    /// <summary>Position of the body weapon in the weapon catalogue.</summary>
    public int bodyWeaponIndexInList;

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
    public int maxBlockCount = 4;

    // Economy

    /// <summary>Balance when the store has no money, and the balance written by the reset flag.</summary>
    public int startingMoney = 600;

    /// <summary>Price of one block.</summary>
    public int newBlockCost = 200;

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

    /// <summary>Saves the money and starts the run.</summary>
    public Button? playButton;

    private int currentMoney;
    private int ownedBlockCount;
    private int pendingBlockIndex = -1;

    private readonly string KEY_MONEY = "PlayerMoney";
    private readonly string KEY_BLOCK_COUNT = TowerAssembly.BlockCountKey;
    private readonly string KEY_PART_WHEEL = BodyLoadout.WheelKey;
    private readonly string KEY_PART_FRONT = BodyLoadout.FrontToolKey;
    private readonly string KEY_PART_ROOF = BodyLoadout.RoofKey;
    private readonly string KEY_PART_BODY = BodyLoadout.BodyKey;
    private readonly string KEY_BODY_WEAPON_LEVEL = BodyLoadout.BodyWeaponLevelKey;

    /// <summary>The held balance: loaded when the garage opens, then only changed by this garage's purchases.</summary>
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
            Store.Write(KEY_MONEY, startingMoney);
            Store.Flush();
        }
        currentMoney = Store.Read(KEY_MONEY, startingMoney);
        ownedBlockCount = Store.Read(KEY_BLOCK_COUNT, 0);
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
        Store.Write(KEY_MONEY, currentMoney);
        Store.Flush();
        Scenes.Load("GameScene");
    }

    /// <summary>Buys one more block at the top of the tower, while the tower is below its limit.</summary>
    public void BuyNewBlock()
    {
        if (!PriceRules.CanBuyBlock(ownedBlockCount, maxBlockCount)) return;
        if (!PriceRules.CanAfford(currentMoney, newBlockCost)) { this.PlaySound(Sounds.PurchaseRefused); return; }
        currentMoney = PriceRules.Pay(currentMoney, newBlockCost);
        this.PlaySound(Sounds.Purchase);
        ownedBlockCount++;
        int slot = ownedBlockCount - 1;
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(KEY_BLOCK_COUNT, ownedBlockCount);
        Store.Write(TowerAssembly.TypeKey(slot), -1);
        Store.Write(TowerAssembly.LevelKey(slot), 0);
        Store.Flush();
        UpdateAllVisuals();
    }

    /// <summary>Raises the body weapon by one level. The body part comes off first, whether or not the upgrade is paid for.</summary>
    public void UpgradeBodyWeapon()
    {
        RestoreDefaultSaw();
        if (!HasBodyWeapon()) return;
        int level = Store.Read(KEY_BODY_WEAPON_LEVEL, 0);
        if (!PriceRules.CanRaiseWeapon(level)) return;
        int price = PriceRules.WeaponRaisePrice(availableWeapons[bodyWeaponIndexInList].baseCost, level);
        if (!PriceRules.CanAfford(currentMoney, price)) { this.PlaySound(Sounds.PurchaseRefused); return; }
        currentMoney = PriceRules.Pay(currentMoney, price);
        this.PlaySound(Sounds.Purchase);
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(KEY_BODY_WEAPON_LEVEL, level + 1);
        Store.Flush();
        UpdateAllVisuals();
        UpdateBodyWeaponUI();
        UpdateUI();
    }

    /// <summary>Takes off the body part, so the body weapon shows again on the body mount point.</summary>
    public void RestoreDefaultSaw()
    {
        Store.Write(KEY_PART_BODY, -1);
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
        int type = Store.Read(TowerAssembly.TypeKey(index), -1);
        // A stored type outside the catalogue shows as an empty block ("ADD"), so the click treats it as one.
        if (IsKnownWeapon(type)) TryUpgradeWeapon(index, type);
        else SetShown(weaponSelectionPanel, true);
    }

    /// <summary>Fits a weapon on the pending block at level 0, replacing any weapon there without refund.</summary>
    public void EquipWeapon(int weaponTypeID)
    {
        if (pendingBlockIndex == -1) return;
        // The panel's controls pass only catalogue positions; anything else has no price and fits nothing.
        if (!IsKnownWeapon(weaponTypeID)) return;
        int price = PriceRules.WeaponFitPrice(availableWeapons[weaponTypeID].baseCost);
        if (!PriceRules.CanAfford(currentMoney, price)) { this.PlaySound(Sounds.PurchaseRefused); return; }
        currentMoney = PriceRules.Pay(currentMoney, price);
        this.PlaySound(Sounds.Purchase);
        int slot = pendingBlockIndex;
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(TowerAssembly.TypeKey(slot), weaponTypeID);
        Store.Write(TowerAssembly.LevelKey(slot), 0);
        Store.Flush();
        CloseSelectionPanel();
        UpdateAllVisuals();
    }

    /// <summary>Hides the weapon choice and forgets the pending block.</summary>
    public void CloseSelectionPanel()
    {
        SetShown(weaponSelectionPanel, false);
        pendingBlockIndex = -1;
    }

    /// <summary>Fits a wheel, front tool, roof decoration or body part, charging its price every time, also for the part already fitted.</summary>
    public void BuyAndEquipPart(int partIndex)
    {
        if (!BodyLoadout.IsPart(carParts, partIndex)) return;
        var part = carParts[partIndex];
        int price = PriceRules.PartPrice(part);
        if (!PriceRules.CanAfford(currentMoney, price)) { this.PlaySound(Sounds.PurchaseRefused); return; }
        string? key = KeyOf(part.type);
        if (key == null) return;
        currentMoney = PriceRules.Pay(currentMoney, price);
        this.PlaySound(Sounds.Purchase);
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(key, partIndex);
        Store.Flush();
        UpdateAllVisuals();
        UpdateUI();
    }

    private void TryUpgradeWeapon(int index, int typeID)
    {
        int level = Store.Read(TowerAssembly.LevelKey(index), 0);
        if (!PriceRules.CanRaiseWeapon(level)) return;
        int price = PriceRules.WeaponRaisePrice(availableWeapons[typeID].baseCost, level);
        if (!PriceRules.CanAfford(currentMoney, price)) { this.PlaySound(Sounds.PurchaseRefused); return; }
        currentMoney = PriceRules.Pay(currentMoney, price);
        this.PlaySound(Sounds.Purchase);
        Store.Write(KEY_MONEY, currentMoney);
        Store.Write(TowerAssembly.LevelKey(index), level + 1);
        Store.Flush();
        UpdateAllVisuals();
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
        int body = Store.Read(KEY_PART_BODY, -1);
        if (BodyLoadout.IsPart(carParts, body) && carParts[body].type == CarPartType.BodyPrimary && carParts[body].prefab != null)
        {
            Instantiate(carParts[body].prefab!, bodyAttachmentPoint);
            return;
        }
        if (!HasBodyWeapon()) return;
        BodyLoadout.FitBodyWeapon(this, availableWeapons, bodyWeaponIndexInList, Store.Read(KEY_BODY_WEAPON_LEVEL, 0), bodyAttachmentPoint);
    }

    private void UpdateCosmeticVisuals()
    {
        int wheel = Store.Read(KEY_PART_WHEEL, -1);
        int front = Store.Read(KEY_PART_FRONT, -1);
        int roof = Store.Read(KEY_PART_ROOF, -1);
        ClearMountPoint(frontToolPoint);
        ClearMountPoint(roofPoint);
        for (int i = 0; i < wheelPoints.Count; i++) ClearMountPoint(wheelPoints[i]);
        BodyLoadout.FitWheels(this, carParts, wheel, wheelPoints);
        BodyLoadout.FitPart(this, carParts, front, frontToolPoint);
        BodyLoadout.FitPart(this, carParts, roof, roofPoint);
    }

    private void BuildTowerPreview()
    {
        if (!towerRoot.Exists() || blockBasePrefab == null) return;
        int slots = TowerAssembly.SlotsToBuild(this, ownedBlockCount);
        for (int i = 0; i < slots; i++)
        {
            var block = Instantiate(blockBasePrefab, towerRoot);
            block.Transform.SetLocalPositionAndRotation(new Vector3(0f, blockYSpacing * i, 0f), Quaternion.Identity);
            var renderer = block.GetComponent<MeshRenderer>();
            int type = Store.Read(TowerAssembly.TypeKey(i), -1);
            int level = Store.Read(TowerAssembly.LevelKey(i), 0);
            if (IsKnownWeapon(type))
            {
                var template = availableWeapons[type].TemplateForLevel(level);
                if (template == null) continue;
                if (renderer != null) renderer.Enabled = false;
                var weapon = Instantiate(template, block.Transform);
                weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
            else if (renderer != null)
            {
                renderer.Enabled = true;
            }
        }
    }

    private void UpdateUI()
    {
        if (moneyText.Exists()) moneyText!.Text = "$" + Decimal(currentMoney);
    }

    private void UpdateBodyWeaponUI()
    {
        if (!bodyWeaponCostText.Exists() || !HasBodyWeapon()) return;
        int level = Store.Read(KEY_BODY_WEAPON_LEVEL, 0);
        if (!PriceRules.CanRaiseWeapon(level))
        {
            bodyWeaponCostText!.Text = "MAX";
            if (bodyWeaponUpgradeBtn.Exists()) bodyWeaponUpgradeBtn!.Interactable = false;
            return;
        }
        int price = PriceRules.WeaponRaisePrice(availableWeapons[bodyWeaponIndexInList].baseCost, level);
        bodyWeaponCostText!.Text = "$" + Decimal(price);
        if (bodyWeaponUpgradeBtn.Exists()) bodyWeaponUpgradeBtn!.Interactable = PriceRules.CanAfford(currentMoney, price);
    }

    private void UpdateTowerUIState()
    {
        int n = ownedBlockCount;
        if (towerSlotButtons != null)
        {
            for (int i = 0; i < towerSlotButtons.Count; i++) SetShown(towerSlotButtons[i], i < n);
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
                int type = Store.Read(TowerAssembly.TypeKey(i), -1);
                int level = Store.Read(TowerAssembly.LevelKey(i), 0);
                var cost = levelUpCostTexts != null && i < levelUpCostTexts.Count ? levelUpCostTexts[i] : null;
                if (!cost.Exists()) continue;
                if (IsKnownWeapon(type))
                    cost!.Text = level < PriceRules.MaxWeaponLevel ? Decimal(PriceRules.WeaponRaisePrice(availableWeapons[type].baseCost, level)) : "MAX";
                else
                    cost!.Text = "ADD";
            }
        }
        if (addBlockButton.Exists()) addBlockButton!.Interactable = n < maxBlockCount;
    }

    /// <summary>Destroys every child of a mount point at once.</summary>
    private void ClearMountPoint(Transform? point)
    {
        if (!point.Exists()) return;
        for (int c = point!.ChildCount - 1; c >= 0; c--) Runtime.DestroyNow(point.GetChild(c).SceneObject);
    }

    /// <summary>The key a part of this category is saved under; null for a category this garage does not sell.</summary>
    private string? KeyOf(CarPartType type) => type switch
    {
        CarPartType.Wheel => KEY_PART_WHEEL,
        CarPartType.FrontTool => KEY_PART_FRONT,
        CarPartType.RoofDeco => KEY_PART_ROOF,
        CarPartType.BodyPrimary => KEY_PART_BODY,
        _ => null,
    };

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
