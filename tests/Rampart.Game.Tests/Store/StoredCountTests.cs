using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Tests.Garage;

namespace Rampart.Game.Tests.Store;

/// <summary>
/// Stored block counts that no garage wrote, read by the real garage and the run: each is bounded where it is read,
/// said once in the log, and left in the store until the player buys a block. One limit holds for what a garage
/// sells and what the run builds.
/// </summary>
public class StoredCountTests
{
    private static int Warnings(GameHost host)
    {
        int count = 0;
        foreach (var line in host.Log.Lines)
            if (line.Message.Contains("more than the 64 a tower can have", StringComparison.Ordinal)) count++;
        return count;
    }

    [Theory]
    [InlineData(int.MaxValue, 64, 4)]
    [InlineData(65, 64, 4)]
    [InlineData(3, 3, 3)]
    [InlineData(-7, 0, 0)]
    public void The_garage_opens_on_a_hand_edited_block_count_and_leaves_it_in_the_store(int saved, int preview, int rows)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", saved);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(3);

        var tower = host.FindFirst<GarageTowerManager>()!;
        Assert.Equal(preview, tower.towerRoot!.ChildCount);
        int shown = 0;
        foreach (var slot in tower.towerSlotButtons!) if (slot!.SceneObject.ActiveInHierarchy) shown++;
        Assert.Equal(rows, shown);

        // A block purchase at the limit changes nothing; other purchases leave the count as it was stored.
        host.Find("AddBlockButton")!.GetComponent<Button>()!.Click();
        host.Find("CarButton")!.GetComponent<Button>()!.Click();
        host.FindFirst<GarageBodyManager>()!.BuyAndEquipPart(Catalogue.StreetWheel);
        host.Frame();
        if (saved > 64)
        {
            Assert.Equal(saved, host.Store.Read("OwnedBlockCount", 0));
            Assert.Equal(5000 - 100, host.Store.Read("PlayerMoney", 0));
        }
        Assert.Equal(saved > 64 ? 1 : 0, Warnings(host));
    }

    [Fact]
    public void A_garage_set_to_sell_more_than_a_tower_holds_sells_what_the_run_builds()
    {
        var store = new Dictionary<string, int> { ["PlayerMoney"] = 1000, ["OwnedBlockCount"] = 63 };
        using var f = Garage.GarageFixture.OpenTower(store, t => t.Tower.maxBlockCount = 70);
        Assert.Equal(64, f.Tower.SellsUpTo);
        f.Tower.BuyNewBlock();
        Assert.Equal(64, f.Read("OwnedBlockCount"));
        Assert.Equal(800, f.Read("PlayerMoney"));
        Assert.False(f.Add.Interactable);
        f.Tower.BuyNewBlock();
        Assert.Equal(64, f.Read("OwnedBlockCount"));
        Assert.Equal(800, f.Read("PlayerMoney"));
        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("set to sell 70 blocks", StringComparison.Ordinal));

        // The run builds every block the garage sold.
        using var run = Tower.TowerFixture.Open(new[] { ("OwnedBlockCount", f.Read("OwnedBlockCount")) });
        Assert.Equal(64, run.Blocks().Count);
        Assert.Equal(0, Warnings(run.Host));
    }
}
