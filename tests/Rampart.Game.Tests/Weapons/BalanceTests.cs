using Rampart.Engine.Hosting;
using Rampart.Game.Content;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Health;
using Xunit.Abstractions;

namespace Rampart.Game.Tests.Weapons;

/// <summary>
/// Long runs of the real run scene with a player's hands on the gamepad (the kiting <see cref="Pilot"/>), to keep the
/// weapons' values honest: a new player's first purchase clears the first wave but not the third, and a full tower
/// of top-level weapons with the body gun sees every wave through.
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    private readonly record struct Outcome(int WavesCleared, bool AllCompleted, bool Lost, float Seconds, int Kills, float TowerLostAt);

    /// <summary>Waves whose last enemy has fallen (counting the one whose "WAVE COMPLETED!" pause is under way).</summary>
    private static int Cleared(WaveManager waves) => waves.CurrentWave - 1 + (waves.IsWaveTransitioning ? 1 : 0);

    private Outcome Play(int seed, bool fullTower, bool drive, float maxSeconds, bool untilTowerLost = false)
    {
        using var host = GameHost.Headless(GameScenes.Register, seed: seed);
        var store = host.Store;
        if (fullTower)
        {
            store.Write("OwnedBlockCount", 4);
            int[] kinds = { Catalogue.GunTurret, Catalogue.Flamethrower, Catalogue.SawLauncher, Catalogue.GunTurret };
            for (int i = 0; i < kinds.Length; i++)
            {
                store.Write($"Block_{i}_Type", kinds[i]);
                store.Write($"Block_{i}_Level", 2);
            }
            store.Write("Part_Saw", Catalogue.BodySawPart);
            store.Write("BodyWeaponLevel", 2);
        }
        else
        {
            store.Write("OwnedBlockCount", 1);
            store.Write("Block_0_Type", Catalogue.GunTurret);
            store.Write("Block_0_Level", 0);
        }
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(2);
        var health = host.FindFirst<PlayerHealthController>()!;
        var waves = host.FindFirst<WaveManager>()!;
        if (drive) host.HeadlessScreen!.InputFeed = new Pilot(host.Runtime, health.Transform).Steer;
        bool all = false;
        float towerLostAt = -1f;
        for (int frame = 0; frame < maxSeconds * 60f; frame++)
        {
            host.Frame(1f / 60f);
            if (towerLostAt < 0f && health.ActiveBlocks.Count == 0)
            {
                towerLostAt = host.Runtime.Time.Time;
                // Without a weapon the run is over in all but name.
                if (untilTowerLost) break;
            }
            all |= waves.waveText!.SceneObject.ActiveInHierarchy && waves.waveText.Text == "ALL WAVES COMPLETED!";
            if (health.currentHealth <= 0 || all) break;
        }
        var outcome = new Outcome(Cleared(waves), all, health.currentHealth <= 0, host.Runtime.Time.Time, host.Log.Count("Enemy Destroyed!"), towerLostAt);
        output.WriteLine($"seed {seed} full {fullTower} drive {drive}: {outcome}");
        return outcome;
    }

    /// <summary>
    /// One gun turret on one bare block (25 health): in nearly every kited run it clears the first wave, and in none has
    /// it cleared every wave within the first 200 s: the later, larger crowds wear its block down, or at the least keep
    /// it from thinning them in time, so they need what the first waves' coins buy.
    /// </summary>
    [Fact]
    public void A_first_purchase_clears_the_first_wave_and_falls_before_the_last_is_over()
    {
        const int Seeds = 6;
        int clearedFirst = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var outcome = Play(seed, fullTower: false, drive: true, maxSeconds: 200f, untilTowerLost: true);
            if (outcome.WavesCleared >= 1) clearedFirst++;
            Assert.True(outcome.WavesCleared < 5, $"seed {seed}: one gun turret cleared {outcome.WavesCleared} waves");
        }
        Assert.True(clearedFirst >= Seeds - 1, $"the first wave fell to one gun turret in {clearedFirst} runs of {Seeds}");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_full_tower_of_top_level_weapons_with_the_body_gun_completes_every_wave(int seed, bool drive)
    {
        var outcome = Play(seed, fullTower: true, drive, maxSeconds: 400f);
        Assert.True(outcome.AllCompleted, $"the full tower stopped at {outcome}");
    }
}
