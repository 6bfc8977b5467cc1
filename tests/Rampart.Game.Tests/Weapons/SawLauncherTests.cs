using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Tests.Weapons;

/// <summary>The saw launcher on its own in the yard: when it throws, how its saws grow, leave, slide and go.</summary>
public class SawLauncherTests
{
    private static SawTower Launcher(WeaponFixture yard, int level = 0, Template? template = null) =>
        yard.Place(template ?? SawLauncherTemplates.Levels[level], Vector3.Zero).GetComponent<SawTower>()!;

    /// <summary>Lets an enemy stand near the launcher until the first volley, then sends it far away.</summary>
    private static void Volley(WeaponFixture yard)
    {
        var enemy = yard.Dummy(new Vector3(3f, 0f, -6f), "Visitor");
        int frames = 0;
        while (yard.Count<SawMover>() == 0 && frames++ < 400) yard.Frames(1);
        yard.Runtime.DestroyNow(enemy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_saw_draws_as_its_blade_and_hub_and_the_blade_casts_the_discs_shadow(int level)
    {
        var saw = SawTemplates.Levels[level].Build();
        var renderers = saw.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        Assert.Equal(2, renderers.Count);
        var blade = Assert.Single(renderers, r => r.ShadowMesh != null);
        // The teeth stand out of the disc; the shadow is the disc's alone, within the blade's bounds.
        Assert.True(blade.Mesh!.TriangleCount > blade.ShadowMesh!.TriangleCount);
        Assert.True(blade.ShadowMesh.BoundsMax.Length() < blade.Mesh.BoundsMax.Length());
        Assert.Same(blade.ShadowMesh, SawTemplates.Levels[level].Build().GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Single(r => r.ShadowMesh != null).ShadowMesh);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_blades_teeth_are_drawn_as_the_halves_that_stand_out_of_its_disc(int level)
    {
        var blade = SawTemplates.Levels[level].Build().GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Single(r => r.ShadowMesh != null).Mesh!;
        float rim = SawTemplates.Diameter[level] / 2f, tip = rim + 0.09f / MathF.Sqrt(2f);
        int teeth = 0;
        foreach (var p in blade.Positions)
        {
            // Round the blade's middle (its disc lies across Z) there are the caps' centres, the rim and the teeth's
            // corners beside it, and the teeth's tips; a sunk half of a tooth would put corners inside the rim.
            float r = new Vector2(p.X, p.Y).Length();
            Assert.True(r < 1e-4f || (r > rim - 0.001f && r < rim + 0.006f) || MathF.Abs(r - tip) < 1e-3f, $"a vertex {r:0.000} from the middle");
            if (MathF.Abs(r - tip) < 1e-3f) teeth++;
        }
        // Each tip is a corner of both faces, and of both sides that meet there at each face.
        Assert.Equal((8 + 2 * level) * 6, teeth);
    }

    [Theory]
    [InlineData(2.9f, 0)]
    [InlineData(3.1f, 1)]
    public void Only_a_full_period_of_enemy_presence_throws_a_volley(float presence, int volleys)
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard);
        // The launcher's own default period, whatever the level's template is tuned to.
        launcher.fireRate = new SawTower().fireRate;
        var enemy = yard.Dummy(new Vector3(0f, 0f, -5f));
        yard.Seconds(presence);
        enemy.Transform.Position = new Vector3(0f, 0f, -40f);
        yard.Seconds(0.5f);
        Assert.Equal(volleys * launcher.spawnPoints.Length, yard.Count<SawMover>());
        Assert.Equal(0f, launcher.Timer);
    }

    [Fact]
    public void One_frame_without_an_enemy_starts_the_count_again()
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard);
        launcher.fireRate = new SawTower().fireRate;
        var enemy = yard.Dummy(new Vector3(0f, 0f, -5f));
        yard.Seconds(2f);
        enemy.Transform.Position = new Vector3(0f, 0f, -40f);
        yard.Frames(1);
        enemy.Transform.Position = new Vector3(0f, 0f, -5f);
        yard.Seconds(2f);
        Assert.Equal(0, yard.Count<SawMover>());
        yard.Seconds(1.1f);
        Assert.Equal(launcher.spawnPoints.Length, yard.Count<SawMover>());
    }

    [Fact]
    public void A_volley_grows_a_saw_at_every_spawn_point_then_sends_each_its_own_way_along_the_floor()
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard, level: 2);
        Assert.True(launcher.spawnPoints.Length >= 4);
        // Each spawn point faces its own way round the launcher.
        var expected = launcher.spawnPoints.Select(p => Heading(p!.Forward)).OrderBy(h => h).ToArray();
        Assert.Equal(expected.Length, expected.Distinct().Count());
        Volley(yard);
        yard.Frames(1);
        var saws = yard.Runtime.FindAll<SawMover>();
        Assert.Equal(launcher.spawnPoints.Length, saws.Count);
        foreach (var saw in saws)
        {
            Assert.Contains(saw.Transform.Parent, launcher.spawnPoints);
            Assert.True(saw.Transform.LocalScale.X < 0.5f, "a new saw starts small");
            Assert.True(saw.GetComponent<RigidBody>()!.IsKinematic);
        }

        yard.Seconds(2f);
        var speeds = new List<float>();
        foreach (var saw in saws) speeds.Add(new Vector2(saw.GetComponent<RigidBody>()!.Velocity.X, saw.GetComponent<RigidBody>()!.Velocity.Z).Length());
        yard.Seconds(0.5f);
        var headings = new List<float>();
        int index = 0;
        foreach (var saw in saws)
        {
            Assert.True(saw.Launched);
            Assert.Null(saw.Transform.Parent);
            Assert.Equal(1f, saw.Transform.LocalScale.X, 3);
            var body = saw.GetComponent<RigidBody>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.Interpolate && body.ContinuousCollision);
            var flat = new Vector2(body.Velocity.X, body.Velocity.Z);
            // The floor's grip turns the slide into a roll, which then keeps its speed.
            Assert.True(flat.Length() > saw.speed * 0.5f, $"the saw rolls on at {flat.Length()}");
            Assert.True(flat.Length() > speeds[index++] * 0.9f, $"the saw slowed from {speeds[index - 1]} to {flat.Length()}");
            Assert.InRange(saw.Transform.Position.Y, 0f, SawTemplates.Diameter[2]);
            headings.Add(Heading(body.Velocity));
        }
        headings.Sort();
        Assert.Equal(expected, headings);
    }

    /// <summary>A direction's compass heading over the floor, to the nearest 5 degrees, from 0 up to 360.</summary>
    private static float Heading(Vector3 direction) =>
        (MathF.Round(Rotations.ToEuler(Rotations.LookRotation(direction with { Y = 0f })).Y / 5f) * 5f % 360f + 360f) % 360f;

    [Fact]
    public void A_saw_leaves_the_way_its_spawn_point_faces_at_launch_not_at_spawn()
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard);
        Volley(yard);
        yard.Seconds(0.2f);
        launcher.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        yard.Seconds(0.6f);
        var body = yard.Runtime.FindFirst<SawMover>()!.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.X > 5f && MathF.Abs(body.Velocity.Z) < 0.5f, $"velocity {body.Velocity}");
    }

    /// <summary>A level-1 launcher whose spawn point is tilted by a pitch, degrees (negative: up).</summary>
    private static Template Tilted(float pitch) => new("TiltedLauncher", () =>
    {
        var launcher = SawLauncherTemplates.Levels[0].Build();
        launcher.GetComponent<SawTower>()!.spawnPoints[0]!.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
        return launcher;
    });

    [Theory]
    [InlineData(-35f, true)]
    [InlineData(40f, true)]
    [InlineData(-90f, false)]
    public void A_tilted_spawn_point_still_sends_the_saw_off_level_at_full_speed_and_one_facing_up_lets_it_drop(float pitch, bool moving)
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard, template: Tilted(pitch));
        Volley(yard);
        var sawObject = yard.Runtime.FindFirst<SawMover>()!;
        while (!sawObject.Launched) yard.Frames(1);
        var v = sawObject.GetComponent<RigidBody>()!.Velocity;
        var flat = new Vector2(v.X, v.Z).Length();
        if (moving) Assert.Equal(sawObject.speed, flat, 1);
        else Assert.True(flat < 0.01f, $"horizontal speed {flat}");
        Assert.True(v.Y <= 0.2f, "no saw is thrown upwards");
    }

    [Fact]
    public void A_saw_is_gone_growth_plus_lifetime_after_its_spawn_whatever_it_met()
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard);
        Volley(yard);
        var mover = yard.Runtime.FindFirst<SawMover>()!;
        float life = mover.growDuration + mover.lifeTime;
        yard.Seconds(life - 0.1f);
        Assert.True(WeaponFixture.InPlay(mover));
        yard.Seconds(0.2f);
        Assert.False(WeaponFixture.InPlay(mover));
    }

    [Fact]
    public void A_saw_thrown_out_of_the_arena_leaves_play_once_it_has_fallen_below_it_and_comes_back_whole()
    {
        using var yard = new WeaponFixture();
        var template = SawTemplates.Levels[0];
        // Beyond the floor's edge: launched, it falls into nothing.
        var saw = ObjectPool.Take(yard.Runtime, template, new Vector3(150f, 1f, 0f), Quaternion.Identity).GetComponent<SawMover>()!;
        yard.Seconds(saw.growDuration + 0.5f);
        Assert.True(WeaponFixture.InPlay(saw), "still falling past the floor's height");
        Assert.True(saw.Transform.Position.Y > saw.belowHeight);
        yard.Seconds(1f);
        Assert.False(WeaponFixture.InPlay(saw), $"a saw at {saw.Transform.Position} is still in play");

        // Taken again over the floor, the same saw grows, flies and lives its whole life.
        var again = ObjectPool.Take(yard.Runtime, template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<SawMover>()!;
        Assert.Same(saw, again);
        yard.Seconds(again.growDuration + again.lifeTime - 0.1f);
        Assert.True(WeaponFixture.InPlay(again));
        Assert.True(again.Launched);
        yard.Seconds(0.2f);
        Assert.False(WeaponFixture.InPlay(again));
    }

    [Fact]
    public void A_level_up_raises_damage_and_spin_and_says_so()
    {
        using var yard = new WeaponFixture();
        var saw = new SceneObject("Saw").AddComponent(new RollingSawProjectile());
        yard.Runtime.Spawn(saw.SceneObject);
        saw.LevelUp();
        Assert.Equal(2, saw.level);
        Assert.Equal(30f, saw.damage);
        Assert.Equal(600f, saw.rotationSpeed);
        Assert.True(yard.Host.Log.Contains("Blade upgraded to Level 2! New Damage: 30"));
        saw.LevelUp();
        Assert.True(yard.Host.Log.Contains("Blade upgraded to Level 3! New Damage: 45"));
    }

    [Fact]
    public void The_blade_spins_about_its_own_axis()
    {
        using var yard = new WeaponFixture();
        var launcher = Launcher(yard);
        Volley(yard);
        var saw = yard.Runtime.FindFirst<RollingSawProjectile>()!;
        var before = saw.bladeVisual!.LocalRotation;
        yard.Seconds(0.25f);
        float turned = Rotations.Angle(before, saw.bladeVisual.LocalRotation);
        Assert.True(turned > 30f, $"turned {turned}");
        // The axle stays where it was: only the spin about the blade's own Z changed.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, before), Vector3.Transform(Vector3.UnitZ, saw.bladeVisual.LocalRotation)), 3);
    }
}
