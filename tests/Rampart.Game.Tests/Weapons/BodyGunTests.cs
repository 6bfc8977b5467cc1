using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.BodyAttachment;

namespace Rampart.Game.Tests.Weapons;

/// <summary>The body gun on its own in the yard: what its ray sees, how often it fires, what stops its bullets.</summary>
public class BodyGunTests
{
    private static readonly Vector3 GunAt = new(0f, 0.8f, 0f);

    private static PlayerCoolGun Gun(WeaponFixture yard, int level = 0) =>
        yard.Place(BodyGunTemplates.Levels[level], GunAt).GetComponent<PlayerCoolGun>()!;

    /// <summary>Runs the yard for a while and notes when bullets were fired (a bullet in play that was not the frame before).</summary>
    private static List<float> ShotTimes(WeaponFixture yard, float seconds)
    {
        var before = new HashSet<GunBullet>();
        var now = new HashSet<GunBullet>();
        var times = new List<float>();
        for (int frame = 0; frame < seconds * 60f; frame++)
        {
            yard.Frames(1);
            now.Clear();
            foreach (var bullet in yard.Runtime.FindAll<GunBullet>())
                if (now.Add(bullet) && !before.Contains(bullet)) times.Add(yard.Runtime.Time.Time);
            (before, now) = (now, before);
        }
        return times;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void With_an_enemy_on_the_ray_the_gun_fires_at_once_and_then_every_period(int level)
    {
        using var yard = new WeaponFixture();
        var gun = Gun(yard, level);
        yard.Dummy(new Vector3(0f, 0f, 8f));
        var times = ShotTimes(yard, 1.1f);
        // A shot comes on the first frame at or after its time: one at once, then one every whole number of frames.
        int period = (int)MathF.Ceiling(gun.fireRate * 60f - 0.001f);
        int shots = 1 + (int)(1.1f * 60f - 1f) / period;
        Assert.InRange(times.Count, shots - 1, shots + 1);
        Assert.True(times[0] <= 3f / 60f, "the first shot comes at once");
        // Frames are 1/60 s apart: a shot comes on the first frame at or after its time.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], gun.fireRate - 0.001f, gun.fireRate + 1f / 60f + 0.001f);
    }

    [Theory]
    [InlineData(1.6f, 6f)]
    [InlineData(0f, 25f)]
    [InlineData(0f, -6f)]
    public void An_enemy_beside_behind_or_beyond_the_ray_is_never_shot_at(float x, float z)
    {
        using var yard = new WeaponFixture();
        Gun(yard);
        yard.Dummy(new Vector3(x, 0f, z));
        Assert.Empty(ShotTimes(yard, 1f));
    }

    [Theory]
    [InlineData("Untagged", false, true)]
    [InlineData("Player", false, true)]
    [InlineData("Bullet", false, true)]
    [InlineData("Zone", true, true)]
    [InlineData(Arena.SceneryTag, false, false)]
    [InlineData("Crate", false, false)]
    public void A_bullet_keeps_flying_through_the_car_bullets_untagged_things_and_triggers_and_stops_at_tagged_scenery(string tag, bool trigger, bool passes)
    {
        using var yard = new WeaponFixture();
        var gun = Gun(yard);
        yard.Wall(new Vector3(0f, 1f, 4f), new Vector3(4f, 3f, 0.5f), tag, trigger);
        yard.Dummy(new Vector3(0f, 0f, 13f));
        var times = ShotTimes(yard, 0.05f);
        Assert.Single(times);
        // That one shot alone is followed.
        gun.Enabled = false;
        // 0.25 s after the shot the bullet has flown 10 units: past the wall, not yet at the enemy.
        yard.Seconds(0.2f);
        var bullet = yard.Runtime.FindFirst<GunBullet>();
        Assert.Equal(passes, bullet != null);
        if (passes) Assert.InRange(bullet!.Transform.Position.Z, 5f, 12.5f);
    }

    private static Template StandingBullet(float speed) => new("StandingBullet", () =>
    {
        var shot = BulletTemplates.BodyGun[0].Build();
        shot.GetComponent<GunBullet>()!.speed = speed;
        return shot;
    });

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 20f, false)]
    public void Contacts_in_a_bullets_first_twentieth_of_a_second_are_ignored_even_with_an_enemy(float distance, float speed, bool survives)
    {
        using var yard = new WeaponFixture();
        yard.Dummy(new Vector3(0f, 0f, distance));
        var bullet = yard.Place(StandingBullet(speed), new Vector3(0f, 1f, 0f)).GetComponent<GunBullet>()!;
        yard.Seconds(0.5f);
        Assert.Equal(survives, WeaponFixture.InPlay(bullet));
    }

    [Fact]
    public void A_bullet_that_meets_nothing_is_gone_after_its_lifetime()
    {
        using var yard = new WeaponFixture();
        var bullet = yard.Place(BulletTemplates.BodyGun[0], new Vector3(0f, 1f, 0f)).GetComponent<GunBullet>()!;
        yard.Seconds(bullet.lifeTime - 0.1f);
        Assert.True(WeaponFixture.InPlay(bullet));
        Assert.True(bullet.Transform.Position.Z > 30f, "it flies straight on along its forward");
        yard.Seconds(0.2f);
        Assert.False(WeaponFixture.InPlay(bullet));
    }
}
