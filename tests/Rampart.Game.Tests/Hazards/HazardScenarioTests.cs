using System.Numerics;
using Rampart.Engine.Navigation;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Arena;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Hazards;

/// <summary>The hazards of the real run: an enemy of the first wave led across each of them by its own chase.</summary>
public class HazardScenarioTests
{
    /// <summary>The first enemy of the wave, put where its chase of the car (at the start) crosses a hazard.</summary>
    private static EnemyHealth FirstEnemyAt(RunFixture run, Vector3 start)
    {
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 4f), "no enemy came");
        var enemy = run.Enemies()[0];
        Assert.True(enemy.GetComponent<NavAgent>()!.Warp(start));
        return enemy;
    }

    [Fact]
    public void An_enemy_chasing_the_car_over_a_spike_trap_is_hit_by_the_spikes()
    {
        using var run = RunFixture.Open();
        var trap = run.Host.Find("SpikeTrap0")!.GetComponent<SpikeTrap>()!;
        Assert.Equal(ArenaHazards.TrapPositions[0], trap.Transform.Position);
        // From there the straight way to the car runs over the trap's middle.
        var enemy = FirstEnemyAt(run, new Vector3(-12f, 0f, 5.5f));
        run.Frames(2);
        Assert.False(trap.IsActive);
        float full = enemy.maxHealth;
        Assert.Equal(full, enemy.currentHealth);
        Assert.True(run.RunUntil(() => trap.IsActive, 3f), "the trap never rose");
        Assert.True(run.RunUntil(() => enemy.currentHealth < full, 1f), "the spikes did not hit the enemy");
        Assert.Equal(full - trap.damageAmount, enemy.currentHealth, 3);
        // It walks on after the car.
        Assert.True(run.RunUntil(() => Vector3.Distance(enemy.Transform.Position, run.Car.Transform.Position) < 4f, 4f));
    }

    [Fact]
    public void An_enemy_chasing_the_car_over_a_launcher_flies_lands_on_the_ground_and_chases_again()
    {
        using var run = RunFixture.Open();
        var launcher = run.Host.Find("PopUpLauncher0")!.GetComponent<PopUpLauncher>()!;
        var enemy = FirstEnemyAt(run, new Vector3(5.5f, 0f, 16f));
        var ai = enemy.GetComponent<EnemyAI>()!;
        var agent = enemy.GetComponent<NavAgent>()!;
        Assert.True(run.RunUntil(() => ai.IsLaunched, 4f), "the enemy was never thrown");
        Assert.True(launcher.IsFlipping);
        var thrownAt = enemy.Transform.Position;

        float highest = 0f;
        Assert.True(run.RunUntil(() =>
        {
            highest = Math.Max(highest, enemy.Transform.Position.Y);
            return !ai.IsLaunched;
        }, 6f), "the enemy never landed");
        Assert.True(highest > 4f, $"it flew only {highest} high");

        var landed = enemy.Transform.Position;
        Assert.InRange(landed.Y, -0.1f, 0.3f);
        // The throw starts from rest: the walking pace is not carried into the flight, which sailed it far enough to
        // come down on a crate.
        float flown = new Vector2(landed.X - thrownAt.X, landed.Z - thrownAt.Z).Length();
        Assert.True(flown < 9f, $"it flew {flown} units across");
        Assert.InRange(MathF.Abs(landed.X), 0f, Arena.HalfSize - 1f);
        Assert.InRange(MathF.Abs(landed.Z), 0f, Arena.HalfSize - 1f);
        Assert.True(agent.Enabled && agent.IsOnNavMesh);
        float before = Vector3.Distance(landed, run.Car.Transform.Position);
        Assert.True(run.RunUntil(() => ai.IsInRange || Vector3.Distance(enemy.Transform.Position, run.Car.Transform.Position) < before - 2f, 3f),
            "the enemy did not chase the car again");
    }

    [Fact]
    public void The_car_driven_onto_a_launcher_hops_and_lands_upright_on_the_floor()
    {
        using var run = RunFixture.Open();
        run.Frames(2);
        var launcher = run.Host.Find("PopUpLauncher1")!.GetComponent<PopUpLauncher>()!;
        var car = run.Car.Transform;
        // Just short of the launcher, rolling onto it.
        car.Position = launcher.Transform.Position + new Vector3(2.5f, 0f, 0f);
        car.Rotation = Rampart.Engine.Maths.Rotations.Euler(0f, -90f, 0f);
        run.Car.GetComponent<Rampart.Engine.Physics.RigidBody>()!.Velocity = new Vector3(-6f, 0f, 0f);
        Assert.True(run.RunUntil(() => launcher.IsFlipping, 1f), "the car never set the launcher off");
        float highest = 0f;
        run.RunUntil(() =>
        {
            highest = Math.Max(highest, car.Position.Y);
            return false;
        }, 3f);
        Assert.True(highest > 1.5f, $"the car rose only {highest}");
        Assert.InRange(car.Position.Y, -0.1f, 0.1f);
        Assert.True(car.Up.Y > 0.99f, $"the car lies at {car.Up}");
    }
}
