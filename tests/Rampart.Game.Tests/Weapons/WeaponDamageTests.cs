/*
 * Each test builds its own yard, places a weapon and its targets, runs time forward and reads the
 * health lost, so no state carries over between tests. Waiting takes two forms: frame by frame
 * until a bullet appears or is gone, or a fixed span of seconds where timing is itself part of the
 * check. Two altered templates isolate a single behaviour, a bullet too fast for one frame and a
 * saw that stays put. The last class counts objects instead of damage, including those switched
 * off.
 */
using Rampart.Game.Scripts.Player.Weapons;
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;
using Rampart.Game.Scripts.Player.Weapons.FireTuret;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;
using static Rampart.Game.Tests.Weapons.WeaponFixture;

namespace Rampart.Game.Tests.Weapons;

/// <summary>What each weapon's hits do to an enemy's health.</summary>
public class WeaponDamageTests
{
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 15f)]
    [InlineData(2, 20f)]
    public void A_turret_bullet_deals_the_damage_the_garage_shows_and_leaves_sparks_for_two_seconds(int level, float damage)
    {
        using var yard = new WeaponFixture();
        yard.Place(GunTurretTemplates.Levels[level], Vector3.Zero);
        var enemy = yard.Target(new Vector3(0f, 0f, 7f));
        while (yard.Count<Bullet>() == 0) yard.Frames(1);
        while (yard.Count<Bullet>() > 0) yard.Frames(1);

        // No bullet is left in play here, so the whole volley has landed. The loss is one bullet's
        // damage times level + 1: 10, 30 and 60 for the three rows.
        Assert.Equal(damage * (level + 1), Lost(enemy));
        var sparks = yard.Host.Find($"ImpactSparks_L{level + 1}");
        Assert.NotNull(sparks);
        yard.Seconds(2.05f);
        Assert.False(InPlay(sparks));
    }

    [Fact]
    public void A_turret_bullet_passes_through_another_enemy_on_its_way_to_its_target()
    {
        using var yard = new WeaponFixture();
        var turret = yard.Place(GunTurretTemplates.Levels[0], Vector3.Zero).GetComponent<TurretController>()!;
        var target = yard.Target(new Vector3(0f, 0f, 8.5f), "Far");
        // It starts at 30, well behind the target at 8.5, so that the turret aims its first shot
        // at "Far".
        var inTheWay = yard.Target(new Vector3(0f, 0f, 30f), "InTheWay");
        while (yard.Count<Bullet>() == 0) yard.Frames(1);
        // Only that first shot is followed: the turret would turn to the nearer enemy for the next.
        turret.Enabled = false;
        // Moved into the line of fire only once the bullet is out; any sooner and the turret could
        // pick it as its target.
        inTheWay.Transform.Position = new Vector3(0f, 0f, 4f);
        yard.Seconds(0.45f);
        Assert.Equal(10f, Lost(target));
        Assert.Equal(0f, Lost(inTheWay));
    }

    /// <summary>A turret whose bullets cross the whole yard in one frame.</summary>
    private static readonly Template Railgun = new("Railgun", () =>
    {
        var turret = GunTurretTemplates.Levels[0].Build();
        var shot = new Template("RailBullet", () =>
        {
            var bullet = BulletTemplates.Turret[0].Build();
            // Even a frame of 0.01 s would carry the bullet 50 units, far past the enemy 8 away.
            bullet.GetComponent<Bullet>()!.speed = 5000f;
            return bullet;
        });
        turret.GetComponent<TurretController>()!.bulletPrefab = shot;
        return turret;
    });

    [Fact]
    public void A_bullet_that_can_cover_the_distance_in_one_frame_hits_on_that_frame_at_its_aim_point_not_beyond()
    {
        using var yard = new WeaponFixture();
        yard.Place(Railgun, Vector3.Zero);
        var enemy = yard.Target(new Vector3(0f, 0f, 8f));
        while (yard.Count<Bullet>() == 0) yard.Frames(1);
        // A single frame is allowed for the hit. The bullet must also be out of play after it,
        // which shows it did not fly on.
        yard.Frames(1);
        Assert.Equal(10f, Lost(enemy));
        Assert.Equal(0, yard.Count<Bullet>());
    }

    [Fact]
    public void The_flame_burns_an_enemy_in_front_down_steadily()
    {
        using var yard = new WeaponFixture();
        yard.Place(FlamethrowerTemplates.Levels[0], Vector3.Zero);
        var enemy = yard.Target(new Vector3(0f, 0f, 4f));
        yard.Seconds(1.5f);
        float first = Lost(enemy);
        yard.Seconds(1.5f);
        // The second half is measured alone, by taking off the first half's loss: burning must go
        // on, not just begin.
        float second = Lost(enemy) - first;
        Assert.True(first > 0f && second > 5f, $"burnt {first}, then {second}");
        Assert.False(yard.Host.Log.Contains(FlamethrowerDamage.NoHealthWarning));
    }

    /// <summary>A saw that stays where it was made: it never stops growing.</summary>
    private static readonly Template StandingSaw = new("StandingSaw", () =>
    {
        var saw = SawTemplates.Levels[0].Build();
        // Growth of 100 s far outlasts the 2 s the test runs, so the saw is never launched away
        // from its enemies.
        saw.GetComponent<SawMover>()!.growDuration = 100f;
        saw.GetComponent<SawMover>()!.startScale = 1f;
        return saw;
    });

    [Fact]
    public void Two_enemies_inside_one_saw_share_one_cut_per_interval()
    {
        using var yard = new WeaponFixture();
        var a = yard.Target(new Vector3(-0.3f, 0f, 0f), "A");
        var b = yard.Target(new Vector3(0.3f, 0f, 0f), "B");
        var saw = yard.Place(StandingSaw, new Vector3(0f, 0.4f, 0f)).GetComponent<RollingSawProjectile>()!;
        yard.Seconds(2f);
        // Adding both losses counts the cuts whoever took them. With an interval of 0.2 s the
        // bounds would be about 8.1 and 11, while a separate interval for each enemy would give
        // about 20 and fail.
        float cuts = (Lost(a) + Lost(b)) / saw.damage;
        // Contacts are seen once a physics step (0.02 s): a cut comes at most a step after its interval is out.
        float most = 2f / saw.damageInterval + 1f, fewest = 2f / (saw.damageInterval + 0.02f) - 1f;
        Assert.InRange(cuts, fewest, most);
    }

    [Fact]
    public void A_launched_saw_cuts_the_enemies_it_meets()
    {
        using var yard = new WeaponFixture();
        yard.Place(SawLauncherTemplates.Levels[0], Vector3.Zero);
        var enemy = yard.Target(new Vector3(0f, 0f, 7f));
        yard.Seconds(5f);
        Assert.True(Lost(enemy) >= SawTemplates.Damage[0], $"lost {Lost(enemy)}");
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 15f)]
    [InlineData(2, 20f)]
    public void A_body_gun_bullet_deals_its_level_damage_to_the_first_enemy_it_touches_only(int level, float damage)
    {
        using var yard = new WeaponFixture();
        yard.Place(BodyGunTemplates.Levels[level], new Vector3(0f, 0.8f, 0f));
        var front = yard.Target(new Vector3(0f, 0f, 6f), "Front");
        var behind = yard.Target(new Vector3(0f, 0f, 8f), "Behind");
        // Long enough to reach the front enemy, yet the exact damage below allows for only one
        // hit.
        yard.Seconds(0.2f);
        Assert.Equal(damage, Lost(front));
        Assert.Equal(0f, Lost(behind));
        Assert.NotNull(yard.Host.Find($"ImpactSparks_L{level + 1}"));
    }
}

/// <summary>The weapons reuse their shots and effects instead of building new ones.</summary>
public class ShotReuseTests
{
    [Fact]
    public void Half_a_minute_of_fire_reuses_a_handful_of_bullets_sparks_and_saws()
    {
        using var yard = new WeaponFixture();
        yard.Place(GunTurretTemplates.Levels[2], Vector3.Zero);
        var launcher = yard.Place(SawLauncherTemplates.Levels[2], new Vector3(0f, 0f, -3f)).GetComponent<SawTower>()!;
        // Health of a million keeps the target alive for the whole run, so the firing never stops
        // for want of an enemy.
        var enemy = yard.Target(new Vector3(0f, 0f, 7f), health: 1e6f);
        yard.Seconds(30f);

        // Spent shots are switched off, not destroyed, so inactive ones must be counted to see how
        // many were ever built.
        var bullets = yard.Runtime.FindAll<Bullet>(includeInactive: true);
        var saws = yard.Runtime.FindAll<SawMover>(includeInactive: true);
        float volleys = Lost(enemy) / WeaponStats.GunTurret.Damage[2] / 3f;
        Assert.True(volleys > 50f, $"only {volleys} volleys");
        Assert.InRange(bullets.Count, 3, 12);
        // No more saws than the volleys a saw's life (growth and flight, 4 s) overlaps, whatever the thirty seconds threw.
        int points = launcher.spawnPoints.Length;
        // With a fireRate of 1.5 s and 2 spawn points, the ceiling of 4 / 1.5 is 3, plus 1 makes 4
        // volleys, so at most 8 saws.
        Assert.InRange(saws.Count, points, points * ((int)MathF.Ceiling(4f / launcher.fireRate) + 1));
        Assert.True(yard.Host.Log.Count("Enemy Destroyed!") == 0);
    }
}
