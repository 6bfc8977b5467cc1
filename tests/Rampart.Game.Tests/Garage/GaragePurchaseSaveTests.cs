/*
 * Buys one item after another in the tower and car garages and, after each click, opens the save
 * folder a second time to compare the file with the live store. The live store is never flushed
 * between purchases, so a purchase that left its writes pending would show up as a difference.
 */
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>Every purchase in the real garage is on disk by the time it returns: nothing it wrote waits for a later save.</summary>
public class GaragePurchaseSaveTests
{
    [Fact]
    public void Each_purchase_of_both_garages_leaves_the_saved_file_equal_to_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rampart-purchases-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = ProgressStore.Open(folder);
            store.Write("PlayerMoney", 5000);
            store.Flush();
            using var host = GameHost.Headless(GameScenes.Register, 1280, 720, store: store);
            host.Runtime.Store = store;
            Assert.True(host.LoadScene(GameScenes.MainMenu));
            host.RunFrames(2);

            // Order matters: a block comes before its weapon, level and armour, CarButton switches
            // garage, and the body saw part comes before the body weapon upgrade that depends on
            // it.
            var purchases = new[]
            {
                "AddBlockButton", "SlotButton0", $"Weapon{Catalogue.Flamethrower}", "LevelUpButton0", "ArmorButton0",
                "CarButton", $"Part{Catalogue.OffroadWheel}", $"Part{Catalogue.BodySawPart}", "BodyWeaponUpgrade", "BodyArmorUpgrade",
            };
            int money = store.Read("PlayerMoney", 0);
            foreach (var control in purchases)
            {
                host.Find(control)!.GetComponent<Button>()!.Click();
                host.Frame();
                var saved = ProgressStore.Open(folder);
                // Equal counts and the loop below together prove the files equal: a key missing
                // from the save reads as -999 and fails.
                Assert.True(store.Count == saved.Count, $"after {control}: {store.Count} keys held, {saved.Count} saved");
                foreach (var key in store.Keys) Assert.True(store.Read(key, -999) == saved.Read(key, -999), $"after {control}: {key} not saved");
            }
            Assert.True(store.Read("PlayerMoney", 0) < money);
            Assert.Equal(1, store.Read("BodyArmorLevel", 0));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the folder is
            // deleted.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
