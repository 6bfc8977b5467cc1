/*
 * Checks the garage's tower side through GarageFixture: what purchases cost and write, what each
 * block row shows, and how panels, preview, play and reset behave. Purchases and labels are tables
 * of cases keyed by a sentence; a theory receives only the sentence, looks up its case, opens a
 * tower on the case's store and compares the result. The remaining tests set up their own store
 * and follow one sequence of presses. Each opens a fresh fixture, so the order of tests does not
 * matter.
 */
using Rampart.Engine.Rendering;

namespace Rampart.Game.Tests.Garage;

public class TowerGarageTests
{
    /// <summary>
    /// Given to Read as the fallback, so a key that was never written reads as -999. A case that
    /// expects Absent thereby proves that the key was not created. It has to differ from real
    /// values, including -1, the type of an empty block.
    /// </summary>
    private const int Absent = -999;

    /// <summary>A purchase: the store before, what the player presses, then the balance, the keys and the panels after.</summary>
    internal sealed record PurchaseCase(
        Dictionary<string, int> Store,
        Action<GarageFixture> Press,
        int Money,
        Dictionary<string, int> Keys,
        bool NoMoneyShown = false,
        bool SelectionShown = false);

    /// <summary>
    /// S() gives an empty store. A key given twice keeps its last value instead of throwing.
    /// </summary>
    private static Dictionary<string, int> S(params (string Key, int Value)[] pairs)
    {
        var d = new Dictionary<string, int>();
        foreach (var (key, value) in pairs) d[key] = value;
        return d;
    }

    /// <summary>
    /// The prices follow from the balances: a block costs 200, weapon 0 costs 100 and weapon 1
    /// costs 150. A level costs the weapon's price times the next level, so weapon 1 going from
    /// level 1 to 2 costs 150 x 2 = 300 and leaves 700 of 1000. Armour costs 150 times its next
    /// level, so 2 to 3 costs 450. A store without PlayerMoney starts at 1000. Fitting a weapon
    /// takes two steps: the slot click marks the pending block, then EquipWeapon fills it; without
    /// the click nothing is sold.
    /// </summary>
    private static readonly Dictionary<string, PurchaseCase> Purchases = new()
    {
        ["first block on an empty store"] = new(S(), f => f.Add.Click(), 800,
            S(("PlayerMoney", 800), ("OwnedBlockCount", 1), ("Block_0_Type", -1), ("Block_0_Level", 0), ("Block_0_ArmorLevel", 0))),
        ["second block goes on slot 1"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1), ("Block_0_Type", 0)), f => f.Add.Click(), 300,
            S(("OwnedBlockCount", 2), ("Block_1_Type", -1), ("Block_1_Level", 0), ("Block_1_ArmorLevel", 0), ("Block_0_Type", 0))),
        ["block at the limit changes nothing and shows nothing"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 4)), f => f.Tower.BuyNewBlock(), 1000,
            S(("OwnedBlockCount", 4), ("Block_3_Type", Absent))),
        ["block too dear"] = new(S(("PlayerMoney", 199)), f => f.Add.Click(), 199,
            S(("OwnedBlockCount", Absent), ("Block_0_Type", Absent)), NoMoneyShown: true),
        ["block at exactly its price"] = new(S(("PlayerMoney", 200)), f => f.Add.Click(), 0, S(("OwnedBlockCount", 1))),
        ["weapon on an empty block"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", -1)),
            f => { f.Slots[0].Click(); f.Tower.EquipWeapon(0); }, 900, S(("Block_0_Type", 0), ("Block_0_Level", 0))),
        ["replacing a level 2 weapon resets the level and keeps the armour"] = new(
            S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 2), ("Block_0_ArmorLevel", 2)),
            f => { f.Slots[0].Click(); f.Tower.EquipWeapon(1); }, 850, S(("Block_0_Type", 1), ("Block_0_Level", 0), ("Block_0_ArmorLevel", 2))),
        ["the same weapon again is not sold: its level stays"] = new(
            S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 1)),
            f => { f.Slots[0].Click(); f.Tower.EquipWeapon(0); }, 1000, S(("Block_0_Type", 0), ("Block_0_Level", 1)), SelectionShown: true),
        ["weapon too dear keeps the choice open"] = new(S(("PlayerMoney", 99), ("OwnedBlockCount", 1), ("Block_0_Type", -1)),
            f => { f.Slots[0].Click(); f.Tower.EquipWeapon(0); }, 99, S(("Block_0_Type", -1)), NoMoneyShown: true, SelectionShown: true),
        ["weapon with no pending block does nothing"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", -1)),
            f => f.Tower.EquipWeapon(0), 1000, S(("Block_0_Type", -1))),
        ["level 0 to 1 costs the base price"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 0)),
            f => f.LevelUps[0].Click(), 850, S(("Block_0_Level", 1))),
        ["level 1 to 2 costs twice the base price"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 1)),
            f => f.LevelUps[0].Click(), 700, S(("Block_0_Level", 2))),
        ["level 2 is the top: nothing shown"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 2)),
            f => f.LevelUps[0].Click(), 1000, S(("Block_0_Level", 2))),
        ["level too dear"] = new(S(("PlayerMoney", 199), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 1)),
            f => f.LevelUps[0].Click(), 199, S(("Block_0_Level", 1)), NoMoneyShown: true),
        ["level up on an empty block opens the choice"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", -1)),
            f => f.LevelUps[0].Click(), 1000, S(("Block_0_Type", -1)), SelectionShown: true),
        ["level up on a type beyond the catalogue opens the choice"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_Type", 9)),
            f => f.LevelUps[0].Click(), 1000, S(("Block_0_Type", 9), ("Block_0_Level", Absent)), SelectionShown: true),
        ["armour 0 to 1 costs 150"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1)), f => f.Armors[0].Click(), 850, S(("Block_0_ArmorLevel", 1))),
        ["armour 2 to 3 costs 450"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 2)), f => f.Armors[0].Click(), 550, S(("Block_0_ArmorLevel", 3))),
        ["armour at the top does nothing"] = new(S(("PlayerMoney", 1000), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 3)),
            f => f.Tower.OnArmorUpgradeClicked(0), 1000, S(("Block_0_ArmorLevel", 3))),
        ["armour too dear"] = new(S(("PlayerMoney", 100), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 0)),
            f => f.Armors[0].Click(), 100, S(("Block_0_ArmorLevel", 0)), NoMoneyShown: true),
        ["a purchase sees money spent elsewhere"] = new(S(("PlayerMoney", 1000)),
            f => { f.Host.Store.Write("PlayerMoney", 250); f.Add.Click(); }, 50, S(("PlayerMoney", 50), ("OwnedBlockCount", 1))),
    };

    /// <summary>
    /// Only names are handed to the theory: PurchaseCase is internal, so a public test method
    /// cannot take it as a parameter. A new entry in the table becomes a test without further
    /// wiring.
    /// </summary>
    public static TheoryData<string> PurchaseNames() => new(Purchases.Keys);

    /// <summary>
    /// The balance is compared in the tower, on the label and, after a charge, in the store. Only
    /// the keys listed in a case are checked, so a key that must stay untouched has to be listed
    /// with its old value.
    /// </summary>
    [Theory]
    [MemberData(nameof(PurchaseNames))]
    public void Purchases_charge_write_and_refuse_as_priced(string name)
    {
        var c = Purchases[name];
        using var f = GarageFixture.OpenTower(c.Store);
        // Cases at a limit call the tower's method instead of the button, which is disabled there,
        // so the method itself must refuse. The case of money spent elsewhere writes 250 once the
        // tower is open: a block then has to leave 250 - 200 = 50, not the 800 that the balance
        // held since opening would give.
        c.Press(f);
        Assert.Equal(c.Money, f.Tower.CurrentMoney);
        Assert.Equal("$" + c.Money, f.Money.Text);
        foreach (var (key, value) in c.Keys) Assert.True(value == f.Read(key, Absent), $"{key}: expected {value}, found {f.Read(key, Absent)}");
        // Both flags default to false, so a case that names no panel asserts that neither is open.
        Assert.Equal(c.NoMoneyShown, f.NoMoneyPanel.ActiveSelf);
        Assert.Equal(c.SelectionShown, f.SelectionPanel.ActiveSelf);
        // Whatever was spent is in the store at once: the held balance never runs ahead of it.
        int before = c.Store.TryGetValue("PlayerMoney", out var stored) ? stored : 1000;
        // Skipped when nothing was charged, because opening the garage does not write the balance
        // and the key may be absent. For the first block on an empty store, before is 1000 and the
        // case expects 800, so the store must hold 800.
        if (c.Money != before) Assert.Equal(c.Money, f.Read("PlayerMoney"));
    }

    /// <summary>
    /// A null Damage means that the damage label must be hidden, not that its text is empty.
    /// </summary>
    internal sealed record LabelCase(Dictionary<string, int> Store, string LevelCost, string? Damage, string ArmorCost, bool ArmorEnabled, string ArmorLevel);

    /// <summary>
    /// The damage label counts from one while the store counts from zero, so Block_0_Level 1 reads
    /// LV 2/3. Its price of 300 is weapon 1's 150 times the next level, 2. The armour button
    /// depends on the armour level alone: with a balance of 0 it stays enabled at level 2, and it
    /// is disabled only at 3.
    /// </summary>
    private static readonly Dictionary<string, LabelCase> Labels = new()
    {
        ["empty block: ADD and no damage"] = new(S(("OwnedBlockCount", 1), ("Block_0_Type", -1)), "ADD", null, "150", true, "0"),
        ["weapon at level 0"] = new(S(("OwnedBlockCount", 1), ("Block_0_Type", 0)), "100", "LV 1/3", "150", true, "0"),
        ["weapon at level 1"] = new(S(("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 1)), "300", "LV 2/3", "150", true, "0"),
        ["weapon at level 2: MAX and LV 3/3"] = new(S(("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 2)), "MAX", "LV 3/3", "150", true, "0"),
        ["type beyond the catalogue shows as empty"] = new(S(("OwnedBlockCount", 1), ("Block_0_Type", 7), ("Block_0_Level", 1)), "ADD", null, "150", true, "0"),
        ["armour 2: next costs 450"] = new(S(("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 2)), "ADD", null, "450", true, "2"),
        ["armour enabled below the top even when too poor"] = new(S(("PlayerMoney", 0), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 2)), "ADD", null, "450", true, "2"),
        ["armour at the top: MAX and disabled"] = new(S(("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 3)), "ADD", null, "MAX", false, "3"),
    };

    public static TheoryData<string> LabelNames() => new(Labels.Keys);

    [Theory]
    [MemberData(nameof(LabelNames))]
    public void Block_row_shows_prices_levels_and_limits(string name)
    {
        var c = Labels[name];
        using var f = GarageFixture.OpenTower(c.Store);
        Assert.True(f.Slots[0].SceneObject.ActiveSelf);
        Assert.True(f.LevelUps[0].SceneObject.ActiveSelf);
        // The level button stays usable even at MAX and on an empty block, where it opens the
        // weapon choice instead of selling a level.
        Assert.True(f.LevelUps[0].Interactable);
        Assert.Equal(c.LevelCost, f.LevelCosts[0].Text);
        Assert.Equal(c.Damage != null, f.Damages[0].SceneObject.ActiveSelf);
        if (c.Damage != null) Assert.Equal(c.Damage, f.Damages[0].Text);
        Assert.Equal(c.ArmorCost, f.ArmorCosts[0].Text);
        Assert.Equal(c.ArmorEnabled, f.Armors[0].Interactable);
        Assert.Equal(c.ArmorLevel, f.ArmorLevels[0].Text);
        // The expected texts equal the shown ones by now, so this keeps the dollar sign out of
        // both cost labels.
        Assert.DoesNotContain("$", c.LevelCost + c.ArmorCost);
    }

    [Fact]
    public void Rows_show_only_for_owned_slots_and_the_full_tower_disables_the_add_button()
    {
        using var f = GarageFixture.OpenTower(S(("PlayerMoney", 1000), ("OwnedBlockCount", 2)));
        for (int i = 0; i < 4; i++)
        {
            // Owned blocks fill the slots from 0 upwards, so a count of 2 means slots 0 and 1.
            bool owned = i < 2;
            Assert.Equal(owned, f.Slots[i].SceneObject.ActiveSelf);
            Assert.Equal(owned, f.LevelUps[i].SceneObject.ActiveSelf);
            Assert.Equal(owned, f.Armors[i].SceneObject.ActiveSelf);
            Assert.Equal(owned, f.ArmorLevels[i].SceneObject.ActiveSelf);
        }
        Assert.Equal("$1000", f.Money.Text);
        Assert.True(f.Add.Interactable);

        // Two blocks cost 400 of the 1000, so 600 is left and it is the limit of four blocks, not
        // the balance, that disables the button.
        f.Add.Click();
        f.Add.Click();
        Assert.Equal(4, f.Read("OwnedBlockCount"));
        Assert.True(f.Slots[3].SceneObject.ActiveSelf);
        Assert.True(f.Add.SceneObject.ActiveSelf);
        Assert.False(f.Add.Interactable);
    }

    [Fact]
    public void Cosmetic_mode_hides_the_tower_side_and_back_restores_it()
    {
        using var f = GarageFixture.OpenTower(S(("OwnedBlockCount", 1)));
        // Leaves a block pending and the choice open, so that entering cosmetic mode has something
        // to cancel.
        f.Slots[0].Click();
        Assert.True(f.SelectionPanel.ActiveSelf);

        f.Car.Click();
        Assert.False(f.TowerPanel.ActiveSelf);
        Assert.True(f.CosmeticPanel.ActiveSelf);
        Assert.False(f.Add.SceneObject.ActiveSelf);
        Assert.False(f.Play.SceneObject.ActiveSelf);
        Assert.False(f.Car.SceneObject.ActiveSelf);
        Assert.False(f.SelectionPanel.ActiveSelf);
        // -1 stands for no pending block. If the index survived, a later EquipWeapon could sell a
        // weapon for a choice the player had already left.
        Assert.Equal(-1, f.Tower.PendingBlockIndex);
        Assert.False(f.Slots[0].SceneObject.ActiveSelf);

        f.Exit.Click();
        Assert.True(f.TowerPanel.ActiveSelf);
        Assert.False(f.CosmeticPanel.ActiveSelf);
        Assert.True(f.Play.SceneObject.ActiveSelf);
        Assert.True(f.Slots[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_tower_panel_the_rows_never_show()
    {
        // The callback changes the tower before it starts, so the rows are laid out without a
        // panel from the beginning.
        using var f = GarageFixture.OpenTower(S(("OwnedBlockCount", 2)), fx => fx.Tower.towerPanel = null);
        Assert.False(f.Slots[0].SceneObject.ActiveSelf);
        // Leaving cosmetic mode normally brings the rows back; without a panel it must not, even
        // though both slots are owned.
        f.Exit.Click();
        Assert.False(f.LevelUps[1].SceneObject.ActiveSelf);
        Assert.False(f.Armors[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_banner_stays_until_one_and_a_half_seconds_after_the_last_failure()
    {
        using var f = GarageFixture.OpenTower(S(("PlayerMoney", 10)));
        Assert.False(f.NoMoneyPanel.ActiveSelf);
        f.Add.Click();
        Assert.True(f.NoMoneyPanel.ActiveSelf);
        // The second failure comes at 1.0 s and must restart the wait. At 2.2 s the first wait of
        // 1.5 s would be over, yet the banner still shows; at 2.6 s, 1.6 s after the second
        // failure, it is gone.
        f.Host.RunSeconds(1f);
        f.Add.Click();
        f.Host.RunSeconds(1.2f);
        Assert.True(f.NoMoneyPanel.ActiveSelf);
        f.Host.RunSeconds(0.4f);
        Assert.False(f.NoMoneyPanel.ActiveSelf);
    }

    [Fact]
    public void Preview_stacks_blocks_with_their_weapons_at_their_levels()
    {
        // Three kinds of block: a weapon with a model for its level, an empty block whose stored
        // level 2 must be ignored, and a weapon without a model for level 1.
        using var f = GarageFixture.OpenTower(S(("OwnedBlockCount", 3),
            ("Block_0_Type", 0), ("Block_0_Level", 1),
            ("Block_1_Type", -1), ("Block_1_Level", 2),
            ("Block_2_Type", 2), ("Block_2_Level", 1)));
        var blocks = f.Blocks();
        Assert.Equal(3, blocks.Count);
        // Blocks are one unit high in the stack, so the slot index is also the height.
        for (int i = 0; i < 3; i++) Assert.Equal(new System.Numerics.Vector3(0f, i, 0f), blocks[i].Transform.LocalPosition);

        Assert.Equal("Gun_L1", Assert.Single(blocks[0].Transform.Children).SceneObject.Name);
        // The weapon's model takes the place of the block's own mesh, which is drawn only when no
        // model hangs under it.
        Assert.False(blocks[0].GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(blocks[1].Transform.Children);
        Assert.True(blocks[1].GetComponent<MeshRenderer>()!.Enabled);
        // Level 1 of a weapon with one template: a bare block, as the template has it.
        Assert.Empty(blocks[2].Transform.Children);
        Assert.True(blocks[2].GetComponent<MeshRenderer>()!.Enabled);

        f.LevelUps[0].Click();
        // The blocks are fetched again because the purchase may replace the objects. A count of 3
        // shows that no old ones remain beside the new.
        blocks = f.Blocks();
        Assert.Equal(3, blocks.Count);
        Assert.Equal("Gun_L2", Assert.Single(blocks[0].Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void Play_writes_the_held_balance_and_opens_the_run()
    {
        using var f = GarageFixture.OpenTower();
        // Opening on an empty store holds 1000 in the tower without saving it, so the value read
        // after the click can only come from Play.
        Assert.False(f.Host.Store.Contains("PlayerMoney"));
        f.Play.Click();
        Assert.Equal(1000, f.Read("PlayerMoney"));
        f.Host.Frame();
        Assert.Equal("GameScene", f.Host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Reset_flag_erases_the_store_and_writes_the_starting_money()
    {
        using var f = GarageFixture.OpenTower(S(("PlayerMoney", 5), ("OwnedBlockCount", 3), ("Part_Wheel", 1)), fx =>
        {
            fx.Tower.resetDataOnPlay = true;
            fx.Tower.startingMoney = 700;
        });
        // One key left means that the whole store was erased, the car part included, and only the
        // balance written anew. Unlike a plain opening, a reset saves the starting money at once.
        Assert.Equal(1, f.Host.Store.Count);
        Assert.Equal(700, f.Read("PlayerMoney"));
        Assert.Empty(f.Blocks());
        Assert.Equal("$700", f.Money.Text);
    }
}
