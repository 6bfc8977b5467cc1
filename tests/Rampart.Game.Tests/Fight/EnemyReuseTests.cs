/*
 * Runs enemies through death and reuse by way of ObjectPool, then checks that the second life
 * starts clean and that waves, statistics, bullets, turrets and traps treat it as a different
 * enemy. The tests share one sequence: take an enemy, put it in some state, kill it, run a frame
 * so that it leaves play, and take it again. Assert.Same on the second take proves that the very
 * same object came back, without which the later checks would say nothing about reuse. The
 * components fetched during the first life are therefore still the ones to inspect in the second.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;
using Rampart.Game.Scripts.Pool;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Tests.Hazards;
using Rampart.Game.Tests.Weapons;

namespace Rampart.Game.Tests.Fight;

/// <summary>A defeated enemy walks in again as the next one: nothing of its former life shows, counts or is aimed at.</summary>
public class EnemyReuseTests
{
    /// <summary>
    /// What the enemy is doing when it dies; each value leaves different state behind, such as an
    /// animation, a moving body or swapped materials.
    /// </summary>
    public enum FormerLife
    {
        Walking,
        Attacking,
        Thrown,
        Flashed,
        SeeThrough,
    }

    private static SceneObject TakeEnemy(Runtime runtime, Vector3 at) => ObjectPool.Take(runtime, EnemyTemplate.Enemy, at, Quaternion.Identity);

    /// <summary>
    /// Far more damage than the health these tests give an enemy, so one call is fatal whatever the
    /// template's tuning.
    /// </summary>
    private static void Kill(SceneObject enemy) => enemy.GetComponent<EnemyHealth>()!.TakeDamage(1_000_000f);

    [Theory]
    [InlineData(FormerLife.Walking)]
    [InlineData(FormerLife.Attacking)]
    [InlineData(FormerLife.Thrown)]
    [InlineData(FormerLife.Flashed)]
    [InlineData(FormerLife.SeeThrough)]
    public void A_reused_enemy_starts_as_a_new_one_whatever_its_former_life_was_doing_when_it_died(FormerLife former)
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform;
        // At 1.9 the enemy is already within striking reach; at 12 it has room to be caught
        // walking, flying or flashing before it arrives.
        var enemy = TakeEnemy(run.Runtime, car.Position + (former == FormerLife.Attacking ? new Vector3(1.9f, 0f, 0f) : new Vector3(-12f, 0f, 0f)));
        var ai = enemy.GetComponent<EnemyAI>()!;
        var health = enemy.GetComponent<EnemyHealth>()!;
        var body = enemy.GetComponent<RigidBody>()!;
        var agent = enemy.GetComponent<NavAgent>()!;
        var animator = enemy.GetComponent<AnimationController>()!;
        ai.target = car;
        var renderers = enemy.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Remembers each renderer's material in order, inactive ones included, to compare with the
        // same list after reuse.
        var built = renderers.ConvertAll(r => r.SharedMaterial);
        run.Frames(2);

        switch (former)
        {
            case FormerLife.Walking:
                run.Seconds(0.5f);
                Assert.Equal("Walk", animator.CurrentStateName);
                break;
            case FormerLife.Attacking:
                Assert.True(run.RunUntil(() => animator.CurrentStateName == "Attack", 3f), "no strike was played");
                break;
            case FormerLife.Thrown:
                // The throw turns the agent off and frees the body, so dying in mid-air tests that
                // both are put back.
                ai.LaunchEnemy(new Vector3(0f, 9f, 0f));
                run.Frames(10);
                Assert.True(ai.IsLaunched && !body.IsKinematic && body.Velocity.Y > 1f, "the enemy was not flying");
                break;
            case FormerLife.Flashed:
                health.TakeDamage(1f);
                Assert.True(health.IsFlashing);
                break;
            case FormerLife.SeeThrough:
                // Replaces the materials from outside the enemy's own flash, so restoring only
                // what a flash changed would not be enough.
                var stain = new Material(Color.White.WithAlpha(0.3f), "Stain");
                foreach (var r in renderers) r.SharedMaterial = stain;
                break;
        }
        Kill(enemy);
        // A killed enemy stays active until the frame ends, so the pool can hand it out again only
        // after this step.
        run.Frames(1);
        Assert.False(enemy.ActiveInHierarchy);

        var fresh = car.Position + new Vector3(12f, 0f, 6f);
        Assert.Same(enemy, TakeEnemy(run.Runtime, fresh));
        Assert.False(health.IsDead);
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.False(health.IsFlashing);
        Assert.Equal(built, renderers.ConvertAll(r => r.SharedMaterial));
        Assert.False(ai.IsLaunched);
        Assert.True(body.IsKinematic);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("IsMoving"));
        Assert.False(animator.IsTriggerSet("Attack"));
        // The spawner gives it its target, as a new enemy's.
        Assert.Null(ai.target);
        ai.target = car;

        run.Frames(1);
        Assert.True(agent.IsActiveAndEnabled && agent.IsOnNavMesh, "the agent is not on the ground");
        Assert.True(Vector2.Distance(new(enemy.Transform.Position.X, enemy.Transform.Position.Z), new(fresh.X, fresh.Z)) < 0.5f);
        // It starts about 13.4 from the car, so after 1.5 seconds it must be nearer than about
        // 11.4; an agent left off or a stale target would leave it short of that.
        float away = Vector3.Distance(enemy.Transform.Position, car.Position);
        run.Seconds(1.5f);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(Vector3.Distance(enemy.Transform.Position, car.Position) < away - 2f, "the reused enemy did not chase the car");
        Assert.True(body.IsKinematic);
        Assert.InRange(enemy.Transform.Position.Y, fresh.Y - 0.2f, fresh.Y + 0.2f);
    }

    [Fact]
    public void Each_life_of_an_enemy_is_defeated_and_counted_once_by_the_wave_and_the_run()
    {
        using var run = RunFixture.Open();
        Assert.True(run.RunUntil(() => run.Enemies().Count > 0, 3f));
        var first = run.Enemies()[0];
        var stats = RunStats.Of(first)!;
        // The life number tells one use of the object from the next, which the reference alone
        // cannot do.
        int life = ObjectPool.LifeOf(first.SceneObject);
        run.Frames(1);
        int remaining = run.Waves.EnemiesRemaining;

        Kill(first.SceneObject);
        run.Frames(1);
        // Kept and dead: more hits change nothing.
        first.TakeDamage(50f);
        run.Frames(1);
        Assert.Equal(remaining - 1, run.Waves.EnemiesRemaining);
        Assert.Equal(1, stats.EnemiesDefeated);

        // The wave's next enemy is the one kept.
        Assert.True(run.RunUntil(() => ObjectPool.InPlay(first.SceneObject, life + 1), 2f), "the defeated enemy was not reused");
        Assert.False(first.IsDead);
        // Walking in again must not alter the count; only deaths do. Starting from 10, it reads 9
        // after the first death, 9 still here, and 8 after the second.
        Assert.Equal(remaining - 1, run.Waves.EnemiesRemaining);
        Kill(first.SceneObject);
        run.Frames(1);
        Assert.Equal(remaining - 2, run.Waves.EnemiesRemaining);
        Assert.Equal(2, stats.EnemiesDefeated);
        Assert.Equal(2, run.Host.Log.Count("Enemy Destroyed!"));
    }

    [Fact]
    public void Bullets_and_a_turret_aimed_at_a_defeated_enemy_let_it_go_and_never_reach_its_next_life()
    {
        using var yard = new WeaponFixture();
        var turret = yard.Place(GunTurretTemplates.Levels[0], Vector3.Zero).GetComponent<TurretController>()!;
        var enemy = TakeEnemy(yard.Runtime, new Vector3(0f, 0f, 8.5f));
        var health = enemy.GetComponent<EnemyHealth>()!;
        // Enough health to survive any early bullet, so the enemy dies when the test says so and
        // not before.
        health.maxHealth = health.currentHealth = 1_000f;
        // Stops at the first bullet seen, so that it is still in flight when its target dies; the
        // 180 frames only bound the wait.
        for (int frame = 0; frame < 180 && yard.Count<Bullet>() == 0; frame++) yard.Frames(1);
        Assert.True(yard.Count<Bullet>() > 0, "the turret never fired");

        Kill(enemy);
        yard.Frames(1);
        // Reused far beyond the turret's reach, while the bullets fired at its former life are still in the air.
        Assert.Same(enemy, TakeEnemy(yard.Runtime, new Vector3(0f, 0f, 40f)));
        yard.Frames(2);
        // The bullets must vanish within two frames rather than turn towards the enemy's new place
        // 40 units away.
        Assert.Equal(0, yard.Count<Bullet>());
        yard.Seconds(2f);

        // Reuse refills health to maxHealth, so a single hit on the new life would show as a
        // difference here.
        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.Equal(0, yard.Count<Bullet>());
        Assert.Null(turret.Target);
        Assert.Empty(turret.EnemiesInRange);
    }

    [Fact]
    public void A_spike_trap_does_not_strike_an_enemy_that_died_on_it_and_walks_in_elsewhere()
    {
        using var f = HazardFixture.WithTrap();
        var enemy = TakeEnemy(f.Host.Runtime, Vector3.Zero);
        var health = enemy.GetComponent<EnemyHealth>()!;
        // Long enough for the trap to notice the enemy and start, yet short of the strike, so the
        // enemy dies with a strike pending.
        f.Host.RunFrames(3);
        Assert.True(f.Trap!.IsActive);
        Assert.Contains(enemy, f.Trap.TargetsInsideTrap);

        // Defeated before the spikes reach the top, and back in play off the trap at once.
        Kill(enemy);
        f.Host.RunFrames(1);
        Assert.Same(enemy, TakeEnemy(f.Host.Runtime, HazardFixture.Away));
        // Gives the pending strike time to land; if the trap still held the enemy from its former
        // life, the health below would have dropped.
        f.Seconds(0.5f);

        Assert.Equal(health.maxHealth, health.currentHealth);
        Assert.DoesNotContain(enemy, f.Trap.TargetsInsideTrap);
    }
}
