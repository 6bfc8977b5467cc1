/*
 * Drives the player's health through a car-only run opened by the tower fixture: the starting
 * health, the blocks that take hits first, and the death. The saved keys are passed to Open
 * because they must be in the store before the first ticks build the tower.
 */
using Rampart.Engine.Core;
using static Rampart.Game.Tests.Tower.TowerFixture;

namespace Rampart.Game.Tests.Tower;

public class PlayerHealthTests
{
    /// <summary>
    /// Health is 100 plus 50 for each armour level, so level 5 gives 100 + 250 = 350.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 150)]
    [InlineData(2, 200)]
    [InlineData(5, 350)]
    public void TheRunStartsAtFullHealthForTheBodyArmour(int armor, int health)
    {
        using var run = Open(new[] { ("BodyArmorLevel", armor) });
        Assert.Equal(health, run.Health!.maxHealth);
        Assert.Equal(health, run.Health.currentHealth);
        run.Health.TakeDamage(10);
        Assert.Equal(health - 10, run.Health.currentHealth);
    }

    [Fact]
    public void TheTopBlockTakesEachWholeHitBeforeTheHealthFalls()
    {
        using var run = Open(new[] { ("OwnedBlockCount", 2), ("Block_0_Type", -1), ("Block_1_Type", -1) });
        var health = run.Health!;
        var blocks = run.Blocks();
        var top = blocks[1].GetComponent<Scripts.Player.CarTower.TowerBlockHealth>()!;
        var lower = blocks[0].GetComponent<Scripts.Player.CarTower.TowerBlockHealth>()!;

        health.TakeDamage(10);
        Assert.Equal(15f, top.currentHealth);
        health.TakeDamage(10);
        Assert.Equal(5f, top.currentHealth);
        // The top block has 5 left of its 25, so this hit breaks it. The other 5 damage is not
        // passed down: the next hit still finds the lower block at 25 and leaves 15.
        health.TakeDamage(10);
        Assert.Single(health.ActiveBlocks);
        health.TakeDamage(10);
        Assert.Equal(15f, lower.currentHealth);
        Assert.Equal(100, health.currentHealth);

        // A block destroyed by other means is passed over.
        run.Host.Runtime.DestroyNow(blocks[0]);
        health.TakeDamage(1000);
        Assert.Equal(0, health.currentHealth);
        Assert.True(health.IsDead);
    }

    [Fact]
    public void AtZeroHealthTheCarDiesOnceAndIsPutAwayAfterTheWait()
    {
        using var run = Open(Array.Empty<(string, int)>());
        var health = run.Health!;
        health.TakeDamage(95);
        health.TakeDamage(10);
        Assert.Equal(0, health.currentHealth);
        Assert.True(health.IsDead);
        health.TakeDamage(10);
        Assert.Equal(0, health.currentHealth);
        // The third hit landed after death, and the single sequence shows that it did not start
        // the wait again.
        Assert.Equal(1, run.Host.Runtime.Sequences.Count);

        // The two checks, at 2.9 s and 3.1 s after death, bracket a wait of about three seconds.
        run.Host.RunSeconds(2.9f);
        Assert.True(run.Car.ActiveSelf);
        run.Host.RunSeconds(0.2f);
        Assert.False(run.Car.ActiveSelf);
    }
}
