/*
 * Checks the garage's body page: what parts and upgrades cost, which keys they write, what the
 * controls show and what appears on the car. Purchases and control states are tables of named
 * cases; a theory receives only the name, looks the case up, opens a fresh garage from the case's
 * store and compares the result. The remaining tests follow longer sequences, such as fitting and
 * replacing the body weapon or sharing one balance with the tower garage.
 */
using System.Numerics;

namespace Rampart.Game.Tests.Garage;

public class BodyGarageTests
{
    /// <summary>
    /// As an expected value this means "the key must not be in the store", because reads in these
    /// tests pass it as their fallback.
    /// </summary>
    private const int Absent = -999;

    /// <summary>
    /// Store is the progress before the garage opens, Press the action, and Money and Keys what
    /// must hold afterwards. Keys lists only the keys worth checking; others are not looked at.
    /// </summary>
    internal sealed record PurchaseCase(Dictionary<string, int> Store, Action<GarageFixture> Press, int Money, Dictionary<string, int> Keys, bool NoMoneyShown = false);

    /// <summary>
    /// A key given twice keeps its last value, since the indexer overwrites where Add would throw.
    /// </summary>
    private static Dictionary<string, int> S(params (string Key, int Value)[] pairs)
    {
        var d = new Dictionary<string, int>();
        foreach (var (key, value) in pairs) d[key] = value;
        return d;
    }

    /// <summary>
    /// The prices follow from the balances: wheels A cost 50 and B 70, so A, B, A takes 600 to 430.
    /// The body weapon costs 80 * (level + 1) up to level 2 and armour 200 * (level + 1) up to
    /// level 5, so 399 is one short at armour level 1. A part already fitted is turned down before
    /// money is looked at, which is why a balance of 20 brings up no panel.
    /// </summary>
    private static readonly Dictionary<string, PurchaseCase> Purchases = new()
    {
        ["wheels on an empty store spend from the starting 1000"] = new(S(), f => f.Body.BuyAndEquipPart(0), 950, S(("PlayerMoney", 950), ("Part_Wheel", 0))),
        ["the part already fitted charges nothing"] = new(S(("PlayerMoney", 600), ("Part_Wheel", 0)), f => f.Body.BuyAndEquipPart(0), 600, S(("PlayerMoney", 600), ("Part_Wheel", 0))),
        ["the part already fitted is not sold again, however poor"] = new(S(("PlayerMoney", 20), ("Part_Wheel", 0)), f => f.Body.BuyAndEquipPart(0), 20, S(("Part_Wheel", 0))),
        ["wheels A, B, A charge three times"] = new(S(("PlayerMoney", 600)),
            f => { f.Body.BuyAndEquipPart(0); f.Body.BuyAndEquipPart(1); f.Body.BuyAndEquipPart(0); }, 430, S(("PlayerMoney", 430), ("Part_Wheel", 0))),
        ["each category has its own key"] = new(S(("PlayerMoney", 1000)),
            f => { f.Body.BuyAndEquipPart(2); f.Body.BuyAndEquipPart(3); f.Body.BuyAndEquipPart(4); }, 760,
            S(("Part_Front", 2), ("Part_Roof", 3), ("Part_Body", 4), ("Part_Wheel", Absent))),
        ["a part index outside the catalogue does nothing"] = new(S(("PlayerMoney", 600)),
            f => { f.Body.BuyAndEquipPart(-1); f.Body.BuyAndEquipPart(7); }, 600, S(("Part_Wheel", Absent), ("Part_Saw", Absent))),
        ["the body-saw part"] = new(S(("PlayerMoney", 1000)), f => f.Body.BuyAndEquipPart(5), 750, S(("Part_Saw", 5))),
        ["a second body-saw entry is charged and stored"] = new(S(("PlayerMoney", 1000)), f => f.Body.BuyAndEquipPart(6), 960, S(("Part_Saw", 6))),
        ["body weapon before the saw part does nothing"] = new(S(("PlayerMoney", 1000)), f => f.Body.UpgradeBodyWeapon(), 1000, S(("BodyWeaponLevel", Absent))),
        ["body weapon with the second saw entry does nothing"] = new(S(("PlayerMoney", 1000), ("Part_Saw", 6)), f => f.Body.UpgradeBodyWeapon(), 1000, S(("BodyWeaponLevel", Absent))),
        ["body weapon 0 to 1"] = new(S(("PlayerMoney", 1000), ("Part_Saw", 5)), f => f.WeaponUpgrade.Click(), 920, S(("BodyWeaponLevel", 1))),
        ["body weapon 1 to 2"] = new(S(("PlayerMoney", 1000), ("Part_Saw", 5), ("BodyWeaponLevel", 1)), f => f.WeaponUpgrade.Click(), 840, S(("BodyWeaponLevel", 2))),
        ["body weapon at 2 does nothing"] = new(S(("PlayerMoney", 1000), ("Part_Saw", 5), ("BodyWeaponLevel", 2)), f => f.Body.UpgradeBodyWeapon(), 1000, S(("BodyWeaponLevel", 2))),
        ["body weapon too dear"] = new(S(("PlayerMoney", 100), ("Part_Saw", 5), ("BodyWeaponLevel", 1)), f => f.Body.UpgradeBodyWeapon(), 100, S(("BodyWeaponLevel", 1)), NoMoneyShown: true),
        ["body armour 0 to 1"] = new(S(("PlayerMoney", 600)), f => f.ArmorUpgrade.Click(), 400, S(("BodyArmorLevel", 1))),
        ["body armour 4 to 5"] = new(S(("PlayerMoney", 1000), ("BodyArmorLevel", 4)), f => f.ArmorUpgrade.Click(), 0, S(("BodyArmorLevel", 5))),
        ["body armour at 5 does nothing"] = new(S(("PlayerMoney", 5000), ("BodyArmorLevel", 5)), f => f.Body.UpgradeBodyArmor(), 5000, S(("BodyArmorLevel", 5))),
        ["body armour too dear"] = new(S(("PlayerMoney", 399), ("BodyArmorLevel", 1)), f => f.Body.UpgradeBodyArmor(), 399, S(("BodyArmorLevel", 1)), NoMoneyShown: true),
    };

    /// <summary>
    /// The public theory takes a name because the case type is internal and cannot appear in its
    /// signature. A new table entry is picked up from here without further work.
    /// </summary>
    public static TheoryData<string> PurchaseNames() => new(Purchases.Keys);

    [Theory]
    [MemberData(nameof(PurchaseNames))]
    public void Purchases_charge_write_and_refuse_as_priced(string name)
    {
        var c = Purchases[name];
        using var f = GarageFixture.OpenBody(c.Store);
        c.Press(f);
        // The balance is checked in the manager and on its label, so a purchase that forgets to
        // refresh the label fails too.
        Assert.Equal(c.Money, f.Body.CurrentMoney);
        Assert.Equal(c.Money.ToString(), f.Money.Text);
        // Passing Absent as the fallback lets one comparison cover both stored values and keys
        // that must not exist.
        foreach (var (key, value) in c.Keys) Assert.True(value == f.Read(key, Absent), $"{key}: expected {value}, found {f.Read(key, Absent)}");
        Assert.Equal(c.NoMoneyShown, f.NoMoneyPanel.ActiveSelf);
    }

    internal sealed record ControlsCase(Dictionary<string, int> Store, bool WeaponShown, string WeaponCost, bool WeaponEnabled, string ArmorCost, bool ArmorEnabled, string ArmorLevel);

    /// <summary>
    /// The enabled flags mean "not yet at the top level", not "affordable": with 100 in hand and a
    /// price of 160 the button stays pressable, and pressing it brings up the no-money panel. At
    /// the top level the price gives way to MAX and the button is disabled.
    /// </summary>
    private static readonly Dictionary<string, ControlsCase> Controls = new()
    {
        ["no saw part: body weapon hidden"] = new(S(), false, "", false, "200", true, "0"),
        ["saw part, level 0"] = new(S(("Part_Saw", 5)), true, "80", true, "200", true, "0"),
        ["saw part, level 1, too poor: still pressable, to say why"] = new(S(("PlayerMoney", 100), ("Part_Saw", 5), ("BodyWeaponLevel", 1)), true, "160", true, "200", true, "0"),
        ["body weapon at 2: MAX"] = new(S(("PlayerMoney", 5000), ("Part_Saw", 5), ("BodyWeaponLevel", 2)), true, "MAX", false, "200", true, "0"),
        ["second saw entry: body weapon hidden"] = new(S(("Part_Saw", 6)), false, "", false, "200", true, "0"),
        ["armour 2"] = new(S(("PlayerMoney", 600), ("BodyArmorLevel", 2)), false, "", false, "600", true, "2"),
        ["armour at 5: MAX"] = new(S(("PlayerMoney", 5000), ("BodyArmorLevel", 5)), false, "", false, "MAX", false, "5"),
    };

    public static TheoryData<string> ControlsNames() => new(Controls.Keys);

    [Theory]
    [MemberData(nameof(ControlsNames))]
    public void Upgrade_controls_show_prices_levels_and_affordability(string name)
    {
        var c = Controls[name];
        using var f = GarageFixture.OpenBody(c.Store);
        Assert.Equal(c.WeaponShown, f.WeaponUpgrade.SceneObject.ActiveSelf);
        Assert.Equal(c.WeaponShown, f.WeaponDamage.SceneObject.ActiveSelf);
        // A hidden weapon control is checked no further, so WeaponCost and WeaponEnabled have no
        // effect in those cases.
        if (c.WeaponShown)
        {
            Assert.Equal(c.WeaponCost, f.WeaponCost.Text);
            Assert.Equal(c.WeaponEnabled, f.WeaponUpgrade.Interactable);
            // Stored levels start at 0 and shown ones at 1: level 0 reads "LV 1/3" and level 2 "LV
            // 3/3".
            Assert.Equal($"LV {f.Read("BodyWeaponLevel", 0) + 1}/3", f.WeaponDamage.Text);
        }
        Assert.Equal(c.ArmorCost, f.ArmorCost.Text);
        Assert.Equal(c.ArmorEnabled, f.ArmorUpgrade.Interactable);
        Assert.Equal(c.ArmorLevel, f.ArmorLevel.Text);
    }

    [Fact]
    public void The_fitted_car_shows_each_part_at_its_mount_point_and_the_body_weapon_only_with_the_saw_part()
    {
        // The numbers are indexes into the parts catalogue: 1 is WheelB, 2 the Plough, 3 the
        // Antenna and 4 the Plates. Part_Saw is left out, so the saw point has to start empty.
        using var f = GarageFixture.OpenBody(S(("PlayerMoney", 2000), ("Part_Wheel", 1), ("Part_Front", 2), ("Part_Roof", 3), ("Part_Body", 4)));
        Assert.Equal(new[] { "Plates" }, GarageFixture.Fitted(f.BodyPoint));
        foreach (var wheel in f.Wheels) Assert.Equal(new[] { "WheelB" }, GarageFixture.Fitted(wheel));
        Assert.Equal(new[] { "Plough" }, GarageFixture.Fitted(f.FrontPoint));
        Assert.Equal(new[] { "Antenna" }, GarageFixture.Fitted(f.RoofPoint));
        // Parts keep their templates' own placement under the mount point.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), f.BodyPoint.GetChild(0).LocalPosition);
        Assert.Empty(GarageFixture.Fitted(f.SawPoint));

        // Entry 5 is the saw part that unlocks the body weapon. What gets mounted is the weapon's
        // level 0 model, placed exactly at the mount point.
        f.Body.BuyAndEquipPart(5);
        var weapon = Assert.Single(f.SawPoint.Children);
        Assert.Equal("BodyGun_L0", weapon.SceneObject.Name);
        Assert.Equal(Vector3.Zero, weapon.LocalPosition);
        Assert.Equal(Quaternion.Identity, weapon.LocalRotation);

        // The upgrade has to replace the old model, not add a second one, and leave the other
        // slots alone. No frame runs between the click and the checks, so the change must show at
        // once.
        f.WeaponUpgrade.Click();
        Assert.Equal(new[] { "BodyGun_L1" }, GarageFixture.Fitted(f.SawPoint));
        Assert.Equal(new[] { "Plates" }, GarageFixture.Fitted(f.BodyPoint));
        Assert.Equal(4, f.Wheels.Count(w => GarageFixture.Fitted(w).Count == 1));

        // Entry 6 takes over the same Part_Saw key but does not unlock the weapon, so the model
        // goes and its button is hidden.
        f.Body.BuyAndEquipPart(6);
        Assert.Empty(GarageFixture.Fitted(f.SawPoint));
        Assert.False(f.WeaponUpgrade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_body_part_of_another_category_fits_nothing()
    {
        // Index 0 exists in the catalogue but is a wheel, so as a body part it is ignored.
        using var f = GarageFixture.OpenBody(S(("Part_Body", 0)));
        Assert.Empty(GarageFixture.Fitted(f.BodyPoint));
    }

    [Fact]
    public void Spending_here_refreshes_the_tower_garage_so_play_saves_what_is_left()
    {
        using var f = GarageFixture.OpenBody(withTower: true);
        // A fresh save: both garages show the tower garage's starting money, and a part costs only its price.
        Assert.Equal("$1000", f.TowerMoney!.Text);
        Assert.Equal("1000", f.Money.Text);

        // The balance goes 1000 - 50 = 950 for the wheels, then 750 after armour at 200, then 420
        // after the saw part at 250 and the weapon upgrade at 80. The tower label must follow
        // although the money is spent on the body page.
        f.Body.BuyAndEquipPart(0);
        Assert.Equal(950, f.Read("PlayerMoney"));
        Assert.Equal("$950", f.TowerMoney.Text);
        Assert.Equal("950", f.Money.Text);

        f.Body.UpgradeBodyArmor();
        Assert.Equal("$750", f.TowerMoney.Text);
        f.Body.BuyAndEquipPart(5);
        f.Body.UpgradeBodyWeapon();
        Assert.Equal("$420", f.TowerMoney.Text);

        // If starting the game saved an outdated balance held by the tower garage, the money spent
        // here would come back; the store must still say 420.
        f.Tower!.StartGame();
        Assert.Equal(420, f.Read("PlayerMoney"));
    }

    [Fact]
    public void Reset_flag_erases_the_store_without_writing_money()
    {
        // The flag has to be set through configure, because it must be in place before the garage
        // starts in the first frame.
        using var f = GarageFixture.OpenBody(S(("PlayerMoney", 5), ("Part_Wheel", 1)), configure: fx => fx.Body.resetDataOnPlay = true);
        // A count of 0 covers the money too: the 1000 on the label is only displayed, not written
        // back.
        Assert.Equal(0, f.Host.Store.Count);
        Assert.Equal("1000", f.Money.Text);
        Assert.Empty(GarageFixture.Fitted(f.Wheels[0]));
    }
}
