using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Arena;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The fight on the real run scene, headless. A crowd of 35, 100 and 1000 enemies chasing the parked car: their chase
/// over the walkable ground, their walk and lunge animation, their strikes on the car and its contact zone (the car's
/// health is topped up so the run never ends, and its body is held still), each weighed against the same run with no
/// enemy. The spike traps are switched off in both: enemies killed on them would drop coins and thin the crowd, so the
/// frame would weigh kills, coins and a shrinking crowd instead of the crowd it names. And the frame in which 25 coins are collected, every coin written and flushed to a progress file, weighed
/// against the same burst with no wallet in the scene.
/// </summary>
public sealed class FightScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Crowd(35, 0.6);
        yield return new Crowd(100, 1.5);
        yield return new Crowd(1000, 8.0);
        yield return new CoinBurst(withWallet: true);
    }

    /// <summary>The run scene with its wave director off, in a folder of its own for the progress file.</summary>
    private static (GameHost Host, DirectoryInfo Folder) OpenRun()
    {
        var folder = Directory.CreateTempSubdirectory("rampart-bench-fight-");
        var host = GameHost.Headless(GameScenes.Register, store: ProgressStore.Open(folder.FullName), seed: 11);
        if (!host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        host.FindFirst<WaveManager>()!.Enabled = false;
        host.RunFrames(2);
        return (host, folder);
    }

    /// <summary>
    /// The crowd at the car; its anchor is the same run with no enemy in it (the car parked, the screen, the hazards),
    /// so the ratio is what the crowd adds to a frame.
    /// </summary>
    private sealed class Crowd(int enemies, double goalMs) : IBenchScenario
    {
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private PlayerHealthController? _health;
        private int _struckFrom;

        public string Name => enemies == 0 ? "fight: the run with no enemy" : $"fight: {enemies} enemies at the parked car";

        public int Objects => enemies;

        // About ten seconds of play at least: the crowd has walked in, the first ones strike, the rest press around them.
        public int WarmupFrames => 600;

        public IBenchScenario? Anchor => enemies == 0 ? null : new Crowd(0, 0);

        public BenchGoal? Goal => enemies == 0 ? null : new BenchGoal(MaxMs: goalMs, MaxBytes: 0);

        public Runtime? Runtime => _host?.Runtime;

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_host == null || enemies == 0) yield break;
            int inReach = 0;
            foreach (var ai in _host.Runtime.FindAll<EnemyAI>()) if (ai.IsInRange) inReach++;
            yield return ("enemies within reach of the car", inReach);
            yield return ("health points struck since set-up", _struckFrom);
            yield return ("enemies alive", _host.Runtime.FindAll<EnemyAI>().Count);
        }

        public void Setup()
        {
            (_host, _folder) = OpenRun();
            _health = _host.FindFirst<PlayerHealthController>()!;
            foreach (var trap in _host.Runtime.FindAll<SpikeTrap>()) trap.Enabled = false;
            // Parked for good: a thousand enemies pressing on a loose car would shove it away from them.
            _health.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            var runtime = _host.Runtime;
            var navMesh = runtime.GetModule<Engine.Navigation.NavMesh>()!;
            var random = new Random(5);
            int placed = 0;
            while (placed < enemies)
            {
                float angle = (float)(random.NextDouble() * MathF.Tau);
                float radius = 4f + (float)random.NextDouble() * 26f;
                var candidate = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (!navMesh.TryFindNearestPoint(candidate, 1f, out var hit)) continue;
                runtime.Instantiate(EnemyTemplate.Enemy, hit.Position, Quaternion.Identity).GetComponent<EnemyAI>()!.target = _health.Transform;
                placed++;
            }
            _host.RunFrames(2);
        }

        public void Frame()
        {
            // Endless health, so the strikes land all through the measurement (kept to the numbers a run shows).
            if (_health!.currentHealth < 200)
            {
                _struckFrom += 1000 - _health.currentHealth;
                _health.currentHealth = 1000;
            }
            _host!.Frame(1f / 60f);
        }

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The frame in which 25 coins are collected: before it (not measured) 25 coins are created on the point above the
    /// car where coins land and run their first frame, in which they see the car; in the measured frame all of them
    /// arrive. With the wallet each coin adds, writes and flushes the money to the progress file; the anchor is the
    /// same burst with no wallet in the scene, where collected coins only disappear.
    /// </summary>
    private sealed class CoinBurst(bool withWallet) : IBenchScenario
    {
        public const int Coins = 25;
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private Transform? _car;
        private CoinManager? _wallet;
        private int _collectedFrom;

        public string Name => withWallet ? "fight: 25 coins collected in one frame" : "fight: 25 coins collected, no wallet";

        public int Objects => Coins;

        public IBenchScenario? Anchor => withWallet ? new CoinBurst(withWallet: false) : null;

        public BenchGoal? Goal => withWallet ? new BenchGoal(MaxMs: 2.0) : null;

        public Runtime? Runtime => _host?.Runtime;

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_wallet.Exists()) yield return ("coins paid into the wallet", _wallet!.currentCoins - _collectedFrom);
        }

        public void Setup()
        {
            (_host, _folder) = OpenRun();
            _car = _host.FindFirst<PlayerHealthController>()!.Transform;
            _car.SceneObject.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            _wallet = _host.FindFirst<CoinManager>();
            if (!withWallet) _host.Runtime.DestroyNow(_wallet!.SceneObject);
            else _collectedFrom = _wallet!.currentCoins;
        }

        public void BeforeFrame()
        {
            // The scenario and its anchor run side by side in one process: the wallet coins pay into is this scene's.
            CoinManager.instance = withWallet ? _wallet : null;
            var runtime = _host!.Runtime;
            var aim = _car!.Position + Vector3.UnitY;
            for (int i = 0; i < Coins; i++) runtime.Instantiate(CoinTemplate.Coin, aim, Quaternion.Identity);
            _host.Frame(1f / 60f);
        }

        public void Frame() => _host!.Frame(1f / 60f);

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }
}
