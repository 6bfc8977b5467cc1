using Rampart.Game.Scripts.Menu;
using Rampart.Game.Tests.Garage;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>The quick garage on a small fixture: what sets it apart from the pair of main garages, and its refusals.</summary>
public class GarageManagerTests
{
    private const int WheelA = 0, Antenna = 3, Plates = 4, Saw = 5;

    [Fact]
    public void A_first_visit_shows_600_and_the_body_weapon_on_the_body_point_without_any_saw_part()
    {
        using var f = SingleGarageFixture.Open();
        Assert.Equal(600, f.Garage.CurrentMoney);
        Assert.Equal("$600", f.Money.Text);
        Assert.Equal(new[] { "BodyGun_L0" }, SingleGarageFixture.Fitted(f.BodyPoint));
        Assert.Empty(SingleGarageFixture.Fitted(f.TowerRoot));
        Assert.False(f.Host.Store.Contains("PlayerMoney"));
    }

    [Fact]
    public void A_block_bought_here_writes_no_armour_key_and_its_rows_read_bare_prices()
    {
        using var f = SingleGarageFixture.Open();
        f.Add.Click();
        Assert.Equal(400, f.Read("PlayerMoney"));
        Assert.Equal(1, f.Read("OwnedBlockCount"));
        Assert.Equal(-1, f.Read("Block_0_Type"));
        Assert.Equal(0, f.Read("Block_0_Level"));
        Assert.False(f.Host.Store.Contains("Block_0_ArmorLevel"));
        Assert.Equal("ADD", f.LevelCosts[0].Text);
        Assert.Equal(new[] { "Block" }, SingleGarageFixture.Fitted(f.TowerRoot));

        f.Slots[0].Click();
        Assert.True(f.SelectionPanel.ActiveSelf);
        f.Garage.EquipWeapon(0);
        Assert.False(f.SelectionPanel.ActiveSelf);
        Assert.Equal(300, f.Read("PlayerMoney"));
        Assert.Equal("100", f.LevelCosts[0].Text);
        f.LevelUps[0].Click();
        Assert.Equal("200", f.LevelCosts[0].Text);
        Assert.Equal(200, f.Read("PlayerMoney"));
        Assert.Equal("$200", f.Money.Text);
        var block = f.TowerRoot.GetChild(0);
        Assert.Equal(new[] { "Gun_L1" }, SingleGarageFixture.Fitted(block));
        foreach (var key in f.Host.Store.Keys) Assert.DoesNotContain("Armor", key);
    }

    [Fact]
    public void A_part_is_charged_every_time_it_is_fitted_and_the_last_coins_buy_it_once()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 100 });
        f.Garage.BuyAndEquipPart(WheelA);
        f.Garage.BuyAndEquipPart(WheelA);
        Assert.Equal(0, f.Read("PlayerMoney"));
        Assert.Equal(WheelA, f.Read("Part_Wheel"));
        foreach (var wheel in f.Wheels) Assert.Equal(new[] { "WheelA" }, SingleGarageFixture.Fitted(wheel));

        // At 0 the same part is refused like any other.
        f.Garage.BuyAndEquipPart(WheelA);
        Assert.Equal(0, f.Garage.CurrentMoney);
        Assert.Equal(0, f.Read("PlayerMoney"));
    }

    [Fact]
    public void A_body_part_replaces_the_body_weapon_and_the_upgrade_takes_it_off_even_when_too_poor_to_pay()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 120 });
        f.Garage.BuyAndEquipPart(Plates);
        Assert.Equal(new[] { "Plates" }, SingleGarageFixture.Fitted(f.BodyPoint));
        Assert.Equal(0, f.Read("PlayerMoney"));

        f.Car.Click();
        Assert.False(f.BodyUpgrade.Interactable);
        f.Garage.UpgradeBodyWeapon();
        Assert.Equal(-1, f.Read("Part_Body"));
        Assert.False(f.Host.Store.Contains("BodyWeaponLevel"));
        Assert.Equal(new[] { "BodyGun_L0" }, SingleGarageFixture.Fitted(f.BodyPoint));
        Assert.Equal(0, f.Garage.CurrentMoney);
    }

    [Fact]
    public void The_body_weapon_is_raised_with_dollar_prices_to_MAX_in_car_mode_where_play_and_the_owned_slots_stay()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 1000, ["OwnedBlockCount"] = 2 });
        f.Car.Click();
        Assert.True(f.CosmeticPanel.ActiveSelf);
        Assert.False(f.TowerPanel.ActiveSelf);
        Assert.True(f.Play.SceneObject.ActiveSelf);
        Assert.False(f.Add.SceneObject.ActiveSelf);
        Assert.False(f.Car.SceneObject.ActiveSelf);
        Assert.False(f.LevelUps[0].SceneObject.ActiveSelf);
        Assert.True(f.Slots[0].SceneObject.ActiveSelf && f.Slots[1].SceneObject.ActiveSelf);
        Assert.False(f.Slots[2].SceneObject.ActiveSelf);

        Assert.Equal("$80", f.BodyCost.Text);
        f.BodyUpgrade.Click();
        Assert.Equal("$160", f.BodyCost.Text);
        Assert.Equal(new[] { "BodyGun_L1" }, SingleGarageFixture.Fitted(f.BodyPoint));
        f.BodyUpgrade.Click();
        Assert.Equal("MAX", f.BodyCost.Text);
        Assert.False(f.BodyUpgrade.Interactable);
        Assert.Equal(2, f.Read("BodyWeaponLevel"));
        Assert.Equal(760, f.Read("PlayerMoney"));
        Assert.Equal("$760", f.Money.Text);

        f.Exit.Click();
        Assert.True(f.TowerPanel.ActiveSelf);
        Assert.True(f.LevelUps[1].SceneObject.ActiveSelf);
        Assert.False(f.LevelUps[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Purchases_spend_the_balance_held_since_the_garage_opened_and_play_writes_it_back()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 500 });
        // Something else lowers the saved money; this garage does not read it again.
        f.Host.Store.Write("PlayerMoney", 5);
        f.Garage.BuyAndEquipPart(Antenna);
        Assert.Equal(470, f.Read("PlayerMoney"));
        f.Host.Store.Write("PlayerMoney", 5);
        f.Play.Click();
        f.Host.Frame();
        Assert.Equal(470, f.Read("PlayerMoney"));
        Assert.Equal("GameScene", f.Host.Runtime.Scenes.ActiveSceneName);
    }

    public static TheoryData<string, Dictionary<string, int>, Action<GarageManager>, bool> Refusals() => new()
    {
        { "block too dear", new() { ["PlayerMoney"] = 199 }, g => g.BuyNewBlock(), false },
        { "block limit", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 4 }, g => g.BuyNewBlock(), false },
        { "weapon too dear", new() { ["PlayerMoney"] = 99, ["OwnedBlockCount"] = 1 }, g => g.EquipWeapon(0), true },
        { "no pending slot", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1 }, g => g.EquipWeapon(0), false },
        { "weapon outside the catalogue", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1 }, g => g.EquipWeapon(9), true },
        { "level 2", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1, ["Block_0_Type"] = 0, ["Block_0_Level"] = 2 }, g => g.OnLevelUpButtonClicked(0), false },
        { "level too dear", new() { ["PlayerMoney"] = 199, ["OwnedBlockCount"] = 1, ["Block_0_Type"] = 0, ["Block_0_Level"] = 1 }, g => g.OnLevelUpButtonClicked(0), false },
        { "part too dear", new() { ["PlayerMoney"] = 49 }, g => g.BuyAndEquipPart(WheelA), false },
        { "part index -1", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(-1), false },
        { "part index past the end", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(7), false },
        { "body-saw part", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(Saw), false },
        { "body weapon at 2", new() { ["PlayerMoney"] = 900, ["Part_Body"] = -1, ["BodyWeaponLevel"] = 2 }, g => g.UpgradeBodyWeapon(), false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_purchase_writes_nothing_and_shows_nothing(string name, Dictionary<string, int> store, Action<GarageManager> act, bool slotChosen)
    {
        using var f = SingleGarageFixture.Open(store);
        if (slotChosen) f.Slots[0].Click();
        var before = Snapshot(f);
        var shown = Shown(f);
        act(f.Garage);
        f.Host.Frame();
        Assert.True(Snapshot(f).SequenceEqual(before), name);
        Assert.Equal(store["PlayerMoney"], f.Garage.CurrentMoney);
        Assert.Equal(shown, Shown(f));
        if (slotChosen) Assert.Equal(0, f.Garage.PendingBlockIndex);
    }

    [Fact]
    public void The_reset_flag_starts_again_from_the_starting_money()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 50, ["OwnedBlockCount"] = 3, ["Part_Wheel"] = WheelA },
            c => { c.Garage.resetDataOnPlay = true; c.Garage.startingMoney = 750; });
        Assert.Equal(750, f.Read("PlayerMoney"));
        Assert.Single(f.Host.Store.Keys);
        Assert.Equal("$750", f.Money.Text);
        Assert.Empty(SingleGarageFixture.Fitted(f.Wheels[0]));
    }

    [Fact]
    public void A_stored_block_weapon_outside_the_catalogue_reads_as_an_empty_block()
    {
        using var f = SingleGarageFixture.Open(new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1, ["Block_0_Type"] = 12 });
        Assert.Equal("ADD", f.LevelCosts[0].Text);
        f.LevelUps[0].Click();
        Assert.True(f.SelectionPanel.ActiveSelf);
        Assert.Equal(0, f.Garage.PendingBlockIndex);
        Assert.Equal(new[] { "Block" }, SingleGarageFixture.Fitted(f.TowerRoot));
    }

    /// <summary>The names of the objects shown, in scene order (a refusal must not open a panel or a banner).</summary>
    private static string Shown(SingleGarageFixture f)
    {
        var names = new List<string>();
        foreach (var root in f.Host.Runtime.Scenes.ActiveScene.Roots) Walk(root.Transform, names);
        return string.Join(",", names);

        static void Walk(Rampart.Engine.Core.Transform t, List<string> names)
        {
            if (!t.SceneObject.ActiveInHierarchy) return;
            names.Add(t.SceneObject.Name);
            foreach (var child in t.Children) Walk(child, names);
        }
    }

    private static List<KeyValuePair<string, int>> Snapshot(SingleGarageFixture f)
    {
        var list = new List<KeyValuePair<string, int>>();
        foreach (var key in f.Host.Store.Keys) list.Add(new(key, f.Host.Store.Read(key)));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
