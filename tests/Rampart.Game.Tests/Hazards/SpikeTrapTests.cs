/*
 * Follows a spike trap through its cycle by moving enemies and a car on and off it and reading
 * their health, IsActive and the height of the spikes. A tagged object's entry starts the cycle:
 * the spikes rise, hit what is in TargetsInsideTrap once at the top, stay up for two seconds and
 * go down. The waits in a test add up from that entry, so changing one shifts the checks after it.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Hazards;

/// <summary>The spike trap: the rise, the one hit at the top, the wait and the retraction, and who is hit.</summary>
public class SpikeTrapTests
{
    /// <summary>
    /// The argument picks the overload: an enemy object here, the player's Func below. Passing
    /// car() would land here and fail on the missing EnemyHealth.
    /// </summary>
    private static float Health(SceneObject enemy) => enemy.GetComponent<EnemyHealth>()!.currentHealth;

    private static int Health(Func<SceneObject> player) => player().GetComponent<PlayerHealthController>()!.currentHealth;

    [Fact]
    public void An_enemy_that_stays_is_hit_once_at_the_top_and_again_only_after_it_leaves_and_comes_back()
    {
        Func<SceneObject> enemy = null!;
        using var f = HazardFixture.WithTrap(h => enemy = h.Enemy("Walker", HazardFixture.Away));
        var spikes = f.Trap!.spikeVisuals!;
        float rest = spikes.LocalPosition.Y;

        enemy().Transform.Position = Vector3.Zero;
        f.Seconds(0.1f);
        Assert.True(f.Trap.IsActive);
        // At 0.1 s the spikes are still rising and have hurt nobody; the top, and with it the
        // default 20 points, comes before 0.2 s.
        Assert.Equal(100f, Health(enemy()));
        Assert.InRange(spikes.LocalPosition.Y, rest + 0.3f, rest + 1.49f);

        f.Seconds(0.1f);
        Assert.Equal(80f, Health(enemy()));
        Assert.InRange(spikes.LocalPosition.Y, rest + 1.49f, rest + 1.5f);

        // Up for two seconds, then down in 0.15: the trap is ready again after about 2.3 seconds in all.
        f.Seconds(1.9f);
        Assert.True(f.Trap.IsActive);
        Assert.InRange(spikes.LocalPosition.Y, rest + 1.49f, rest + 1.5f);
        f.Seconds(0.35f);
        Assert.False(f.Trap.IsActive);
        Assert.InRange(spikes.LocalPosition.Y, rest, rest + 0.01f);

        // Still on the trap when it is ready again: nothing happens until something enters anew.
        f.Seconds(3f);
        // Three seconds are longer than a whole cycle, so a restart would have left 60.
        Assert.Equal(80f, Health(enemy()));
        Assert.False(f.Trap.IsActive);
        enemy().Transform.Position = HazardFixture.Away;
        f.Seconds(0.1f);
        // The trap must have seen the enemy leave, or its return would not count as a new entry.
        Assert.Empty(f.Trap.TargetsInsideTrap);
        enemy().Transform.Position = Vector3.Zero;
        f.Seconds(0.3f);
        Assert.Equal(60f, Health(enemy()));
    }

    [Fact]
    public void A_car_that_leaves_before_the_spikes_reach_the_top_takes_nothing()
    {
        Func<SceneObject> car = null!;
        using var f = HazardFixture.WithTrap(h => car = h.Player("Car", HazardFixture.Away));
        car().Transform.Position = Vector3.Zero;
        f.Host.RunFrames(3);
        Assert.True(f.Trap!.IsActive);
        Assert.Single(f.Trap.TargetsInsideTrap);
        car().Transform.Position = HazardFixture.Away;
        f.Seconds(1f);
        Assert.Empty(f.Trap.TargetsInsideTrap);
        Assert.Equal(100, Health(car));
        // The cycle runs on with nobody inside: a second later the spikes are still in their wait.
        Assert.True(f.Trap.IsActive);
    }

    /// <summary>
    /// The player's health is an int and the fraction of the damage is dropped, not rounded: 20.9
    /// leaves 80, where rounding would leave 79, and 0.5 takes nothing. The enemy's health is a
    /// float and loses the full amount.
    /// </summary>
    [Theory]
    [InlineData(20.9f, 79.1f, 80)]
    [InlineData(20f, 80f, 80)]
    [InlineData(0.5f, 99.5f, 100)]
    public void An_enemy_takes_the_damage_as_it_is_and_the_player_its_whole_points(float damage, float enemyLeft, int playerLeft)
    {
        Func<SceneObject> enemy = null!, car = null!;
        using var f = HazardFixture.WithTrap(h =>
        {
            enemy = h.Enemy("Walker", new Vector3(-0.8f, 0f, 0f));
            car = h.Player("Car", new Vector3(0.8f, 0f, 0f));
        }, trap => trap.damageAmount = damage);
        f.Seconds(0.3f);
        Assert.Equal(enemyLeft, Health(enemy()), 4);
        Assert.Equal(playerLeft, Health(car));
    }

    /// <summary>
    /// The number is the delay in seconds after the first enemy's entry. The top comes near 0.15
    /// and the way down lasts from about 2.15 to 2.3, so each delay falls into a different phase.
    /// </summary>
    public static TheoryData<string, float, bool> LateEntries() => new()
    {
        { "while rising", 0.05f, true },
        { "while up", 0.5f, false },
        { "while retracting", 2.2f, false },
    };

    [Theory]
    [MemberData(nameof(LateEntries))]
    public void A_second_enemy_is_hit_in_the_cycle_only_when_it_came_before_the_top(string when, float after, bool hit)
    {
        Func<SceneObject> first = null!, second = null!;
        using var f = HazardFixture.WithTrap(h =>
        {
            first = h.Enemy("First", HazardFixture.Away);
            second = h.Enemy("Second", new Vector3(8f, 0f, 0f));
        });
        first().Transform.Position = new Vector3(-0.8f, 0f, 0f);
        f.Host.Frame();
        f.Seconds(after);
        second().Transform.Position = new Vector3(0.8f, 0f, 0f);
        f.Host.RunFrames(2);
        // With the late enemy known to be on the list, missing damage comes from the timing of the
        // hit and not from an unnoticed entry.
        Assert.Contains(second(), f.Trap!.TargetsInsideTrap);
        f.Seconds(0.3f);
        float expected = hit ? 80f : 100f;
        Assert.Equal(80f, Health(first()));
        Assert.True(Health(second()) == expected, $"entered {when}: {Health(second())} left");
        // Once the cycle is over, the enemies that stay are left alone.
        f.Seconds(3f);
        Assert.False(f.Trap.IsActive);
        Assert.True(Health(second()) == expected, $"entered {when}: {Health(second())} left after the cycle");
    }

    [Fact]
    public void An_enemy_destroyed_on_the_trap_is_dropped_from_the_list_at_the_next_hit()
    {
        Func<SceneObject> doomed = null!, other = null!;
        using var f = HazardFixture.WithTrap(h =>
        {
            doomed = h.Enemy("Doomed", new Vector3(-0.8f, 0f, 0f));
            other = h.Enemy("Other", HazardFixture.Away);
        });
        // Doomed stands on the trap from the start, so its cycle has to run out before Other's
        // entry can begin a new one.
        f.Seconds(3f);
        Assert.Single(f.Trap!.TargetsInsideTrap);
        f.Host.Runtime.DestroyNow(doomed());
        // Destroying the enemy does not shorten the list, so until the next hit it can hold an
        // object that is gone.
        Assert.Single(f.Trap.TargetsInsideTrap);
        other().Transform.Position = new Vector3(0.8f, 0f, 0f);
        f.Seconds(0.3f);
        Assert.Equal(new[] { other() }, f.Trap.TargetsInsideTrap);
        Assert.Equal(80f, Health(other()));
    }

    [Fact]
    public void A_car_with_two_tagged_parts_on_the_trap_is_hit_twice_and_other_tags_start_nothing()
    {
        Func<SceneObject> car = null!, crate = null!;
        using var f = HazardFixture.WithTrap(h =>
        {
            car = h.Box("Car", "Player", HazardFixture.Away, o =>
            {
                o.AddComponent(new PlayerHealthController());
                // The bumper has the tag and a box but no health of its own, so its hit has to
                // reach the controller on the parent. Two entries at 20 each take 100 down to 60.
                var bumper = new SceneObject("Bumper", o) { Tag = "Player" };
                bumper.Transform.LocalPosition = new Vector3(0f, 0f, 0.9f);
                bumper.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f), Center = new Vector3(0f, 0.3f, 0f) });
            });
            crate = h.Box("Crate", "Untagged", HazardFixture.Away);
        });
        crate().Transform.Position = Vector3.Zero;
        f.Seconds(0.5f);
        Assert.False(f.Trap!.IsActive);
        Assert.Empty(f.Trap.TargetsInsideTrap);

        car().Transform.Position = new Vector3(0.3f, 0f, 0f);
        f.Seconds(0.3f);
        Assert.Equal(2, f.Trap.TargetsInsideTrap.Count);
        Assert.Equal(60, Health(car));
    }
}
