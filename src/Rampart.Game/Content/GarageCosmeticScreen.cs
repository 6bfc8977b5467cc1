/*
 * Builds the car parts panel and connects it to the two garage managers. Build walks down the
 * panel with a running y, making one row for each category that has parts, then the body gun and
 * armour rows at fixed heights. The labels and upgrade buttons it makes are stored in the
 * managers' fields, while each part button calls BuyAndEquipPart itself with the part's position
 * in body.carParts.
 */
using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The cosmetic mode screen: the car parts grouped by category (each control passes its part index and shows its price
/// and whether it is fitted), the body gun and body armour upgrades, the body garage's balance and the back button.
/// Fills the body garage's references and the tower garage's back button.
/// </summary>
public static class GarageCosmeticScreen
{
    public static readonly Color PartColor = new(0.22f, 0.3f, 0.46f);
    public static readonly Color FittedColor = new(0.22f, 0.68f, 0.36f);
    public static readonly Color UpgradeColor = new(0.88f, 0.5f, 0.14f);
    public static readonly Color BackColor = new(0.45f, 0.47f, 0.55f);

    /// <summary>
    /// Rows are laid out from top to bottom in this order. With all five filled they sit at y 315,
    /// 197, 79, -39 and -157; a sixth would land at -275 and overlap the body gun's row at -300. A
    /// part whose type is missing here gets no button.
    /// </summary>
    private static readonly (CarPartType Type, string Caption)[] Categories =
    {
        (CarPartType.Wheel, "WHEELS"),
        (CarPartType.FrontTool, "FRONT"),
        (CarPartType.RoofDeco, "ROOF"),
        (CarPartType.BodyPrimary, "BODY"),
        (CarPartType.BodySaw, "GUN MOUNT"),
    };

    /// <summary>
    /// The catalogue in body.carParts must be filled before this runs, because the rows are made
    /// from it here and a part added later gets no button.
    /// </summary>
    public static void Build(SceneObject canvas, GarageTowerManager tower, GarageBodyManager body)
    {
        var panel = Panel("CosmeticPanel", canvas, Spot.At(1f, 0.5f, -520f, -50f, 1000f, 940f), Spot.At(0.5f, 0f, 0f, 876f, 1000f, 940f, 1.8f));
        tower.cosmeticPanel = panel;
        // The tower garage spends the same money; the panel reloads the body garage's balance whenever it opens.
        panel.AddComponent<GarageBalanceRefresh>().bodyManager = body;
        Label("Heading", panel, Spot.Centred(-250f, 405f, 460f, 70f), "CAR PARTS", 44f, bold: true, alignment: TextAlignment.MiddleLeft);
        Icon("Coin", panel, Spot.Centred(250f, 405f, 56f, 56f), GameIcons.Coin, PriceColor);
        body.moneyText = Label("BodyBalance", panel, Spot.Centred(380f, 405f, 200f, 70f), "0", 44f, PriceColor, bold: true, TextAlignment.MiddleLeft);
        var balancePulse = body.moneyText.SceneObject.AddComponent<GaragePulse>();
        body.PurchaseMade += balancePulse.Pulse;

        float y = 315f;
        foreach (var (type, caption) in Categories)
        {
            // Moves down only after a row was really built, so an empty category leaves no gap.
            if (BuildCategory(panel, body, type, caption, y)) y -= 118f;
        }

        BuildBodyWeapon(panel, body, -300f);
        BuildBodyArmor(panel, body, -400f);
        tower.exitCosmeticButton = CaptionButton("BackButton", panel, Spot.Centred(390f, -350f, 190f, 110f), BackColor, "BACK", 40f);
    }

    /// <summary>One row of part controls for a category; false when the catalogue has no part of it.</summary>
    private static bool BuildCategory(SceneObject panel, GarageBodyManager body, CarPartType type, string caption, float y)
    {
        int count = 0;
        for (int i = 0; i < body.carParts.Count; i++) if (body.carParts[i].type == type) count++;
        if (count == 0) return false;
        Label(caption + "Caption", panel, Spot.Centred(-390f, y + 16f, 200f, 60f), caption, 26f, CaptionColor, bold: true, TextAlignment.MiddleLeft);
        // One effect text serves the whole row, taken from the category's first part in catalogue
        // order.
        string effect = "";
        foreach (var part in body.carParts) if (part.type == type) { effect = part.Effect; break; }
        Label(caption + "Effect", panel, Spot.Centred(-390f, y - 28f, 200f, 40f), effect, 19f, CaptionColor, alignment: TextAlignment.MiddleLeft);
        // The buttons share 750 units from x -270, with 12 between them, and are capped at 225
        // wide. Three parts would allow 238, so they get 225, centred at -157.5, 79.5 and 316.5;
        // four parts get 175.5 each and end at 468, inside the panel's half width of 500.
        float width = Math.Min(225f, 750f / count - 12f);
        float x = -270f + width / 2f;
        // Runs over the whole catalogue, not a filtered list, so index stays the part's catalogue
        // position, which the button and its tag both rely on.
        for (int index = 0; index < body.carParts.Count; index++)
        {
            var part = body.carParts[index];
            if (part.type != type) continue;
            var button = Button($"Part{index}", panel, Spot.Centred(x, y, width, 104f), PartColor);
            Label("Name", button.SceneObject, Spot.Centred(0f, 20f, width - 8f, 44f), part.partName, 23f, bold: true);
            var price = Label("Price", button.SceneObject, Spot.Centred(0f, -24f, width - 8f, 44f), part.cost.ToString(CultureInfo.InvariantCulture), 30f, PriceColor, bold: true);
            Icon("Icon", button.SceneObject, Spot.Centred(-width / 2f + 32f, -24f, 40f, 40f), part.icon, CaptionColor);
            var mark = Panel("Fitted", button.SceneObject, Spot.At(1f, 1f, -44f, -4f, 84f, 30f), color: FittedColor, radius: 10f);
            // The mark overlaps the button's corner, so it must not catch the pointer, or a press
            // there would miss the button.
            mark.GetComponent<Image>()!.RaycastTarget = false;
            Label("Text", mark, Spot.Fill(), "FITTED", 18f, bold: true);
            mark.SetActive(false);

            var tag = button.SceneObject.AddComponent<GaragePartButton>();
            tag.partIndex = index;
            tag.category = type;
            tag.fittedMark = mark;
            tag.priceText = price;
            tag.pulse = button.SceneObject.AddComponent<GaragePulse>();
            tag.cost = part.cost;
            tag.affordable = GarageTowerScreen.Affordable(button, price);
            // A for loop keeps one index variable for all its passes, so the listener needs its
            // own copy; capturing index would make every button pass carParts.Count, one past the
            // last part.
            int partIndex = index;
            button.OnClick.AddListener(() => body.BuyAndEquipPart(partIndex));
            x += width + 12f;
        }
        return true;
    }

    /// <summary>
    /// Lays out the body gun's row around y and hands its changing labels and upgrade button to the
    /// manager; no click listener is added here.
    /// </summary>
    private static void BuildBodyWeapon(SceneObject panel, GarageBodyManager body, float y)
    {
        Label("BodyGunCaption", panel, Spot.Centred(-390f, y + 14f, 200f, 50f), "BODY GUN", 26f, CaptionColor, bold: true, TextAlignment.MiddleLeft);
        var hint = Label("BodyGunHint", panel, Spot.Centred(-390f, y - 22f, 200f, 36f), "needs the mount", 22f, CaptionColor, alignment: TextAlignment.MiddleLeft);
        var upgrade = Button("BodyWeaponUpgrade", panel, Spot.Centred(-170f, y, 220f, 90f), UpgradeColor);
        Label("Caption", upgrade.SceneObject, Spot.Centred(0f, 22f, 210f, 36f), "UPGRADE", 22f);
        body.bodyWeaponCostText = Label("Cost", upgrade.SceneObject, Spot.Centred(0f, -16f, 210f, 50f), "0", 36f, PriceColor, bold: true);
        body.bodyWeaponUpgradeBtn = upgrade;
        body.bodyWeaponLook = GarageTowerScreen.Affordable(upgrade, body.bodyWeaponCostText);
        var caption = Label("DamageCaption", panel, Spot.Centred(0f, y + 22f, 100f, 40f), "LEVEL", 22f, CaptionColor);
        // The field is named for damage, but its label starts with a level and stands under the
        // LEVEL caption.
        body.bodyWeaponDamageText = Label("Damage", panel, Spot.Centred(0f, y - 18f, 110f, 50f), "LV 1/3", 26f, bold: true);
        body.bodyWeaponStatsText = Label("BodyGunStats", panel, Spot.Centred(175f, y, 230f, 84f), "", 20f, CaptionColor, alignment: TextAlignment.MiddleLeft);

        var captions = panel.AddComponent<GarageBodyGunCaptions>();
        captions.bodyManager = body;
        captions.mountHint = hint.SceneObject;
        captions.damageCaption = caption.SceneObject;
    }

    /// <summary>
    /// Follows the body gun's row. The cost and level are starting texts in labels the manager
    /// holds, while the health gain is fixed text that is not read from the manager.
    /// </summary>
    private static void BuildBodyArmor(SceneObject panel, GarageBodyManager body, float y)
    {
        Label("BodyArmorCaption", panel, Spot.Centred(-390f, y, 200f, 90f), "ARMOUR", 26f, CaptionColor, bold: true, TextAlignment.MiddleLeft);
        var upgrade = Button("BodyArmorUpgrade", panel, Spot.Centred(-170f, y, 220f, 90f), UpgradeColor);
        Label("Caption", upgrade.SceneObject, Spot.Centred(0f, 22f, 210f, 36f), "UPGRADE", 22f);
        body.bodyArmorCostText = Label("Cost", upgrade.SceneObject, Spot.Centred(0f, -16f, 210f, 50f), "200", 36f, PriceColor, bold: true);
        body.bodyArmorUpgradeBtn = upgrade;
        body.bodyArmorLook = GarageTowerScreen.Affordable(upgrade, body.bodyArmorCostText);
        Label("BodyArmorEffect", panel, Spot.Centred(215f, y, 150f, 60f), "+50 HEALTH A LEVEL", 19f, CaptionColor, alignment: TextAlignment.MiddleLeft);
        Label("LevelCaption", panel, Spot.Centred(0f, y, 100f, 60f), "LV", 26f, CaptionColor);
        body.bodyArmorLevelText = Label("Level", panel, Spot.Centred(90f, y, 90f, 70f), "0", 42f, bold: true);
    }
}
