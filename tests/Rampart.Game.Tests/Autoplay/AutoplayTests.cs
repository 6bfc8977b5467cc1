/*
 * Plays the game headless through an AutoPlayer and checks what its driving, parking, coin
 * collecting, shopping and restarting lead to. The first three tests get a host and an attached
 * player from Run, step frames of a sixtieth of a second, then read the player's counters, the
 * active scene and the store. The determinism test builds a fresh host for each play and compares
 * state hashes, and the soak test hands the whole job to SoakRun.Play. In each setup the money is
 * stored before the scene loads, and the player is attached after it.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.Player.Health;
using Xunit.Abstractions;

namespace Rampart.Game.Tests.Autoplay;

public class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The player's settings are in place
    /// before the caller steps its first frame.
    /// </summary>
    private static (GameHost, AutoPlayer) Run(int seed, bool brave = false, float homeAfter = 150f, int money = 0)
    {
        var host = GameHost.Headless(GameScenes.Register, seed: seed);
        host.Store.Write("PlayerMoney", money);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        var player = AutoPlayer.Attach(host.Runtime);
        player.braveEveryOtherRun = brave;
        player.homeAfterSeconds = homeAfter;
        return (host, player);
    }

    [Fact]
    public void A_careful_run_circles_clear_of_the_crowd_then_parks_on_the_pad_and_goes_home()
    {
        var (host, player) = Run(seed: 3, homeAfter: 40f);
        using (host)
        {
            var health = host.FindFirst<PlayerHealthController>()!;
            var car = health.Transform;
            float travelled = 0f;
            var last = car.Position;
            // 40 * 60 frames of 1/60 s make 40 simulated seconds, the same as homeAfter, so this
            // loop covers the stretch before the drive home.
            for (int i = 0; i < 40 * 60; i++)
            {
                host.Frame(1f / 60f);
                // Adds up the path frame by frame, because a car that circles may end close to
                // where it began.
                travelled += Vector3.Distance(last, car.Position);
                last = car.Position;
                // This is the squared length, so the stick itself stays within about 0.99 to 1.01:
                // full deflection on every frame.
                Assert.True(player.Stick.LengthSquared() is > 0.98f and < 1.02f, $"stick {player.Stick} at frame {i}");
            }
            Assert.True(travelled > 150f, $"only {travelled} travelled");
            // Standing still, ten enemies striking ten a second would finish the car in a few seconds.
            Assert.True(health.currentHealth >= 50, $"health {health.currentHealth}: it let the crowd catch it");
            Assert.True(host.Runtime.FindAll<Rampart.Game.Scripts.Enemy.EnemyAI>().Count > 0, "the waves should have sent enemies by now");

            // Then home: the pad's countdown takes it back to the garage.
            for (int i = 0; i < 40 * 60 && host.Runtime.Scenes.ActiveSceneName == GameScenes.GameScene; i++) host.Frame(1f / 60f);
            // The loop above also ends when its frames run out, so the scene has to be checked
            // here.
            Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveSceneName);
            host.Frame(1f / 60f);
            Assert.Equal(1, player.HomeComings);
            Assert.Equal(0, player.GameOvers);
        }
    }

    [Fact]
    public void It_picks_up_coins_near_its_way()
    {
        var (host, player) = Run(seed: 5);
        using (host)
        {
            host.RunSeconds(1f);
            var car = host.FindFirst<PlayerHealthController>()!.Transform.Position;
            // Six coins stand 60 degrees apart on a circle of radius 20 around the world origin:
            // the first at (20, 1, 0), the next near (10, 1, 17.3).
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6f;
                host.Runtime.Instantiate(CoinTemplate.Coin, new Vector3(MathF.Cos(a) * 20f, 1f, MathF.Sin(a) * 20f), Quaternion.Identity);
            }
            host.RunSeconds(40f);
            // The store began at 0, so the sum must be exactly six coins' worth; a missed coin or
            // any other income fails.
            Assert.Equal(6 * CoinTemplate.Coin.Build().GetComponent<Scripts.Player.Coin.CoinController>()!.coinValue, host.Store.Read("PlayerMoney"));
            _ = (player, car);
        }
    }

    [Fact]
    public void After_a_game_over_it_plays_again_or_shops_then_plays()
    {
        var (host, player) = Run(seed: 11, brave: true, money: 300);
        using (host)
        {
            // Tests the condition before each frame, so one that already holds costs no frames,
            // and tests it again after the last. A limit of 10 seconds means at most 600 frames.
            bool Until(Func<bool> done, float seconds)
            {
                for (int i = 0; i < seconds * 60 && !done(); i++) host.Frame(1f / 60f);
                return done();
            }
            // The car (with no tower) is struck down after a while of play, whoever is winning.
            void Lose()
            {
                host.RunSeconds(10f);
                host.FindFirst<PlayerHealthController>()?.TakeDamage(1_000_000);
            }
            // Puts the drive home far beyond this test's length, so that only the blow in Lose
            // ends a run.
            player.homeAfterSeconds = 1000f;
            Lose();
            Assert.True(Until(() => player.GameOvers == 1, 10f), $"no game over in {player.Runs} runs");
            int runs = player.Runs;
            Assert.True(Until(() => player.Runs == runs + 1, 20f), "it did not press restart");
            Assert.Equal(1f, host.Runtime.Time.TimeScale);
            // The second game over takes it to the garage, where it spends what it has before the next run.
            Lose();
            Assert.True(Until(() => player.GameOvers == 2, 10f), "no second game over");
            Assert.True(Until(() => host.Runtime.Scenes.ActiveSceneName == GameScenes.MainMenu, 5f), "it did not go to the garage");
            // Counted on arrival, so that only presses made during this garage visit satisfy the
            // last check.
            int presses = player.GaragePresses;
            Assert.True(Until(() => player.Runs == runs + 2, 30f), "it did not start a run from the garage");
            Assert.True(player.GaragePresses > presses, "it pressed nothing in the garage");
        }
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_the_same_state()
    {
        string Play(int seed)
        {
            using var host = GameHost.Headless(GameScenes.Register, seed: seed);
            host.Store.Write("PlayerMoney", 300);
            Assert.True(host.LoadScene(GameScenes.MainMenu));
            AutoPlayer.Attach(host.Runtime);
            host.RunFrames(5000);
            Assert.Equal(GameScenes.GameScene, host.Runtime.Scenes.ActiveSceneName);
            return AutoPlayer.StateHash(host.Runtime);
        }
        // The third play uses another seed, so a hash that ignored the state could not pass both
        // checks.
        string first = Play(21), second = Play(21), other = Play(22);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Soak_runs_back_to_back_without_a_fault()
    {
        // An unset or unreadable variable gives 6 minutes. The invariant culture makes "0.5" half
        // a minute on any machine.
        float minutes = float.TryParse(Environment.GetEnvironmentVariable("RAMPART_SOAK_MINUTES"), System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 6f;
        var folder = Path.Combine(Path.GetTempPath(), "rampart-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var soak = SoakRun.Play(minutes, seed: 17, folder);
            output.WriteLine(soak.ToString());
            Assert.Empty(soak.Problems);
            Assert.True(soak.Runs >= 2, soak.ToString());
            Assert.True(soak.GameOvers + soak.HomeComings >= 1, soak.ToString());
            Assert.True(soak.GaragePresses > 0, soak.ToString());
            Assert.True(soak.MemorySpread() <= 0.05, soak.ToString());
        }
        finally
        {
            // A folder that is missing or still in use must not hide the test's own failure behind
            // a clean-up exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
