using System.Numerics;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Weapons;

/// <summary>
/// The turrets' reach and the saws' blades heed enemies alone, so the physics world does not look for their overlaps
/// with anything else: the whole tower at work in a crowd plays the same to the bit either way.
/// </summary>
public class TriggerNewsTests
{
    [Fact]
    public void A_full_tower_in_a_crowd_plays_the_same_whether_unheeded_overlaps_are_looked_for_or_not()
    {
        var looked = Fight(lookForUnheeded: true);
        var spared = Fight(lookForUnheeded: false);
        // The fight was one: saws flying through the turrets' reach and each other, enemies cut and shot.
        Assert.True(looked.Saws > 10, $"{looked.Saws} saws out");
        Assert.True(looked.Lost > 0f);
        Assert.True(spared.Pairs < looked.Pairs, $"{spared.Pairs} trigger pairs against {looked.Pairs}");
        Assert.Equal(looked.Hash, spared.Hash);
        Assert.Equal(looked.Lost, spared.Lost);
    }

    private static (string Hash, float Lost, int Saws, int Pairs) Fight(bool lookForUnheeded)
    {
        int[] weapons = { Catalogue.GunTurret, Catalogue.Flamethrower, Catalogue.SawLauncher, Catalogue.GunTurret };
        var saved = new List<(string, int)> { ("OwnedBlockCount", weapons.Length), ("Part_Saw", Catalogue.BodySawPart), ("BodyWeaponLevel", 2) };
        for (int i = 0; i < weapons.Length; i++) saved.AddRange([($"Block_{i}_Type", weapons[i]), ($"Block_{i}_Level", 2)]);
        using var run = RunFixture.OpenWithoutWaves(saved.ToArray());
        var runtime = run.Runtime;
        var physics = runtime.GetModule<PhysicsWorld>()!;
        physics.LookForUnheededOverlaps = lookForUnheeded;
        var random = new Random(5);
        var enemies = new List<EnemyHealth>();
        var centre = run.Car.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            float a = (float)(random.NextDouble() * MathF.Tau), r = 6f + (float)random.NextDouble() * 5f;
            var enemy = runtime.Instantiate(EnemyTemplate.Enemy, centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), Quaternion.Identity);
            var ai = enemy.GetComponent<EnemyAI>()!;
            ai.initialAttackDelay = 1e9f;
            ai.timeBetweenAttacks = 1e9f;
            var health = enemy.GetComponent<EnemyHealth>()!;
            health.maxHealth = 1e7f;
            enemies.Add(health);
        }
        int pairs = 0;
        for (int frame = 0; frame < 420; frame++)
        {
            run.Host.Frame(1f / 60f);
            pairs += physics.TriggerPairCount;
        }
        float lost = 0f;
        foreach (var enemy in enemies) lost += enemy.maxHealth - enemy.currentHealth;
        int saws = 0;
        foreach (var saw in runtime.FindAll<SawMover>()) if (saw.IsActiveAndEnabled) saws++;
        return (AutoPlayer.StateHash(runtime), lost, saws, pairs);
    }
}
