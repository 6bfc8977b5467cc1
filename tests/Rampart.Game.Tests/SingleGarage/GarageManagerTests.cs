/*
 * Drives the quick garage through GarageFixture, by clicking its buttons or calling GarageManager
 * directly, and compares the saved store, the texts and the fitted models. A test fills the store
 * before the garage opens, since that is the state the garage starts from. The accepted purchases
 * are traced by their prices. The refused ones are compared through Snapshot for the store and
 * Shown for the visible objects, both taken before and after the attempt.
 */
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Tests.Garage;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>The quick garage on a small fixture: what sets it apart from the pair of main garages, and its refusals.</summary>
public class GarageManagerTests
{
    /// <summary>
    /// Part numbers as the garage takes them in BuyAndEquipPart and as the store keeps them under
    /// keys such as Part_Saw. They must match the order of the parts in the fixture's catalogue.
    /// </summary>
    private const int WheelA = 0, Antenna = 3, Plates = 4, Saw = 5;

    [Fact]
    public void A_first_visit_shows_the_starting_1000_and_no_body_gun_the_car_does_not_carry()
    {
        using var f = GarageFixture.OpenQuick();
        Assert.Equal(1000, f.Garage.CurrentMoney);
        Assert.Equal("$1000", f.Money.Text);
        Assert.Empty(GarageFixture.Fitted(f.BodyPoint));
        Assert.Empty(GarageFixture.Fitted(f.TowerRoot));
        // The 1000 is a starting value in memory: opening the garage does not save it.
        Assert.False(f.Host.Store.Contains("PlayerMoney"));
    }

    [Fact]
    public void A_block_bought_here_is_the_shop_s_block_and_its_rows_read_bare_prices()
    {
        // The balance runs 600, 400 after the block, 300 after the weapon and 200 after the first
        // level, while the next level's price rises from 100 to 200.
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 600 });
        f.Add.Click();
        Assert.Equal(400, f.Read("PlayerMoney"));
        Assert.Equal(1, f.Read("OwnedBlockCount"));
        // Type -1 marks a block without a weapon, which is why its row reads ADD and not a price.
        Assert.Equal(-1, f.Read("Block_0_Type"));
        Assert.Equal(0, f.Read("Block_0_ArmorLevel"));
        Assert.Equal("ADD", f.LevelCosts[0].Text);
        Assert.Equal(new[] { "Block" }, GarageFixture.Fitted(f.TowerRoot));

        // The click does more than open the panel: it chooses the slot that EquipWeapon then
        // fills. Without a chosen slot the weapon is refused, as one of the refusal cases shows.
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
        Assert.Equal(new[] { "Gun_L1" }, GarageFixture.Fitted(block));
    }

    [Fact]
    public void The_body_gun_shows_and_sells_only_once_the_car_carries_it_and_a_body_part_takes_its_place()
    {
        // The stored Part_Saw is what gives the car its body gun. Without it the mount stays empty
        // and the upgrade is hidden.
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 1000, ["OwnedBlockCount"] = 2, ["Part_Saw"] = Saw });
        Assert.Equal(new[] { "BodyGun_L0" }, GarageFixture.Fitted(f.BodyPoint));
        f.Car.Click();
        Assert.True(f.CosmeticPanel.ActiveSelf);
        Assert.True(f.Play.SceneObject.ActiveSelf);
        Assert.False(f.Add.SceneObject.ActiveSelf);
        // Two blocks are owned, so slots 0 and 1 stay visible in the car view and slot 2 does not,
        // although the button for adding blocks is hidden.
        Assert.True(f.Slots[0].SceneObject.ActiveSelf && f.Slots[1].SceneObject.ActiveSelf);
        Assert.False(f.Slots[2].SceneObject.ActiveSelf);

        Assert.Equal("$80", f.BodyCost.Text);
        f.BodyUpgrade.Click();
        Assert.Equal("$160", f.BodyCost.Text);
        Assert.Equal(new[] { "BodyGun_L1" }, GarageFixture.Fitted(f.BodyPoint));
        f.BodyUpgrade.Click();
        Assert.Equal("MAX", f.BodyCost.Text);
        Assert.False(f.BodyUpgrade.Interactable);
        // Two upgrades at 80 and 160 take 240 from 1000. Level 2 is the last, so the button then
        // reads MAX and stops taking clicks.
        Assert.Equal(760, f.Read("PlayerMoney"));
        Assert.Equal("$760", f.Money.Text);

        // A body part covers the mount; raising the gun no longer takes it off.
        f.Garage.BuyAndEquipPart(Plates);
        Assert.Equal(new[] { "Plates" }, GarageFixture.Fitted(f.BodyPoint));
        f.Exit.Click();
        Assert.True(f.LevelUps[1].SceneObject.ActiveSelf);
        Assert.False(f.LevelUps[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_its_mount_the_body_gun_upgrade_is_hidden_and_sells_nothing()
    {
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 1000 });
        f.Car.Click();
        Assert.False(f.BodyUpgrade.SceneObject.ActiveSelf);
        // Calls the purchase directly, past the hidden button, to show that the method itself
        // refuses and does not rely on the button being out of reach.
        f.Garage.UpgradeBodyWeapon();
        Assert.False(f.Host.Store.Contains("BodyWeaponLevel"));
        Assert.Equal(1000, f.Garage.CurrentMoney);
    }

    [Fact]
    public void Purchases_spend_the_saved_balance_whoever_changed_it_and_play_writes_it_back()
    {
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 500 });
        // Another garage spent some of it: one wallet, so this garage spends what is left.
        f.Host.Store.Write("PlayerMoney", 100);
        // The antenna costs 30, so the saved 100 becomes 70. A garage that kept the 500 it opened
        // with would write 470.
        f.Garage.BuyAndEquipPart(Antenna);
        Assert.Equal(70, f.Read("PlayerMoney"));
        Assert.Equal("$70", f.Money.Text);
        f.Play.Click();
        // The scene change takes effect during this frame, so the active scene is read after it.
        f.Host.Frame();
        Assert.Equal(70, f.Read("PlayerMoney"));
        Assert.Equal("GameScene", f.Host.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the store to open with, the attempt, and
    /// whether slot 0 is clicked first. Every row holds 900, more than any purchase costs in the
    /// tests above, so that the refusal comes from the rule under test and not from a lack of
    /// money.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>, Action<GarageManager>, bool> Refusals() => new()
    {
        { "block limit", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 4 }, g => g.BuyNewBlock(), false },
        { "no pending slot", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1 }, g => g.EquipWeapon(0), false },
        { "weapon outside the catalogue", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1 }, g => g.EquipWeapon(9), true },
        { "level 2", new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1, ["Block_0_Type"] = 0, ["Block_0_Level"] = 2 }, g => g.OnLevelUpButtonClicked(0), false },
        { "part index -1", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(-1), false },
        { "part index past the end", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(7), false },
        { "body-saw part", new() { ["PlayerMoney"] = 900 }, g => g.BuyAndEquipPart(Saw), false },
        { "body weapon at 2", new() { ["PlayerMoney"] = 900, ["Part_Saw"] = Saw, ["BodyWeaponLevel"] = 2 }, g => g.UpgradeBodyWeapon(), false },
        { "body weapon without its mount", new() { ["PlayerMoney"] = 900 }, g => g.UpgradeBodyWeapon(), false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_not_allowed_writes_nothing_and_shows_nothing(string name, Dictionary<string, int> store, Action<GarageManager> act, bool slotChosen)
    {
        using var f = GarageFixture.OpenQuick(store);
        // The slot is chosen before the two snapshots, because the click opens a panel that would
        // otherwise count as a change.
        if (slotChosen) f.Slots[0].Click();
        var before = Snapshot(f);
        var shown = Shown(f);
        act(f.Garage);
        f.Host.Frame();
        Assert.True(Snapshot(f).SequenceEqual(before), name);
        Assert.Equal(store["PlayerMoney"], f.Garage.CurrentMoney);
        Assert.Equal(shown, Shown(f));
        // A refused weapon leaves the slot pending, so the player can still pick another one for
        // it.
        if (slotChosen) Assert.Equal(0, f.Garage.PendingBlockIndex);
    }

    [Fact]
    public void The_reset_flag_starts_again_from_the_starting_money()
    {
        // The second argument adjusts the garage before it starts, which the reset depends on: the
        // flag has its effect on opening.
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 50, ["OwnedBlockCount"] = 3, ["Part_Wheel"] = WheelA },
            c => { c.Garage.resetDataOnPlay = true; c.Garage.startingMoney = 750; });
        Assert.Equal(750, f.Read("PlayerMoney"));
        // One remaining key, together with the 750 read above, means that the block count and the
        // wheel were erased and not merely ignored.
        Assert.Single(f.Host.Store.Keys);
        Assert.Equal("$750", f.Money.Text);
        Assert.Empty(GarageFixture.Fitted(f.Wheels[0]));
    }

    [Fact]
    public void A_stored_block_weapon_outside_the_catalogue_reads_as_an_empty_block()
    {
        using var f = GarageFixture.OpenQuick(new() { ["PlayerMoney"] = 900, ["OwnedBlockCount"] = 1, ["Block_0_Type"] = 12 });
        Assert.Equal("ADD", f.LevelCosts[0].Text);
        // The level button of an empty block opens the weapon choice for that slot instead of
        // selling a level.
        f.LevelUps[0].Click();
        Assert.True(f.SelectionPanel.ActiveSelf);
        Assert.Equal(0, f.Garage.PendingBlockIndex);
        Assert.Equal(new[] { "Block" }, GarageFixture.Fitted(f.TowerRoot));
    }

    /// <summary>The names of the objects shown, in scene order (a refusal must not open a panel or a banner).</summary>
    private static string Shown(GarageFixture f)
    {
        var names = new List<string>();
        foreach (var root in f.Host.Runtime.Scenes.ActiveScene.Roots) Walk(root.Transform, names);
        return string.Join(",", names);

        static void Walk(Rampart.Engine.Core.Transform t, List<string> names)
        {
            // Leaving here skips the whole branch, since nothing below an inactive object can be
            // visible.
            if (!t.SceneObject.ActiveInHierarchy) return;
            names.Add(t.SceneObject.Name);
            foreach (var child in t.Children) Walk(child, names);
        }
    }

    private static List<KeyValuePair<string, int>> Snapshot(GarageFixture f)
    {
        var list = new List<KeyValuePair<string, int>>();
        foreach (var key in f.Host.Store.Keys) list.Add(new(key, f.Host.Store.Read(key)));
        // Sorting by key makes two snapshots comparable pair by pair, whatever order the store
        // lists its keys in. The values are copied into the list, so later writes do not alter an
        // earlier snapshot.
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
