/*
 * Checks the purchase rules of GarageShop first, then how the real garages use it. The table in
 * Cases runs single purchases against a memory store and compares outcome, balance and keys. The
 * other tests open headless hosts to compare balances between garages, check which keys reach the
 * file, load an older save and let autoplay shop. Tests that use the disk work in a temporary
 * folder of their own, and read the file only after the host has been disposed.
 */
using System.Text.Json;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Garage;

/// <summary>The one shop every garage sells through, on a memory store and on disk.</summary>
public class GarageShopTests
{
    /// <summary>
    /// Stands in a case's After for a key that must not exist. It is also the fallback when reading
    /// a key, so a missing key cannot pass for an expected value.
    /// </summary>
    private const int Absent = int.MinValue;

    /// <summary>
    /// Prices and item indexes come from GarageKit, so the amounts in Cases hold for that kit and
    /// not for the game's catalogue.
    /// </summary>
    private static GarageShop Shop(ProgressStore store) =>
        new(store, GarageKit.Weapons(), GarageKit.Parts(), GarageKit.BodyWeaponIndex, GarageKit.SawIndex);

    /// <summary>
    /// Before is the whole store at the start and Money the balance at the end. After lists only
    /// the keys worth checking, so a key left out of it is not tested for a bought purchase.
    /// </summary>
    public sealed record ShopCase(Dictionary<string, int> Before, Func<GarageShop, Purchase> Buy, PurchaseOutcome Outcome, PurchaseReason Reason,
        int Money, Dictionary<string, int> After);

    /// <summary>
    /// A key given twice in one call throws, because ToDictionary does not accept duplicates.
    /// </summary>
    private static Dictionary<string, int> S(params (string, int)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// Each case runs on its own store. Prices grow with the step: a weapon with a unit of 150 at
    /// level 1 costs 2 x 150 = 300, so 500 becomes 200, while 299 is refused. Block armour from 2
    /// to 3 costs 3 x 150 = 450, and body armour from 4 to 5 costs 5 x 200 = 1000. Refused means
    /// too little money; NotAllowed means a rule forbids it at any balance. A repeated name
    /// silently replaces the earlier case.
    /// </summary>
    private static readonly Dictionary<string, ShopCase> Cases = new()
    {
        ["a block on a fresh save spends from the starting 1000"] = new(S(), s => s.BuyBlock(), PurchaseOutcome.Bought, PurchaseReason.None, 800,
            S(("PlayerMoney", 800), ("OwnedBlockCount", 1), ("Block_0_Type", -1), ("Block_0_Level", 0), ("Block_0_ArmorLevel", 0))),
        ["a block at 199 is refused for money"] = new(S(("PlayerMoney", 199)), s => s.BuyBlock(), PurchaseOutcome.Refused, PurchaseReason.NotEnoughMoney, 199,
            S(("OwnedBlockCount", Absent))),
        ["a fifth block of four is not allowed"] = new(S(("PlayerMoney", 900), ("OwnedBlockCount", 4)), s => s.BuyBlock(), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 900,
            S(("OwnedBlockCount", 4), ("Block_4_Type", Absent))),
        ["a weapon on an owned empty block"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1), ("Block_0_Type", -1)), s => s.FitWeapon(0, 1), PurchaseOutcome.Bought, PurchaseReason.None, 350,
            S(("Block_0_Type", 1), ("Block_0_Level", 0))),
        ["a weapon on a slot not owned"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1)), s => s.FitWeapon(1, 0), PurchaseOutcome.NotAllowed, PurchaseReason.NoSuchSlot, 500,
            S(("Block_1_Type", Absent))),
        ["the body gun offered for a block"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1)), s => s.FitWeapon(0, GarageKit.BodyWeaponIndex), PurchaseOutcome.NotAllowed, PurchaseReason.NoSuchItem, 500,
            S(("Block_0_Type", Absent))),
        ["the same weapon again keeps its level"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 2)), s => s.FitWeapon(0, 0), PurchaseOutcome.NotAllowed, PurchaseReason.AlreadyFitted, 500,
            S(("Block_0_Level", 2))),
        ["a level from 1 costs twice the unit"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 1)), s => s.RaiseWeapon(0), PurchaseOutcome.Bought, PurchaseReason.None, 200,
            S(("Block_0_Level", 2))),
        ["a level too dear"] = new(S(("PlayerMoney", 299), ("OwnedBlockCount", 1), ("Block_0_Type", 1), ("Block_0_Level", 1)), s => s.RaiseWeapon(0), PurchaseOutcome.Refused, PurchaseReason.NotEnoughMoney, 299,
            S(("Block_0_Level", 1))),
        ["a level past the top"] = new(S(("PlayerMoney", 900), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", 2)), s => s.RaiseWeapon(0), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 900,
            S(("Block_0_Level", 2))),
        ["a level on an empty block"] = new(S(("PlayerMoney", 900), ("OwnedBlockCount", 1), ("Block_0_Type", -1)), s => s.RaiseWeapon(0), PurchaseOutcome.NotAllowed, PurchaseReason.NoSuchItem, 900,
            S(("Block_0_Level", Absent))),
        ["block armour 2 to 3 costs 450"] = new(S(("PlayerMoney", 500), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 2)), s => s.RaiseArmour(0), PurchaseOutcome.Bought, PurchaseReason.None, 50,
            S(("Block_0_ArmorLevel", 3))),
        ["block armour past 3"] = new(S(("PlayerMoney", 900), ("OwnedBlockCount", 1), ("Block_0_ArmorLevel", 3)), s => s.RaiseArmour(0), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 900,
            S(("Block_0_ArmorLevel", 3))),
        ["block armour on a slot not owned"] = new(S(("PlayerMoney", 900)), s => s.RaiseArmour(0), PurchaseOutcome.NotAllowed, PurchaseReason.NoSuchSlot, 900,
            S(("Block_0_ArmorLevel", Absent))),
        ["a part in its category"] = new(S(("PlayerMoney", 100)), s => s.BuyPart(2), PurchaseOutcome.Bought, PurchaseReason.None, 10, S(("Part_Front", 2))),
        ["the part already fitted"] = new(S(("PlayerMoney", 100), ("Part_Front", 2)), s => s.BuyPart(2), PurchaseOutcome.NotAllowed, PurchaseReason.AlreadyFitted, 100, S(("Part_Front", 2))),
        ["a part too dear"] = new(S(("PlayerMoney", 89)), s => s.BuyPart(2), PurchaseOutcome.Refused, PurchaseReason.NotEnoughMoney, 89, S(("Part_Front", Absent))),
        ["a part outside the catalogue"] = new(S(("PlayerMoney", 900)), s => s.BuyPart(7), PurchaseOutcome.NotAllowed, PurchaseReason.NoSuchItem, 900, S(("Part_Saw", Absent))),
        ["the body gun without its mount"] = new(S(("PlayerMoney", 900)), s => s.RaiseBodyWeapon(), PurchaseOutcome.NotAllowed, PurchaseReason.Locked, 900, S(("BodyWeaponLevel", Absent))),
        ["the body gun on its mount"] = new(S(("PlayerMoney", 900), ("Part_Saw", GarageKit.SawIndex), ("BodyWeaponLevel", 1)), s => s.RaiseBodyWeapon(), PurchaseOutcome.Bought, PurchaseReason.None, 740,
            S(("BodyWeaponLevel", 2))),
        ["the body gun past the top"] = new(S(("PlayerMoney", 900), ("Part_Saw", GarageKit.SawIndex), ("BodyWeaponLevel", 2)), s => s.RaiseBodyWeapon(), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 900,
            S(("BodyWeaponLevel", 2))),
        ["body armour 4 to 5 costs 1000"] = new(S(("PlayerMoney", 1000), ("BodyArmorLevel", 4)), s => s.RaiseBodyArmour(), PurchaseOutcome.Bought, PurchaseReason.None, 0, S(("BodyArmorLevel", 5))),
        ["body armour past 5"] = new(S(("PlayerMoney", 5000), ("BodyArmorLevel", 5)), s => s.RaiseBodyArmour(), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 5000, S(("BodyArmorLevel", 5))),
        ["a hand-edited negative price never pays out"] = new(S(("PlayerMoney", 100), ("OwnedBlockCount", 1), ("Block_0_Type", 0), ("Block_0_Level", -3)), s => s.RaiseWeapon(0), PurchaseOutcome.NotAllowed, PurchaseReason.AtMost, 100,
            S(("Block_0_Level", -3))),
    };

    /// <summary>
    /// Only the names are passed as test data, and the test looks the case up again, so the name is
    /// also what a failure reports.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_purchase_is_bought_refused_for_money_or_not_allowed_and_only_a_bought_one_writes(string name)
    {
        var c = Cases[name];
        using var store = ProgressStore.InMemory();
        foreach (var (key, value) in c.Before) store.Write(key, value);
        // A snapshot taken before the purchase, for the comparison at the end.
        var before = store.Keys.ToDictionary(k => k, k => store.Read(k));
        var purchase = c.Buy(Shop(store));
        Assert.Equal((c.Outcome, c.Reason), (purchase.Outcome, purchase.Reason));
        // Read through a second shop on the same store, so the balance must have reached the store
        // and not just the shop that sold. With no money key it is the starting 1000.
        Assert.Equal(c.Money, Shop(store).Balance);
        foreach (var (key, value) in c.After)
        {
            if (value == Absent) Assert.False(store.Contains(key), $"{name}: {key} written");
            else Assert.Equal(value, store.Read(key, Absent));
        }
        // Stronger than After: a purchase that was not bought may not add, remove or change a
        // single key.
        if (!purchase.IsBought) Assert.Equal(before, store.Keys.ToDictionary(k => k, k => store.Read(k)));
    }

    /// <summary>On a fresh save, whichever garage the player opens first, each screen shows the same balance.</summary>
    [Theory]
    [InlineData(GameScenes.MainMenu, GameScenes.MenuScene)]
    [InlineData(GameScenes.MenuScene, GameScenes.MainMenu)]
    public void A_fresh_save_shows_one_balance_whichever_garage_opens_first(string first, string second)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        var seen = new List<string>();
        // The first garage is visited again at the end, to catch a balance that the second one
        // changed or wrote while opening.
        foreach (var scene in new[] { first, second, first })
        {
            Assert.True(host.LoadScene(scene));
            host.RunFrames(2);
            seen.Add(scene == GameScenes.MainMenu ? Label(host, "TowerBalance") : Label(host, "ShopBalance"));
            // The body garage's label has no dollar sign, so one is added to compare all texts
            // with the same string.
            if (scene == GameScenes.MainMenu) seen.Add("$" + Label(host, "BodyBalance"));
        }
        Assert.All(seen, text => Assert.Equal($"${PriceRules.StartingMoney}", text));
    }

    private static string Label(GameHost host, string name) => host.Find(name)!.GetComponent<Rampart.Engine.UI.TextLabel>()!.Text;

    /// <summary>
    /// A full round of shopping in both garages of the game and a full run after it, saved to disk: every key in the
    /// file is one of <see cref="SavedProgress"/>'s.
    /// </summary>
    [Fact]
    public void Every_key_the_game_writes_is_one_of_the_saved_progress_keys()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rampart-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner using closes the host before the file is read below.
            using (var host = GameHost.Headless(GameScenes.Register, 1280, 720, ProgressStore.Open(folder)))
            {
                // Enough money for every purchase that follows, so a failed IsBought points to a
                // rule and not to the price.
                host.Store.Write(SavedProgress.Money, 100_000);
                Assert.True(host.LoadScene(GameScenes.MainMenu));
                host.RunFrames(2);
                var tower = host.FindFirst<GarageTowerManager>()!;
                var body = host.FindFirst<GarageBodyManager>()!;
                for (int slot = 0; slot < PriceRules.MaxBlockCount; slot++)
                {
                    Assert.True(tower.Shop.BuyBlock().IsBought);
                    // Slots 0 to 3 get weapons 0, 1, 2 and 0. The block has to be bought first,
                    // since an unowned slot is turned down, and the weapon has to be there before
                    // its level can rise.
                    Assert.True(tower.Shop.FitWeapon(slot, slot % 3).IsBought);
                    Assert.True(tower.Shop.RaiseWeapon(slot).IsBought);
                    Assert.True(tower.Shop.RaiseArmour(slot).IsBought);
                }
                // Parts of one category share a key, so a later part replaces an earlier one. The
                // body gun raise below also proves that its mount is still fitted when the loop
                // ends.
                for (int part = 0; part < Catalogue.CarParts().Count; part++) Assert.True(body.Shop.BuyPart(part).IsBought);
                Assert.True(body.Shop.RaiseBodyWeapon().IsBought);
                Assert.True(body.Shop.RaiseBodyArmour().IsBought);
                Assert.True(host.LoadScene(GameScenes.MenuScene));
                host.RunFrames(2);
                // The run starts from the second garage, so keys written by either garage end up
                // in the file.
                host.FindFirst<GarageManager>()!.playButton!.Click();
                host.RunFrames(3);
                Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.ActiveSceneName);
                // A run: the autoplay drives and fights a while, then the car is wrecked and the run's records are kept.
                Scripts.Autoplay.AutoPlayer.Attach(host.Runtime);
                host.RunFrames(60 * 30);
                // Each hit breaks the top block; once the blocks are gone the car takes it.
                var health = host.FindFirst<Scripts.Player.Health.PlayerHealthController>()!;
                // The loop runs one time more than MaxTowerBlocks: a hit for each block a full
                // tower can have, and a last one for the car.
                for (int hit = 0; hit <= SavedProgress.MaxTowerBlocks; hit++) health.TakeDamage(1_000_000);
                // Leaves time for the end of the run to be handled and its records written.
                host.RunFrames(60 * 5);
                // Writes finish in the background, so the test waits for them before the file is
                // judged.
                Assert.True(host.Store.WaitForWrites());
            }
            var keys = FileKeys(Path.Combine(folder, ProgressStore.FileName));
            // These three prove that the file holds what the test set out to cover: a finished
            // run, the controls learned, and the fourth block's armour. Without them the check on
            // all keys could pass on a nearly empty file.
            Assert.Contains(SavedProgress.RunLast + "Wave", keys);
            Assert.Contains(SavedProgress.RunControlsLearned, keys);
            Assert.Contains(SavedProgress.BlockArmor(3), keys);
            Assert.All(keys, key => Assert.True(SavedProgress.IsKey(key), $"{key} is none of SavedProgress's keys"));
            // IsKey must also say no: once for a slot that is not a number, once for an unknown
            // field of a valid slot. Otherwise the check above would prove nothing.
            Assert.False(SavedProgress.IsKey("Block_x_Type"));
            Assert.False(SavedProgress.IsKey("Block_1_Colour"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A save written before the garages shared one shop opens to the same garage, and the opening writes nothing.</summary>
    [Fact]
    public void A_save_from_before_the_shop_loads_unchanged()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rampart-old-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, ProgressStore.FileName);
        // The test works on a copy, so the fixture stays as it is. The fixture must be present in
        // the test's output folder.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Garage", "Fixtures", "progress-before-the-shop.json"), file);
        // Read before the store opens the folder, so it shows the file as it was.
        var original = Values(file);
        try
        {
            using (var host = GameHost.Headless(GameScenes.Register, 1280, 720, ProgressStore.Open(folder)))
            {
                Assert.True(host.LoadScene(GameScenes.MainMenu));
                host.RunFrames(3);
                Assert.Equal("$340", Label(host, "TowerBalance"));
                Assert.Equal("340", Label(host, "BodyBalance"));
                var tower = host.FindFirst<GarageTowerManager>()!;
                Assert.Equal(3, tower.OwnedBlockCount);
                // The first two numbers are the weapon type and its level, counted from 0: level 2
                // is the top, hence LV 3/3 and MAX below.
                Assert.Equal(new SavedProgress.Block(0, 2, 1), tower.Shop.Block(0));
                // The third owned block is empty, which the save marks with type -1.
                Assert.Equal(new SavedProgress.Block(-1, 0, 0), tower.Shop.Block(2));
                Assert.Equal("LV 3/3", Label(host, "Damage0"));
                Assert.Equal("MAX", host.Find("LevelUpButton0")!.Transform.Find("Cost")!.SceneObject.GetComponent<Rampart.Engine.UI.TextLabel>()!.Text);
                var body = host.FindFirst<GarageBodyManager>()!;
                Assert.True(body.Shop.CarriesBodyGun);
                Assert.Equal(1, body.Shop.BodyWeaponLevel);
                Assert.Equal(2, body.Shop.BodyArmorLevel);
                Assert.Equal(Catalogue.SideArmour, body.Shop.Fitted(CarPartType.BodyPrimary));

                Assert.True(host.LoadScene(GameScenes.MenuScene));
                host.RunFrames(3);
                Assert.Equal("$340", Label(host, "ShopBalance"));
                // Any write the two garages had started must be finished here, or the comparison
                // below could miss it.
                Assert.True(host.Store.WaitForWrites());
            }
            // Compares keys and values, not the text, so a different order or spacing in the file
            // would still pass.
            Assert.Equal(original, Values(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Autoplay in the garage shops as a player would: no block stays without a weapon, and it plays on once it has spent.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_puts_a_weapon_on_every_block_before_buying_another(int seed)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720, seed: seed);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        Scripts.Autoplay.AutoPlayer.Attach(host.Runtime);
        // Stops as soon as the run begins, or after 3600 frames. The assert that follows tells the
        // two apart, so autoplay stuck in the garage fails instead of hanging.
        for (int frame = 0; frame < 60 * 60 && host.Runtime.Scenes.ActiveSceneName != GameScenes.GameScene; frame++) host.Frame();
        Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.ActiveSceneName);
        var store = host.Store;
        int blocks = store.Read(SavedProgress.BlockCount, 0);
        // Guards the loop below, which would pass without checking anything if no block had been
        // bought.
        Assert.True(blocks >= 2, $"{blocks} blocks from 1000");
        // An empty block and a missing key both read as -1 and fall outside 0 to 2, the weapons a
        // block can take.
        for (int slot = 0; slot < blocks; slot++) Assert.InRange(store.Read(SavedProgress.BlockType(slot), -1), 0, 2);
        // What is left buys neither another block with a weapon nor the cheapest level.
        Assert.True(store.Read(SavedProgress.Money, 0) < PriceRules.NewBlockCost + 150, $"{store.Read(SavedProgress.Money, 0)} left unspent");
    }

    private static List<string> FileKeys(string file) => Values(file).Keys.ToList();

    /// <summary>
    /// Expects one flat JSON object of whole numbers: GetInt32 throws on anything else, so a nested
    /// or text value in the save fails the test.
    /// </summary>
    private static Dictionary<string, int> Values(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var values = new Dictionary<string, int>();
        foreach (var property in json.RootElement.EnumerateObject()) values[property.Name] = property.Value.GetInt32();
        return values;
    }
}
