/*
 * Runs a flamethrower turret at the origin of a weapon yard against dummy enemies placed around
 * it. The tests follow one chain: a search picks a target within range, the head turns to it,
 * emission goes on once it is faced, and the particles then strike whatever is in their way. Time
 * passes only through the yard's Frames and Seconds, so each test waits long enough for the step
 * it checks.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.FireTuret;

namespace Rampart.Game.Tests.Weapons;

/// <summary>The flamethrower on its own in the yard: when the flame lights, what it burns, what it leaves alone.</summary>
public class FlamethrowerTests
{
    private static FlamethrowerTurret Flamer(WeaponFixture yard, Template? template = null) =>
        yard.Place(template ?? FlamethrowerTemplates.Levels[0], Vector3.Zero).GetComponent<FlamethrowerTurret>()!;

    /// <summary>
    /// All three are needed: an effect can be playing with emission off, or be switched on before
    /// it has put out a particle.
    /// </summary>
    private static bool Burning(FlamethrowerTurret flamer) =>
        flamer.flameParticles!.IsPlaying && flamer.flameParticles.EmissionEnabled && flamer.flameParticles.ParticleCount > 0;

    // An enemy straight along an axis, this far inside (negative) or beyond the level-0 reach.
    [Theory]
    [InlineData(1f, 0f, -2f, true)]
    [InlineData(0f, -1f, -1f, true)]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(-1f, 0f, 0.5f, false)]
    public void The_flame_burns_at_the_nearest_enemy_within_range_and_never_farther(float x, float z, float beyond, bool lit)
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard);
        Assert.Equal(FlamethrowerTemplates.Range[0], flamer.range);
        // The direction has length 1, so the distance is the range plus the offset: -1 puts the
        // enemy one unit inside the reach, and 0.5 just outside it.
        yard.Dummy(new Vector3(x, 0f, z) * (flamer.range + beyond));
        yard.Seconds(2f);

        Assert.Equal(lit, flamer.Target != null);
        Assert.Equal(lit, Burning(flamer));
    }

    [Fact]
    public void A_new_enemy_is_engaged_at_the_next_search_and_a_destroyed_one_puts_the_flame_out_at_once()
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard);
        // This lets the first search pass with nothing to find, so the enemy has to wait for a
        // later one.
        yard.Seconds(0.6f);
        var enemy = yard.Dummy(new Vector3(0f, 0f, 4f));
        int frames = 0;
        while (flamer.Target == null && frames < 60)
        {
            yard.Frames(1);
            frames++;
        }
        // At 60 frames a second, 31 frames is a search about every half second plus one frame of
        // slack. The cap of 60 in the loop stops it from hanging if no target is found.
        Assert.InRange(frames, 1, 31);
        yard.Seconds(0.5f);
        Assert.True(Burning(flamer));

        yard.Runtime.DestroyNow(enemy);
        yard.Frames(1);
        // Only emission is checked here, as particles already in the air may outlast it.
        Assert.False(flamer.flameParticles!.EmissionEnabled);
    }

    [Fact]
    public void An_enemy_straight_above_counts_as_faced()
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard);
        // Straight above leaves no horizontal direction to turn to, yet the flame must still
        // light.
        yard.Dummy(new Vector3(0f, 5f, 0f));
        yard.Seconds(1f);
        Assert.NotNull(flamer.Target);
        Assert.True(flamer.flameParticles!.EmissionEnabled && flamer.flameParticles.IsPlaying);
    }

    [Fact]
    public void An_enemy_behind_is_burnt_only_once_the_head_has_turned_to_it()
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard);
        yard.Dummy(new Vector3(0f, 0f, -4f));
        yard.Frames(2);
        Assert.NotNull(flamer.Target);
        // Two frames are enough to pick the target but not to turn the head half round, so
        // targeting and burning are seen apart.
        Assert.False(flamer.flameParticles!.EmissionEnabled);
        yard.Seconds(2f);
        Assert.True(Burning(flamer));
    }

    /// <summary>A flamethrower whose flame the designer left burning in the template.</summary>
    private static readonly Template AlreadyBurning = new("AlreadyBurning", () =>
    {
        var weapon = FlamethrowerTemplates.Levels[0].Build();
        var flame = weapon.GetComponentInChildren<ParticleEffect>()!;
        // Emission is on before the turret first runs, so facing an enemy does not change it from
        // off to on, and that change is what lights the flame.
        flame.EmissionEnabled = true;
        flame.PlayOnStart = true;
        return weapon;
    });

    [Fact]
    public void A_flame_left_burning_in_the_template_lights_only_after_the_head_has_once_faced_away()
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard, AlreadyBurning);
        var flame = flamer.flameParticles!;
        var enemy = yard.Dummy(new Vector3(0f, 0f, 4f));
        yard.Seconds(1.5f);
        Assert.NotNull(flamer.Target);
        Assert.False(flame.IsPlaying);
        Assert.Equal(0, flame.ParticleCount);

        // One frame facing away switches emission off; turning back lights it.
        enemy.Transform.Position = new Vector3(0f, 0f, -4f);
        // One frame is too short for the head to follow the enemy round, so the turret sees it as
        // not faced.
        yard.Frames(1);
        Assert.False(flame.EmissionEnabled);
        yard.Seconds(2.5f);
        Assert.True(Burning(flamer));
    }

    [Fact]
    public void Particles_on_a_tagged_enemy_without_health_write_the_warning_and_on_scenery_nothing()
    {
        using var yard = new WeaponFixture();
        var flamer = Flamer(yard);
        yard.Dummy(new Vector3(0f, 0f, 5f));
        // The wall stands halfway to the enemy and takes the particles, so the missing warning
        // covers scenery alone.
        var wall = yard.Wall(new Vector3(0f, 1.5f, 2.5f), new Vector3(8f, 4f, 0.3f), "Untagged");
        yard.Seconds(2f);
        Assert.True(Burning(flamer));
        Assert.False(yard.Host.Log.Contains(FlamethrowerDamage.NoHealthWarning));

        yard.Runtime.DestroyNow(wall);
        yard.Seconds(1f);
        Assert.True(yard.Host.Log.Contains(FlamethrowerDamage.NoHealthWarning));
        // The log checks use the constant itself and would pass with any wording, so the exact
        // text is pinned here.
        Assert.Equal("Düşmanda 'EnemyHealth' scripti bulunamadı!", FlamethrowerDamage.NoHealthWarning);
    }
}
