using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The quick garage's screen: the balance, the title and the way back to the main garage along the top; the tower
/// panel (one row per block slot: the block's weapon button and its level-up button with the price) or the car's
/// parts panel (parts by category, each passing its part index, and the body gun upgrade); the car, add block and
/// play buttons along the bottom; and the weapon choice. Fills the garage's references.
/// </summary>
public static class MenuSceneScreen
{
    /// <summary>What the scene needs of the screen beyond the garage's own references.</summary>
    /// <param name="MainGarageLink">The way back to the main garage.</param>
    /// <param name="CarView">The part of the screen the panels leave free for the car (an invisible element).</param>
    public sealed record Parts(SceneLoadButton MainGarageLink, RectTransform CarView);

    /// <summary>Height of one block row in the tower panel, canvas units.</summary>
    public const float RowSpacing = 150f;

    private static readonly (CarPartType Type, string Caption)[] Categories =
    {
        (CarPartType.Wheel, "WHEELS"),
        (CarPartType.FrontTool, "FRONT"),
        (CarPartType.RoofDeco, "ROOF"),
        (CarPartType.BodyPrimary, "BODY"),
    };

    // The panels' place: the right of the screen in landscape, the lower half in portrait (both panels share it).
    private static readonly Spot PanelLandscape = Spot.At(1f, 0.5f, -400f, 40f, 740f, 760f);
    private static readonly Spot PanelPortrait = Spot.At(0.5f, 0f, 0f, 1110f, 740f, 760f, 2.1f);

    public static Parts Build(SceneObject canvas, GarageManager garage)
    {
        // Left of the panels in landscape; between the title and the panels in portrait.
        var carView = Element("CarView", canvas, Inset(30f, 800f, 30f, 230f), Inset(40f, 40f, 1950f, 480f)).GetComponent<RectTransform>()!;
        var link = BuildTopBar(canvas, garage);
        BuildTowerPanel(canvas, garage);
        BuildCosmeticPanel(canvas, garage);
        BuildBottomBar(canvas, garage);
        BuildWeaponSelection(canvas, garage);
        return new Parts(link, carView);
    }

    /// <summary>A spot over the whole parent less a margin on each side (left, right, bottom, top).</summary>
    private static Spot Inset(float left, float right, float bottom, float top) =>
        new(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new((left - right) / 2f, (bottom - top) / 2f), new(-(left + right), -(bottom + top)));

    private static SceneLoadButton BuildTopBar(SceneObject canvas, GarageManager garage)
    {
        var moneyBar = Panel("MoneyBar", canvas, Spot.At(0f, 1f, 230f, -75f, 400f, 110f), Spot.At(0f, 1f, 330f, -115f, 400f, 110f, 1.5f));
        Icon("Coin", moneyBar, Spot.At(0f, 0.5f, 60f, 0f, 70f, 70f), Sprite.NamedIcon("coin"), PriceColor);
        garage.moneyText = Label("ShopBalance", moneyBar, Spot.At(0f, 0.5f, 230f, 0f, 250f, 90f), "$0", 54f, PriceColor, bold: true, TextAlignment.MiddleLeft);

        Label("Title", canvas, Spot.At(0.5f, 1f, 0f, -75f, 480f, 100f), "QUICK GARAGE", 60f, bold: true, portrait: Spot.At(0.5f, 1f, 0f, -420f, 800f, 90f, 2.2f));

        // Where the main garage has its button to here, so a second press lands on a way back, never on RESET.
        var back = CaptionButton("MainGarageButton", canvas, MenuSceneLink.Landscape, GarageTowerScreen.CarColor, "< MAIN GARAGE", 32f, MenuSceneLink.Portrait);
        var link = back.SceneObject.AddComponent<SceneLoadButton>();
        link.sceneName = GameScenes.MainMenu;
        return link;
    }

    private static void BuildTowerPanel(SceneObject canvas, GarageManager garage)
    {
        var panel = Panel("TowerPanel", canvas, PanelLandscape, PanelPortrait);
        garage.towerPanel = panel;
        Label("Heading", panel, Spot.Centred(-150f, 335f, 400f, 70f), "YOUR TOWER", 44f, bold: true, alignment: TextAlignment.MiddleLeft);
        Label("BlockCaption", panel, Spot.Centred(-150f, 270f, 260f, 50f), "WEAPON", 28f, CaptionColor);
        Label("LevelCaption", panel, Spot.Centred(170f, 270f, 260f, 50f), "LEVEL UP", 28f, CaptionColor);

        garage.towerSlotButtons = new List<Button?>();
        garage.levelUpButtons = new List<Button?>();
        garage.levelUpCostTexts = new List<TextLabel?>();
        for (int slot = 0; slot < garage.maxBlockCount; slot++)
        {
            // Slot 0 is the bottom block, so its row is the lowest.
            float y = -290f + RowSpacing * slot;
            string number = (slot + 1).ToString(CultureInfo.InvariantCulture);

            var slotButton = Button($"SlotButton{slot}", panel, Spot.Centred(-150f, y, 280f, 120f), GarageTowerScreen.SlotColor);
            Label("Name", slotButton.SceneObject, Spot.Centred(0f, 18f, 270f, 60f), "BLOCK " + number, 38f, bold: true);
            var hint = Label("Hint", slotButton.SceneObject, Spot.Centred(0f, -30f, 270f, 40f), "CHOOSE WEAPON", 22f, CaptionColor);
            (garage.slotHintTexts ??= new()).Add(hint);
            garage.towerSlotButtons.Add(slotButton);

            var levelUp = Button($"LevelUpButton{slot}", panel, Spot.Centred(170f, y, 280f, 120f), GarageTowerScreen.LevelColor);
            Label("Caption", levelUp.SceneObject, Spot.Centred(0f, 30f, 270f, 40f), "LEVEL UP", 24f);
            garage.levelUpButtons.Add(levelUp);
            var cost = Label("Cost", levelUp.SceneObject, Spot.Centred(0f, -16f, 270f, 60f), "ADD", 42f, PriceColor, bold: true);
            garage.levelUpCostTexts.Add(cost);
            (garage.levelUpLooks ??= new()).Add(GarageTowerScreen.Affordable(levelUp, cost));
        }
        BuildFirstBlockHint(panel, garage);
    }

    private static void BuildCosmeticPanel(SceneObject canvas, GarageManager garage)
    {
        var panel = Panel("CosmeticPanel", canvas, PanelLandscape, PanelPortrait);
        garage.cosmeticPanel = panel;
        Label("Heading", panel, Spot.Centred(-130f, 335f, 440f, 70f), "CAR PARTS", 44f, bold: true, alignment: TextAlignment.MiddleLeft);
        garage.exitCosmeticButton = CaptionButton("BackButton", panel, Spot.Centred(260f, 335f, 180f, 80f), GarageCosmeticScreen.BackColor, "BACK", 36f);

        float y = 235f;
        foreach (var (type, caption) in Categories)
        {
            if (BuildCategory(panel, garage, type, caption, y)) y -= 118f;
        }

        Label("BodyGunCaption", panel, Spot.Centred(-270f, -262f, 180f, 50f), "BODY GUN", 26f, CaptionColor, bold: true, TextAlignment.MiddleLeft);
        garage.bodyWeaponInfoText = Label("BodyGunHint", panel, Spot.Centred(-210f, -318f, 300f, 60f), "", 20f, CaptionColor, alignment: TextAlignment.MiddleLeft);
        var upgrade = Button("BodyWeaponUpgrade", panel, Spot.Centred(120f, -280f, 240f, 100f), GarageCosmeticScreen.UpgradeColor);
        Label("Caption", upgrade.SceneObject, Spot.Centred(0f, 24f, 230f, 36f), "UPGRADE", 22f);
        garage.bodyWeaponCostText = Label("Cost", upgrade.SceneObject, Spot.Centred(0f, -16f, 230f, 50f), "$0", 36f, PriceColor, bold: true);
        garage.bodyWeaponUpgradeBtn = upgrade;
        garage.bodyWeaponLook = GarageTowerScreen.Affordable(upgrade, garage.bodyWeaponCostText);
    }

    /// <summary>One row of part controls for a category; false when the catalogue has no part of it.</summary>
    private static bool BuildCategory(SceneObject panel, GarageManager garage, CarPartType type, string caption, float y)
    {
        int count = 0;
        for (int i = 0; i < garage.carParts.Count; i++) if (garage.carParts[i].type == type) count++;
        if (count == 0) return false;
        Label(caption + "Caption", panel, Spot.Centred(-300f, y + 14f, 120f, 50f), caption, 24f, CaptionColor, bold: true, TextAlignment.MiddleLeft);
        Label(caption + "Effect", panel, Spot.Centred(-300f, y - 24f, 120f, 40f), EffectOf(garage.carParts, type), 17f, CaptionColor, alignment: TextAlignment.MiddleLeft);
        float width = Math.Min(190f, 560f / count - 10f);
        float x = -220f + width / 2f;
        for (int index = 0; index < garage.carParts.Count; index++)
        {
            var part = garage.carParts[index];
            if (part.type != type) continue;
            var button = Button($"Part{index}", panel, Spot.Centred(x, y, width, 104f), GarageCosmeticScreen.PartColor);
            Label("Name", button.SceneObject, Spot.Centred(0f, 28f, width - 8f, 40f), part.partName, 21f, bold: true);
            var price = Label("Price", button.SceneObject, Spot.Centred(0f, -8f, width - 8f, 36f), "$" + part.cost.ToString(CultureInfo.InvariantCulture), 26f, PriceColor, bold: true);
            // A strip along the bottom edge, clear of the name, which may take two lines.
            var mark = Panel("Fitted", button.SceneObject, Spot.At(0.5f, 0f, 0f, 15f, width - 16f, 22f), color: GarageCosmeticScreen.FittedColor, radius: 8f);
            mark.GetComponent<Image>()!.RaycastTarget = false;
            Label("Text", mark, Spot.Fill(), "FITTED", 18f, bold: true);
            mark.SetActive(false);

            // Shows which part is on the car; the price stays bright, since fitting it again costs the same here.
            var tag = button.SceneObject.AddComponent<GaragePartButton>();
            tag.partIndex = index;
            tag.category = type;
            tag.fittedMark = mark;
            tag.cost = part.cost;
            tag.affordable = GarageTowerScreen.Affordable(button, price);
            tag.priceText = price;
            int partIndex = index;
            button.OnClick.AddListener(() => garage.BuyAndEquipPart(partIndex));
            x += width + 10f;
        }
        return true;
    }

    /// <summary>What the parts of a category do for the car (the first part's words; they share them).</summary>
    private static string EffectOf(List<GameCarPart> parts, CarPartType type)
    {
        foreach (var part in parts) if (part.type == type) return part.Effect;
        return "";
    }

    /// <summary>While the tower is empty: what to do first, and an arrow down to the add block button, as in the main garage.</summary>
    private static void BuildFirstBlockHint(SceneObject panel, GarageManager garage) =>
        GarageTowerScreen.FirstBlockHint(panel, width: 700f, headingSize: 44f, textSize: 30f, arrowX: -40f).quickGarage = garage;

    private static void BuildBottomBar(SceneObject canvas, GarageManager garage)
    {
        var bar = Element("BottomBar", canvas, Spot.At(1f, 0f, -520f, 95f, 1000f, 150f), Spot.At(0.5f, 0f, 0f, 175f, 1000f, 150f, 1.8f));
        garage.carClickButton = CaptionButton("CarButton", bar, Spot.Centred(-350f, 0f, 270f, 130f), GarageTowerScreen.CarColor, "CAR", 46f);

        var add = Button("AddBlockButton", bar, Spot.Centred(-40f, 0f, 310f, 130f), GarageTowerScreen.AddColor);
        Label("Caption", add.SceneObject, Spot.Centred(0f, 24f, 300f, 56f), "+ BLOCK", 40f, bold: true);
        var price = Label("Price", add.SceneObject, Spot.Centred(0f, -30f, 300f, 50f), garage.newBlockCost.ToString(CultureInfo.InvariantCulture), 36f, PriceColor, bold: true);
        garage.addBlockButton = add;
        garage.addBlockLook = GarageTowerScreen.Affordable(add, price);
        if (garage.towerPanel.Exists() && garage.towerPanel!.GetComponent<GarageFirstBlockHint>() is { } hint) hint.addBlockPulse = add.SceneObject.AddComponent<GaragePulse>();

        garage.playButton = CaptionButton("PlayButton", bar, Spot.Centred(310f, 0f, 350f, 130f), GarageTowerScreen.PlayColor, "PLAY", 58f);
    }

    private static void BuildWeaponSelection(SceneObject canvas, GarageManager garage)
    {
        var panel = Panel("WeaponSelectionPanel", canvas, Spot.Centred(-60f, 20f, 1120f, 640f), Spot.At(0.5f, 0.5f, 0f, -300f, 1120f, 640f, 1.65f),
            new Color(0.1f, 0.12f, 0.2f, 0.97f));
        garage.weaponSelectionPanel = panel;
        Label("Heading", panel, Spot.Centred(-160f, 260f, 700f, 80f), "CHOOSE A WEAPON", 48f, bold: true, alignment: TextAlignment.MiddleLeft);
        var close = CaptionButton("CloseButton", panel, Spot.Centred(490f, 260f, 90f, 90f), GarageTowerScreen.CloseColor, "X", 48f);
        close.OnClick.AddListener(garage.CloseSelectionPanel);

        var weapons = garage.availableWeapons;
        int offered = 0;
        for (int i = 0; i < weapons.Count; i++) if (i != garage.bodyWeaponIndexInList) offered++;
        float cardWidth = offered > 3 ? 960f / offered - 20f : 300f;
        float step = cardWidth + 40f;
        float x = -step * (offered - 1) / 2f;
        for (int id = 0; id < weapons.Count; id++)
        {
            if (id == garage.bodyWeaponIndexInList) continue;
            var weapon = weapons[id];
            var card = Button($"Weapon{id}", panel, Spot.Centred(x, -50f, cardWidth, 420f), new Color(0.2f, 0.26f, 0.4f));
            Icon("Icon", card.SceneObject, Spot.Centred(0f, 110f, 150f, 150f), weapon.uiIcon, Color.White);
            Label("Name", card.SceneObject, Spot.Centred(0f, 0f, cardWidth - 10f, 50f), weapon.weaponName, 32f, bold: true);
            GarageTowerScreen.WeaponCardLines(card, weapon, cardWidth);
            var price = Label("Price", card.SceneObject, Spot.Centred(0f, -165f, cardWidth - 10f, 56f), weapon.baseCost.ToString(CultureInfo.InvariantCulture), 42f, PriceColor, bold: true);
            var look = card.SceneObject.AddComponent<GarageWeaponCard>();
            look.quickGarage = garage;
            look.price = PriceRules.WeaponFitPrice(weapon.baseCost);
            look.card = card.SceneObject.GetComponent<Image>();
            look.priceText = price;
            int weaponTypeID = id;
            card.OnClick.AddListener(() => garage.EquipWeapon(weaponTypeID));
            x += step;
        }
    }
}
