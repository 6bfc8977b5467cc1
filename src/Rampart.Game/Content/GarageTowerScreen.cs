using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The tower mode screen: the balance, the tower panel with one row per block slot (slot button, level-up button with
/// its price, damage, armour button with its price, armour level), the car, add block and play buttons, the weapon
/// choice and the not-enough-money banner. Fills the tower garage's references.
/// </summary>
public static class GarageTowerScreen
{
    public static readonly Color SlotColor = new(0.24f, 0.42f, 0.78f);
    public static readonly Color LevelColor = new(0.88f, 0.5f, 0.14f);
    public static readonly Color ArmorColor = new(0.26f, 0.58f, 0.7f);
    public static readonly Color AddColor = new(0.3f, 0.6f, 0.38f);
    public static readonly Color PlayColor = new(0.18f, 0.72f, 0.3f);
    public static readonly Color CarColor = new(0.55f, 0.34f, 0.74f);
    public static readonly Color CloseColor = new(0.62f, 0.2f, 0.22f);

    /// <summary>Height of one block row in the tower panel, canvas units.</summary>
    public const float RowSpacing = 150f;

    /// <summary>The block rows, the buttons and the panels, wired into <paramref name="tower"/>.</summary>
    public static void Build(SceneObject canvas, GarageTowerManager tower)
    {
        var moneyBar = Panel("MoneyBar", canvas, Spot.At(0f, 1f, 230f, -75f, 400f, 110f), Spot.At(0f, 1f, 330f, -115f, 400f, 110f, 1.5f));
        Icon("Coin", moneyBar, Spot.At(0f, 0.5f, 60f, 0f, 70f, 70f), GameIcons.Coin, PriceColor);
        var balance = Label("TowerBalance", moneyBar, Spot.At(0f, 0.5f, 230f, 0f, 250f, 90f), "$0", 54f, PriceColor, bold: true, TextAlignment.MiddleLeft);
        tower.moneyTexts = new List<TextLabel?> { balance };
        var balancePulse = moneyBar.AddComponent<GaragePulse>();
        tower.PurchaseMade += _ => balancePulse.Pulse();

        // The title sits in the middle of the top row between the balance and the reset button, in both orientations,
        // so that in portrait the car has the whole band between the top row and the panels.
        Label("Title", canvas, Spot.At(0.5f, 1f, 0f, -75f, 340f, 100f), "GARAGE", 64f, bold: true, portrait: Spot.At(0.5f, 1f, 0f, -115f, 480f, 100f, 1.5f));

        BuildTowerPanel(canvas, tower);
        BuildBottomBar(canvas, tower);
    }

    /// <summary>
    /// The part of the screen the panels leave free for the car in both modes: left of the panels in landscape, between
    /// the top row and the panels in portrait. Nothing is drawn there; the garage camera frames the car inside it.
    /// </summary>
    public static RectTransform CarView(SceneObject canvas) =>
        Element("CarView", canvas, Inset(30f, 1050f, 30f, 230f), Inset(40f, 40f, 1750f, 215f)).GetComponent<RectTransform>()!;

    /// <summary>A spot over the whole parent less a margin on each side (left, right, bottom, top).</summary>
    private static Spot Inset(float left, float right, float bottom, float top) =>
        new(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new((left - right) / 2f, (bottom - top) / 2f), new(-(left + right), -(bottom + top)));

    /// <summary>
    /// The red banner shown when a purchase fails for lack of money (each garage has its own, in the same place). It
    /// draws above an open dialog and takes no presses.
    /// </summary>
    public static SceneObject NotEnoughMoneyBanner(SceneObject canvas, string name)
    {
        var banner = Panel(name, canvas, Spot.Centred(0f, 0f, 820f, 150f), Spot.At(0.5f, 0.5f, 0f, 300f, 820f, 150f, 2f),
            new Color(0.78f, 0.16f, 0.18f, 0.95f));
        banner.GetComponent<Image>()!.RaycastTarget = false;
        banner.AddComponent<AboveDialogs>();
        Label("Message", banner, Spot.Fill(10f), "NOT ENOUGH MONEY", 56f, bold: true);
        return banner;
    }

    private static void BuildTowerPanel(SceneObject canvas, GarageTowerManager tower)
    {
        var panel = Panel("TowerPanel", canvas, Spot.At(1f, 0.5f, -480f, 40f, 900f, 760f), Spot.At(0.5f, 0f, 0f, 964f, 900f, 760f, 1.8f));
        tower.towerPanel = panel;
        Label("Heading", panel, Spot.Centred(-230f, 335f, 380f, 70f), "YOUR TOWER", 44f, bold: true, alignment: TextAlignment.MiddleLeft);
        Label("BlockCaption", panel, Spot.Centred(-330f, 270f, 200f, 50f), "BLOCK", 28f, CaptionColor);
        Label("WeaponCaption", panel, Spot.Centred(-110f, 270f, 200f, 50f), "WEAPON", 28f, CaptionColor);
        Label("DamageCaption", panel, Spot.Centred(50f, 270f, 110f, 50f), "LEVEL", 28f, CaptionColor);
        Label("ArmorCaption", panel, Spot.Centred(220f, 270f, 200f, 50f), "ARMOUR", 28f, CaptionColor);
        Label("ArmorLevelCaption", panel, Spot.Centred(380f, 270f, 90f, 50f), "LV", 28f, CaptionColor);

        tower.towerSlotButtons = new List<Button?>();
        tower.levelUpButtons = new List<Button?>();
        tower.levelUpCostTexts = new List<TextLabel?>();
        tower.weaponDamageTexts = new List<TextLabel?>();
        tower.armorUpgradeButtons = new List<Button?>();
        tower.armorCostTexts = new List<TextLabel?>();
        tower.armorLevelTexts = new List<TextLabel?>();
        var rowPulses = new List<List<GaragePulse>>();
        tower.PurchaseMade += slot =>
        {
            if (slot < 0 || slot >= rowPulses.Count) return;
            foreach (var pulse in rowPulses[slot]) pulse.Pulse();
        };
        BuildFirstBlockHint(panel, tower);
        for (int slot = 0; slot < tower.SellsUpTo; slot++)
        {
            // Slot 0 is the bottom block, so its row is the lowest.
            float y = -290f + RowSpacing * slot;
            string number = (slot + 1).ToString(CultureInfo.InvariantCulture);

            var slotButton = Button($"SlotButton{slot}", panel, Spot.Centred(-330f, y, 200f, 120f), SlotColor);
            Label("Name", slotButton.SceneObject, Spot.Centred(0f, 18f, 190f, 60f), "BLOCK " + number, 38f, bold: true);
            var hint = Label("Hint", slotButton.SceneObject, Spot.Centred(0f, -30f, 190f, 40f), "WEAPON", 24f, CaptionColor);
            var fitted = Icon("WeaponIcon", slotButton.SceneObject, Spot.Centred(0f, -28f, 46f, 46f), null, Color.White);
            var slotIcon = slotButton.SceneObject.AddComponent<GarageSlotIcon>();
            slotIcon.slot = slot;
            slotIcon.towerManager = tower;
            slotIcon.icon = fitted;
            slotIcon.emptyHint = hint.SceneObject;
            tower.towerSlotButtons.Add(slotButton);

            var levelUp = Button($"LevelUpButton{slot}", panel, Spot.Centred(-110f, y, 200f, 120f), LevelColor);
            Label("Caption", levelUp.SceneObject, Spot.Centred(0f, 30f, 190f, 40f), "LEVEL UP", 24f);
            tower.levelUpButtons.Add(levelUp);
            var levelCost = Label("Cost", levelUp.SceneObject, Spot.Centred(0f, -16f, 190f, 60f), "ADD", 42f, PriceColor, bold: true);
            tower.levelUpCostTexts.Add(levelCost);
            (tower.levelUpLooks ??= new()).Add(Affordable(levelUp, levelCost));

            tower.weaponDamageTexts.Add(Label($"Damage{slot}", panel, Spot.Centred(50f, y, 110f, 80f), "LV 1/3", 26f, bold: true));

            var armor = Button($"ArmorButton{slot}", panel, Spot.Centred(220f, y, 200f, 120f), ArmorColor);
            Label("Caption", armor.SceneObject, Spot.Centred(0f, 30f, 190f, 40f), "ARMOUR +", 24f);
            tower.armorUpgradeButtons.Add(armor);
            var armorCost = Label("Cost", armor.SceneObject, Spot.Centred(0f, -16f, 190f, 60f), "150", 42f, PriceColor, bold: true);
            tower.armorCostTexts.Add(armorCost);
            (tower.armorLooks ??= new()).Add(Affordable(armor, armorCost));

            var armorLevel = Label($"ArmorLevel{slot}", panel, Spot.Centred(380f, y, 90f, 80f), "0", 46f, bold: true);
            tower.armorLevelTexts.Add(armorLevel);

            // The whole row swells when a purchase for its block lands.
            var pulses = new List<GaragePulse>();
            foreach (var element in new[] { slotButton.SceneObject, levelUp.SceneObject, tower.weaponDamageTexts[^1]!.SceneObject, armor.SceneObject, armorLevel.SceneObject })
                pulses.Add(element.AddComponent<GaragePulse>());
            rowPulses.Add(pulses);
        }
    }

    private static void BuildFirstBlockHint(SceneObject panel, GarageTowerManager tower) =>
        FirstBlockHint(panel, width: 860f, headingSize: 46f, textSize: 32f, arrowX: -60f).towerManager = tower;

    /// <summary>
    /// While the tower is empty: what to do first, and an arrow down to the add block button. Both garages show it, each
    /// at its own panel's size; the caller wires its garage to the watcher returned.
    /// </summary>
    public static GarageFirstBlockHint FirstBlockHint(SceneObject panel, float width, float headingSize, float textSize, float arrowX)
    {
        var hint = Element("FirstBlockHint", panel, Spot.Centred(0f, -40f, width, 560f));
        Label("Heading", hint, Spot.Centred(0f, 150f, width - 40f, 70f), "Your tower is empty", headingSize, bold: true);
        Label("Text", hint, Spot.Centred(0f, 60f, width - 40f, 100f), "Press + BLOCK to buy your first block, then give it a weapon.", textSize, CaptionColor);
        Icon("Arrow", hint, Spot.Centred(arrowX, -170f, 110f, 110f), GameIcons.ArrowDown, PriceColor);
        var watch = panel.AddComponent<GarageFirstBlockHint>();
        watch.hint = hint;
        return watch;
    }

    private static void BuildBottomBar(SceneObject canvas, GarageTowerManager tower)
    {
        var bar = Element("BottomBar", canvas, Spot.At(1f, 0f, -520f, 95f, 1000f, 150f), Spot.At(0.5f, 0f, 0f, 150f, 1000f, 150f, 1.6f));
        tower.carClickButton = CaptionButton("CarButton", bar, Spot.Centred(-350f, 0f, 270f, 130f), CarColor, "CAR", 46f);

        var add = Button("AddBlockButton", bar, Spot.Centred(-40f, 0f, 310f, 130f), AddColor);
        Label("Caption", add.SceneObject, Spot.Centred(0f, 24f, 300f, 56f), "+ BLOCK", 40f, bold: true);
        var price = Label("Price", add.SceneObject, Spot.Centred(0f, -30f, 300f, 50f), tower.newBlockCost.ToString(CultureInfo.InvariantCulture), 36f, PriceColor, bold: true);
        tower.addBlockButton = add;
        tower.addBlockLook = Affordable(add, price);
        if (tower.towerPanel.Exists()) tower.towerPanel!.GetComponent<GarageFirstBlockHint>()!.addBlockPulse = add.SceneObject.AddComponent<GaragePulse>();

        tower.playButton = CaptionButton("PlayButton", bar, Spot.Centred(310f, 0f, 350f, 130f), PlayColor, "PLAY", 58f);
    }

    /// <summary>A weapon card's lines under its name: what it does, and "LV 1/3" with its damage a second and reach, now and next.</summary>
    public static void WeaponCardLines(Button card, Scripts.Progress.GameWeaponData weapon, float cardWidth)
    {
        if (weapon.stats is not { } stats) return;
        Label("Does", card.SceneObject, Spot.Centred(0f, -38f, cardWidth - 12f, 36f), stats.Does, 21f, CaptionColor);
        Label("Figures", card.SceneObject, Spot.Centred(0f, -97f, cardWidth - 12f, 78f), GarageWeaponCard.NowAndNext(stats, 0), 22f);
    }

    /// <summary>Greys a purchase's button, with its price in red, while the balance cannot pay for it.</summary>
    public static GarageAffordable Affordable(Button button, TextLabel price)
    {
        var look = button.SceneObject.AddComponent<GarageAffordable>();
        look.look = button.SceneObject.GetComponent<Image>();
        look.priceText = price;
        return look;
    }

    /// <summary>The weapon choice for the pending block: a dialog, so it is built after everything it covers.</summary>
    public static void BuildWeaponSelection(SceneObject canvas, GarageTowerManager tower)
    {
        var panel = Panel("WeaponSelectionPanel", canvas, Spot.Centred(-60f, 20f, 1120f, 640f), Spot.At(0.5f, 0.5f, 0f, -300f, 1120f, 640f, 1.65f),
            new Color(0.1f, 0.12f, 0.2f, 0.97f));
        panel.AddComponent<Dialog>();
        tower.weaponSelectionPanel = panel;
        Label("Heading", panel, Spot.Centred(-200f, 260f, 600f, 80f), "CHOOSE A WEAPON", 48f, bold: true, alignment: TextAlignment.MiddleLeft);
        var balance = Label("SelectionBalance", panel, Spot.Centred(280f, 260f, 260f, 80f), "$0", 44f, PriceColor, bold: true, TextAlignment.MiddleRight);
        tower.moneyTexts!.Add(balance);
        var balancePulse = balance.SceneObject.AddComponent<GaragePulse>();
        tower.PurchaseMade += _ => balancePulse.Pulse();
        var close = CaptionButton("CloseButton", panel, Spot.Centred(490f, 260f, 90f, 90f), CloseColor, "X", 48f);
        close.OnClick.AddListener(tower.CloseSelectionPanel);

        var weapons = tower.availableWeapons;
        int offered = 0;
        for (int i = 0; i < weapons.Count; i++) if (!weapons[i].isBodyAttachment) offered++;
        float cardWidth = offered > 3 ? 960f / offered - 20f : 300f;
        float step = cardWidth + 40f;
        float x = -step * (offered - 1) / 2f;
        for (int id = 0; id < weapons.Count; id++)
        {
            var weapon = weapons[id];
            if (weapon.isBodyAttachment) continue;
            var card = Button($"Weapon{id}", panel, Spot.Centred(x, -50f, cardWidth, 420f), new Color(0.2f, 0.26f, 0.4f));
            Icon("Icon", card.SceneObject, Spot.Centred(0f, 110f, 150f, 150f), weapon.uiIcon, Color.White);
            Label("Name", card.SceneObject, Spot.Centred(0f, 0f, cardWidth - 10f, 50f), weapon.weaponName, 32f, bold: true);
            WeaponCardLines(card, weapon, cardWidth);
            var price = Label("Price", card.SceneObject, Spot.Centred(0f, -165f, cardWidth - 10f, 56f), weapon.baseCost.ToString(CultureInfo.InvariantCulture), 42f, PriceColor, bold: true);
            // Too dear for the balance: the card looks it, and choosing it still shows the banner.
            var look = card.SceneObject.AddComponent<GarageWeaponCard>();
            look.towerManager = tower;
            look.price = PriceRules.WeaponFitPrice(weapon.baseCost);
            look.card = card.SceneObject.GetComponent<Image>();
            look.priceText = price;
            int weaponTypeID = id;
            card.OnClick.AddListener(() => tower.EquipWeapon(weaponTypeID));
            x += step;
        }
    }
}
