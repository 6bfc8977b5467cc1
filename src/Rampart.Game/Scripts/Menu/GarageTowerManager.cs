using System.Globalization;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Player.Weapons;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// The tower garage: sells blocks, fits and raises block weapons and raises block armour through the one
/// <see cref="GarageShop"/>, sounds each outcome, shows the tower preview, the prices (greyed while too dear) and the
/// not-enough-money panel, switches between tower and cosmetic mode and starts the run. The body garage in the same
/// scene asks it to reload the balance after spending.
/// </summary>
public sealed class GarageTowerManager : Component
{
    // Tower data

    /// <summary>The weapons a block can carry; its order is the weapon type id kept in the store.</summary>
    public List<GameWeaponData> availableWeapons = new();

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

    // Feedback UI

    /// <summary>Shown for a moment when a purchase fails for lack of money.</summary>
    public SceneObject? notEnoughMoneyPanel;

    /// <summary>Labels that show the balance.</summary>
    public List<TextLabel?>? moneyTexts;

    // Buttons

    /// <summary>Buys one more block.</summary>
    public Button? addBlockButton;

    /// <summary>Opens cosmetic mode.</summary>
    public Button? carClickButton;

    /// <summary>Goes back from cosmetic mode to tower mode.</summary>
    public Button? exitCosmeticButton;

    /// <summary>Saves the money and starts the run.</summary>
    public Button? playButton;

    // Tower slot buttons

    /// <summary>One per block slot, bottom first: opens the weapon choice for that block.</summary>
    public List<Button?>? towerSlotButtons;

    // Weapon stats UI

    /// <summary>One per block slot: raises the weapon level, or opens the weapon choice on an empty block.</summary>
    public List<Button?>? levelUpButtons;

    /// <summary>One per level-up button: price of the next level, "MAX" or "ADD".</summary>
    public List<TextLabel?>? levelUpCostTexts;

    /// <summary>One per block slot: damage of the fitted weapon.</summary>
    public List<TextLabel?>? weaponDamageTexts;

    // Armor upgrade UI

    /// <summary>One per block slot: raises the block's armour.</summary>
    public List<Button?>? armorUpgradeButtons;

    /// <summary>One per armour button: price of the next armour level or "MAX".</summary>
    public List<TextLabel?>? armorCostTexts;

    /// <summary>One per block slot: the block's armour level.</summary>
    public List<TextLabel?>? armorLevelTexts;

    /// <summary>Price unit of block armour.</summary>
    public int baseArmorCost = PriceRules.BlockArmorCost;

    /// <summary>Highest block armour level.</summary>
    public int maxArmorLevel = PriceRules.MaxBlockArmorLevel;

    /// <summary>Optional: the add block button's price; it turns red while the balance cannot pay for a block.</summary>
    public GarageAffordable? addBlockLook;

    /// <summary>Optional, one per level-up button: greys it while the next level cannot be paid for.</summary>
    public List<GarageAffordable?>? levelUpLooks;

    /// <summary>Optional, one per armour button: greys it while the next armour level cannot be paid for.</summary>
    public List<GarageAffordable?>? armorLooks;

    private int pendingBlockIndex = -1;
    private int currentMoney;
    private int ownedBlockCount;
    private bool _toldCount;
    private GarageShop? _shop;

    private readonly NoMoneyBanner _noMoney = new();

    /// <summary>Raised when a purchase has landed (after its save), with the block slot it was for.</summary>
    public event Action<int>? PurchaseMade;

    /// <summary>The held balance (a copy of the store's, reloaded before every purchase).</summary>
    public int CurrentMoney => currentMoney;

    /// <summary>The held block count.</summary>
    public int OwnedBlockCount => ownedBlockCount;

    /// <summary>The block slot the weapon selection panel will fit; −1 when none.</summary>
    public int PendingBlockIndex => pendingBlockIndex;

    /// <summary>The shop this garage sells through (made on its first use, from this garage's settings).</summary>
    public GarageShop Shop => _shop ??= new GarageShop(Store, availableWeapons, Array.Empty<GameCarPart>(), -1, -1, new ShopPrices
    {
        StartingMoney = startingMoney,
        NewBlockCost = newBlockCost,
        MaxBlockCount = maxBlockCount,
        BlockArmorCost = baseArmorCost,
        MaxBlockArmorLevel = maxArmorLevel,
    });

    /// <summary>Most blocks this garage sells: its own limit, and never more than a tower can have (what the run builds).</summary>
    public int SellsUpTo => Math.Min(maxBlockCount, SavedProgress.MaxTowerBlocks);

    protected override void OnStart()
    {
        if (resetDataOnPlay)
        {
            Store.DeleteAll();
            Store.Write(SavedProgress.Money, startingMoney);
            Store.Flush();
        }
        if (maxBlockCount > SavedProgress.MaxTowerBlocks)
            Log.Warning($"the tower garage is set to sell {maxBlockCount} blocks; a tower has at most {SavedProgress.MaxTowerBlocks}, so it sells that many");
        SetShown(notEnoughMoneyPanel, false);
        RefreshData();
        SetupButtons();
        UpdateTowerVisuals();
        SwitchMode(true);
    }

    /// <summary>
    /// Reloads the held balance and block count from the store and refreshes the balance labels. A count beyond what a
    /// tower can have is held as that limit (the store keeps its value until a block is bought).
    /// </summary>
    public void RefreshData()
    {
        currentMoney = Shop.Balance;
        ownedBlockCount = SavedProgress.ReadBlockCount(this, SavedProgress.BlockCount, ref _toldCount);
        UpdateMoneyUI();
    }

    /// <summary>Buys one more block at the top of the tower, while the tower is below its limit.</summary>
    public void BuyNewBlock()
    {
        RefreshData();
        Settle(Shop.BuyBlock(), ownedBlockCount, rebuild: true);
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
        RefreshData();
        pendingBlockIndex = index;
        int type = Shop.Block(index).Type;
        // A stored type outside the catalogue shows as an empty block ("ADD"), so the click treats it as one.
        if (IsKnownWeapon(type)) Settle(Shop.RaiseWeapon(index), index, rebuild: true);
        else SetShown(weaponSelectionPanel, true);
    }

    /// <summary>Fits a weapon on the pending block at level 0, replacing any other weapon there without refund.</summary>
    public void EquipWeapon(int weaponTypeID)
    {
        RefreshData();
        if (pendingBlockIndex == -1) return;
        int slot = pendingBlockIndex;
        var purchase = Shop.FitWeapon(slot, weaponTypeID);
        if (purchase.IsBought) CloseSelectionPanel();
        Settle(purchase, slot, rebuild: true);
    }

    /// <summary>Hides the weapon choice and forgets the pending block.</summary>
    public void CloseSelectionPanel()
    {
        SetShown(weaponSelectionPanel, false);
        pendingBlockIndex = -1;
    }

    /// <summary>Raises a block's armour by one level, up to the highest armour level.</summary>
    public void OnArmorUpgradeClicked(int index)
    {
        RefreshData();
        Settle(Shop.RaiseArmour(index), index, rebuild: false);
    }

    /// <summary>Saves the held balance and starts the run.</summary>
    public void StartGame()
    {
        Store.Write(SavedProgress.Money, currentMoney);
        Store.Flush();
        Scenes.Load("GameScene");
    }

    /// <summary>Shows the not-enough-money panel for 1.5 seconds after the latest failed purchase.</summary>
    public void ShowNoMoneyFeedback() => _noMoney.Show(this, notEnoughMoneyPanel);

    /// <summary>Rebuilds the tower preview: one block per owned slot, each with its weapon at its level.</summary>
    public void UpdateTowerVisuals()
    {
        if (towerRoot != null && towerRoot.SceneObject.Exists())
        {
            for (int c = towerRoot.ChildCount - 1; c >= 0; c--) Runtime.DestroyNow(towerRoot.GetChild(c).SceneObject);
            if (blockBasePrefab != null)
            {
                for (int i = 0; i < ownedBlockCount; i++) BuildPreviewBlock(i);
            }
        }
        UpdateTowerUIState();
    }

    /// <summary>Tower mode (true) shows the block rows, the add block, car and play buttons; cosmetic mode (false) the car's parts.</summary>
    public void SwitchMode(bool isTowerMode)
    {
        SetShown(towerPanel, isTowerMode);
        SetShown(cosmeticPanel, !isTowerMode);
        SetShown(addBlockButton, isTowerMode);
        SetShown(playButton, isTowerMode);
        SetShown(carClickButton, isTowerMode);
        CloseSelectionPanel();
        UpdateTowerUIState();
    }

    // The preview stacks its blocks as the run does, by the run's own block builder.
    private void BuildPreviewBlock(int slot)
    {
        var saved = Shop.Block(slot);
        TowerAssembly.BuildBlock(this, towerRoot, blockBasePrefab!, blockYSpacing, slot, saved.Type, saved.Level, availableWeapons);
    }

    /// <summary>
    /// What the garage does after a purchase: a bought one sounds, reloads the balance, refreshes the labels and tells
    /// <see cref="PurchaseMade"/>; one refused for money shows the not-enough-money panel; one not allowed does nothing.
    /// </summary>
    private void Settle(Purchase purchase, int slot, bool rebuild)
    {
        if (purchase.Outcome == PurchaseOutcome.Refused) ShowNoMoneyFeedback();
        if (!purchase.IsBought) return;
        this.PlaySound(Sounds.Purchase);
        RefreshData();
        if (rebuild) UpdateTowerVisuals();
        else UpdateTowerUIState();
        PurchaseMade?.Invoke(slot);
    }

    private void SetupButtons()
    {
        Bind(carClickButton, () => SwitchMode(false));
        Bind(exitCosmeticButton, () => SwitchMode(true));
        Bind(addBlockButton, BuyNewBlock);
        Bind(playButton, StartGame);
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
        if (armorUpgradeButtons != null)
        {
            for (int i = 0; i < armorUpgradeButtons.Count; i++)
            {
                int slot = i;
                Bind(armorUpgradeButtons[i], () => OnArmorUpgradeClicked(slot));
            }
        }
    }

    private void UpdateTowerUIState()
    {
        bool visible = towerPanel.Exists() && towerPanel!.ActiveSelf;
        int n = ownedBlockCount;
        if (towerSlotButtons != null)
        {
            for (int i = 0; i < towerSlotButtons.Count; i++) SetShown(towerSlotButtons[i], visible && i < n);
        }
        if (levelUpButtons != null)
        {
            for (int i = 0; i < levelUpButtons.Count; i++)
            {
                var button = levelUpButtons[i];
                if (!button.Exists()) continue;
                bool show = visible && i < n;
                SetShown(button, show);
                var damage = Entry(weaponDamageTexts, i);
                SetShown(damage, false);
                if (!show) continue;
                var saved = Shop.Block(i);
                int type = saved.Type, level = saved.Level;
                var cost = Entry(levelUpCostTexts, i);
                var look = Entry(levelUpLooks, i);
                if (IsKnownWeapon(type))
                {
                    int? price = Shop.RaiseWeaponPrice(i);
                    SetText(cost, price is { } p ? Decimal(p) : "MAX");
                    look?.Show(price is not { } q || Shop.Affords(q));
                    if (damage != null)
                    {
                        SetShown(damage, true);
                        SetText(damage, WeaponStats.LevelLabel(level));
                    }
                }
                else
                {
                    SetText(cost, "ADD");
                    look?.Show(true);
                }
            }
        }
        if (armorUpgradeButtons != null)
        {
            for (int i = 0; i < armorUpgradeButtons.Count; i++)
            {
                var button = armorUpgradeButtons[i];
                if (!button.Exists()) continue;
                var levelText = Entry(armorLevelTexts, i);
                if (visible && i < n)
                {
                    SetShown(button, true);
                    int armor = Shop.Block(i).Armor;
                    var cost = Entry(armorCostTexts, i);
                    int? price = Shop.RaiseArmourPrice(i);
                    Entry(armorLooks, i)?.Show(price is not { } p || Shop.Affords(p));
                    if (cost != null)
                    {
                        cost.Text = price is { } q ? Decimal(q) : "MAX";
                        button!.Interactable = price != null;
                    }
                    if (levelText != null)
                    {
                        SetShown(levelText, true);
                        levelText.Text = Decimal(armor);
                    }
                }
                else
                {
                    SetShown(button, false);
                    SetShown(levelText, false);
                }
            }
        }
        if (addBlockButton.Exists()) addBlockButton!.Interactable = n < SellsUpTo;
        if (addBlockLook.Exists()) addBlockLook!.Show(Shop.BlockPrice is not { } blockPrice || Shop.Affords(blockPrice));
    }

    private void UpdateMoneyUI()
    {
        if (moneyTexts == null) return;
        string text = "$" + Decimal(currentMoney);
        for (int i = 0; i < moneyTexts.Count; i++) SetText(moneyTexts[i], text);
    }

    private bool IsKnownWeapon(int type) => type >= 0 && type < availableWeapons.Count;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static T? Entry<T>(List<T?>? list, int index) where T : Component =>
        list != null && index < list.Count && list[index].Exists() ? list[index] : null;

    private static void Bind(Button? button, Action listener)
    {
        if (!button.Exists()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label.Exists()) label!.Text = text;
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
