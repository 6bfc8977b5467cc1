/*
 * Places one gun turret at the origin of a small test yard, adds dummy enemies, advances the
 * simulation and reads back the turret's target, head rotation, countdown and bullets. Tests that
 * run the simulation build their own yard and dispose of it, so nothing carries over between them.
 * The order matters: turret first, then enemies, then frames, because the assertions read what
 * those frames produced. The level comparison needs no yard and works on the template tables
 * alone.
 */
using Rampart.Game.Scripts.Player.Weapons;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;

namespace Rampart.Game.Tests.Weapons;

/// <summary>The gun turret on its own in the yard: who it aims at, how it turns, when it fires.</summary>
public class GunTurretTests
{
    /// <summary>
    /// Levels count from zero here, so level 0 is the one-barrel turret.
    /// </summary>
    private static TurretController Turret(WeaponFixture yard, int level = 0) =>
        yard.Place(GunTurretTemplates.Levels[level], Vector3.Zero).GetComponent<TurretController>()!;

    /// <summary>
    /// Mirroring the two sides shows that order of entry decides the tie, not the side an enemy
    /// stands on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_enemies_at_the_same_distance_the_one_that_entered_first_is_the_target(bool eastFirst)
    {
        using var yard = new WeaponFixture();
        var turret = Turret(yard);
        var first = yard.Dummy(new Vector3(eastFirst ? 5f : -5f, 0f, 0f), "First");
        // These frames let the turret pick up the first enemy before the second exists; otherwise
        // neither would have entered first.
        yard.Frames(3);
        var second = yard.Dummy(new Vector3(eastFirst ? -5f : 5f, 0f, 0f), "Second");
        yard.Frames(3);

        Assert.Equal(2, turret.EnemiesInRange.Count);
        Assert.Same(first.Transform, turret.Target);
        _ = second;
    }

    [Fact]
    public void A_nearer_enemy_takes_over_and_one_that_walks_out_of_reach_is_dropped()
    {
        using var yard = new WeaponFixture();
        var turret = Turret(yard);
        var far = yard.Dummy(new Vector3(0f, 0f, 8f), "Far");
        yard.Frames(3);
        Assert.Same(far.Transform, turret.Target);

        var near = yard.Dummy(new Vector3(3f, 0f, 0f), "Near");
        yard.Frames(3);
        Assert.Same(near.Transform, turret.Target);

        // The enemy is moved, not destroyed, so only its distance can drop it. The far one, still
        // 8 units away, must then be chosen again.
        near.Transform.Position = new Vector3(30f, 0f, 0f);
        yard.Frames(3);
        Assert.Same(far.Transform, turret.Target);
        Assert.Single(turret.EnemiesInRange);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-3f)]
    public void A_target_above_or_below_turns_the_head_about_the_vertical_axis_only(float height)
    {
        using var yard = new WeaponFixture();
        var turret = Turret(yard);
        // Equal X and Z offsets give a yaw of 45 degrees, while the height would show up as pitch
        // if the head followed it.
        yard.Dummy(new Vector3(4f, height, 4f));
        yard.Seconds(2f);

        var euler = Rotations.ToEuler(turret.partToRotate!.Rotation);
        Assert.Equal(0f, Wrapped(euler.X), 2);
        Assert.Equal(0f, Wrapped(euler.Z), 2);
        Assert.Equal(45f, euler.Y, 0);
    }

    [Fact]
    public void Without_a_target_the_turret_keeps_its_aim_and_its_countdown_until_the_next_one()
    {
        using var yard = new WeaponFixture();
        var turret = Turret(yard);
        var first = yard.Dummy(new Vector3(0f, 0f, -6f));
        yard.Seconds(0.1f);
        Assert.True(yard.Count<Bullet>() > 0, "the first volley comes as soon as there is a target");
        float countdown = turret.FireCountdown;
        Assert.InRange(countdown, 0.01f, 1f / turret.fireRate);
        var aim = turret.partToRotate!.Rotation;

        yard.Runtime.DestroyNow(first);
        yard.Seconds(3f);
        Assert.Null(turret.Target);
        Assert.Equal(0, yard.Count<Bullet>());
        // Exact equality is intended: with no target the countdown must not be touched at all,
        // even over three seconds.
        Assert.Equal(countdown, turret.FireCountdown);
        Assert.Equal(aim, turret.partToRotate.Rotation);

        // The next target waits out what was left of the countdown, not a fresh one.
        yard.Dummy(new Vector3(6f, 0f, 0f));
        // No bullets are left at this point, so the first one seen belongs to the new volley. The
        // 200-frame cap stops the loop if none comes.
        int framesToVolley = 0;
        while (yard.Count<Bullet>() == 0 && framesToVolley < 200)
        {
            yard.Frames(1);
            framesToVolley++;
        }
        // Frames become seconds at 60 a second, so the tolerance of 0.05 is three frames either
        // way.
        Assert.InRange(framesToVolley / 60f, countdown - 0.05f, countdown + 0.05f);
    }

    [Fact]
    public void Bullets_flying_at_an_enemy_that_is_destroyed_end_on_their_next_frame_without_effect()
    {
        using var yard = new WeaponFixture();
        Turret(yard);
        var enemy = yard.Dummy(new Vector3(0f, 0f, 8.5f));
        while (yard.Count<Bullet>() == 0) yard.Frames(1);
        yard.Runtime.DestroyNow(enemy);
        yard.Frames(1);
        Assert.Equal(0, yard.Count<Bullet>());
        Assert.Null(yard.Host.Find("ImpactSparks_L1"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Every_barrel_fires_one_bullet_per_volley_all_at_the_same_target(int level, int barrels)
    {
        using var yard = new WeaponFixture();
        var turret = Turret(yard, level);
        var enemy = yard.Dummy(new Vector3(0f, 0f, 8f));
        while (yard.Count<Bullet>() == 0) yard.Frames(1);

        // The loop stops on the first frame with a bullet, so the count only matches if all
        // barrels fire in that same frame.
        var bullets = yard.Runtime.FindAll<Bullet>();
        Assert.Equal(barrels, bullets.Count);
        Assert.Equal(barrels, turret.firePoints.Length);
        Assert.All(bullets, b => Assert.Same(enemy.Transform, b.Target));
        Assert.All(bullets, b => Assert.Equal(WeaponStats.GunTurret.Damage[level], b.damage));
    }

    [Fact]
    public void Higher_levels_reach_farther_turn_faster_and_deal_more_a_second()
    {
        // Each level adds a barrel: its volleys come less often but carry more.
        static float PerSecond(int level) => (level + 1) * WeaponStats.GunTurret.Damage[level] * GunTurretTemplates.FireRate[level];
        // Starts at 1 so that level - 1 is a valid index: 1 is compared with 0, then 2 with 1.
        for (int level = 1; level < 3; level++)
        {
            Assert.True(GunTurretTemplates.Reach[level] > GunTurretTemplates.Reach[level - 1]);
            Assert.True(PerSecond(level) > PerSecond(level - 1));
            Assert.True(GunTurretTemplates.TurnSpeed[level] > GunTurretTemplates.TurnSpeed[level - 1]);
            Assert.True(BulletTemplates.TurretSpeed[level] > BulletTemplates.TurretSpeed[level - 1]);
        }
    }

    /// <summary>
    /// Brings a tiny negative tilt reported as 359.9 back to -0.1, so it compares as close to zero.
    /// It takes off one turn at most.
    /// </summary>
    private static float Wrapped(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
