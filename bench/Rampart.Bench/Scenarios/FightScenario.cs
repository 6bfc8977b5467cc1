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
using Rampart.Game.Scripts.Pool;
using Rampart.Game.Scripts.Run;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The fight on the real run scene, headless:
/// - a crowd of 35, 100 and 1000 enemies chasing the parked car: their chase over the walkable ground, their walk and
///   lunge animation, their strikes on the car and its contact zone (the car's health is topped up so the run never
///   ends, and its body is held still), each weighed against the same run with no enemy. The spike traps are off in
///   both, so that the crowd stays the size it names;
/// - the frame in which 25 coins are collected, every coin written and flushed to a progress file, among 0, 100 and
///   1000 enemies, against the same burst with no wallet in the scene; the end of that frame (where collected coins
///   leave the scene) is bounded on its own;
/// - kills inside a crowd of 100 and 1000: the full tower at work with the waves and the spike traps on, enemies dying
///   and their coins flying to the car, the crowd topped up to its size as it thins (defeated enemies walk in again)
///   and the waves going on at the run's largest; against the same crowd and tower with enemies that cannot die.
/// </summary>
public sealed class FightScenarios : IBenchScenarioSet
{
    /// <summary>Bytes a frame may average from the launchers' throws (one throw every second would be 3.3).</summary>
    public const double LauncherThrowsBytes = 4.0;

    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Crowd(35, new BenchGoal(MaxMs: 0.13, MaxP99Ms: 0.18, MaxPauseMs: 0, MaxBytes: 0));
        yield return new Crowd(100, new BenchGoal(MaxMs: 0.33, MaxP99Ms: 0.45, MaxPauseMs: 0, MaxBytes: 0));
        // The thousand reach the pop-up launchers around the car: a throw starts the plate's flip and the enemy's flight,
        // two sequences of 200 bytes together, a few times a minute. The frames themselves allocate nothing.
        yield return new Crowd(1000, new BenchGoal(MaxMs: 2.8, MaxP99Ms: 3.8, MaxPauseMs: 0, MaxBytes: LauncherThrowsBytes));
        yield return new CoinBurst(0, withWallet: true);
        yield return new CoinBurst(100, withWallet: true);
        yield return new CoinBurst(1000, withWallet: true);
        yield return new Kills(100, dying: true);
        yield return new Kills(1000, dying: true);
    }

    /// <summary>Most milliseconds the end of the frame in which 25 coins are collected may take, whatever the crowd around them.</summary>
    public const double CoinsEndOfFrameGoalMs = 0.3;

    /// <summary>The run scene with its wave director off, in a folder of its own for the progress file.</summary>
    private static (GameHost Host, DirectoryInfo Folder) OpenRun(Action<ProgressStore>? store = null, bool waves = false)
    {
        var folder = Directory.CreateTempSubdirectory("rampart-bench-fight-");
        var host = GameHost.Headless(GameScenes.Register, store: ProgressStore.Open(folder.FullName), seed: 11);
        store?.Invoke(host.Store);
        if (!host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
        if (!waves) host.FindFirst<WaveManager>()!.Enabled = false;
        host.RunFrames(2);
        return (host, folder);
    }

    /// <summary>Enemies on the walkable ground between <paramref name="near"/> and <paramref name="far"/> of the middle, chasing the car; defeated ones are reused, as the waves reuse theirs.</summary>
    private static void PlaceEnemies(GameHost host, Random random, int count, Transform car, float near, float far, Action<SceneObject>? made = null)
    {
        var runtime = host.Runtime;
        var navMesh = runtime.GetModule<Engine.Navigation.NavMesh>()!;
        int placed = 0;
        while (placed < count)
        {
            float angle = (float)(random.NextDouble() * MathF.Tau);
            float radius = near + (float)random.NextDouble() * (far - near);
            var candidate = car.Position + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            if (!navMesh.TryFindNearestPoint(candidate, 1f, out var hit)) continue;
            var enemy = ObjectPool.Take(runtime, EnemyTemplate.Enemy, hit.Position, Quaternion.Identity);
            enemy.GetComponent<EnemyAI>()!.target = car;
            made?.Invoke(enemy);
            placed++;
        }
    }

    /// <summary>
    /// The crowd at the car; its anchor is the same run with no enemy in it (the car parked, the screen, the hazards),
    /// so the ratio is what the crowd adds to a frame.
    /// </summary>
    private sealed class Crowd(int enemies, BenchGoal? goal) : IBenchScenario
    {
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private PlayerHealthController? _health;
        private int _struckFrom;

        public string Name => enemies == 0 ? "fight: the run with no enemy" : $"fight: {enemies} enemies at the parked car";

        public int Objects => enemies;

        // About ten seconds of play at least: the crowd has walked in, the first ones strike, the rest press around them.
        public int WarmupFrames => 600;

        public IBenchScenario? Anchor => enemies == 0 ? null : new Crowd(0, null);

        public BenchGoal? Goal => goal;

        public Runtime? Runtime => _host?.Runtime;

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_host == null || enemies == 0) yield break;
            int inReach = 0, thrown = 0;
            foreach (var ai in _host.Runtime.FindAll<EnemyAI>())
            {
                if (ai.IsInRange) inReach++;
                // A launcher's throw leaves the enemy a dynamic body, which the kinematic crowd presses on.
                if (ai.GetComponent<Engine.Physics.RigidBody>() is { IsKinematic: false }) thrown++;
            }
            yield return ("enemies within reach of the car", inReach);
            yield return ("enemies thrown by the launchers (dynamic bodies in the crowd)", thrown);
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
            PlaceEnemies(_host, new Random(5), enemies, _health.Transform, 4f, 30f);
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
    /// The frame in which 25 coins are collected, among a crowd pressing on the parked car: 25 coins are created on the
    /// point above the car where coins land, a frame runs in which they see the car, and in the next one all of them
    /// arrive; the three are timed together. With the wallet each coin adds, writes and flushes the money to the
    /// progress file; the anchor is the same burst with no wallet in the scene, where collected coins only disappear.
    /// The collecting frame's end (collected coins leaving the scene) is bounded on its own.
    /// </summary>
    private sealed class CoinBurst(int enemies, bool withWallet) : IBenchScenario
    {
        public const int Coins = 25;
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private PlayerHealthController? _health;
        private Transform? _car;
        private CoinManager? _wallet;
        private int _collectedFrom;

        public string Name => $"fight: 25 coins collected among {enemies} enemies" + (withWallet ? "" : ", no wallet");

        public int Objects => Coins + enemies;

        public int WarmupFrames => enemies > 0 ? 200 : 120;

        public IBenchScenario? Anchor => withWallet ? new CoinBurst(enemies, withWallet: false) : null;

        public BenchGoal? Goal => !withWallet ? null : enemies switch
        {
            0 => new BenchGoal(MaxMs: 0.62, MaxP99Ms: 0.86, MaxPauseMs: BenchGoal.FramePauseMs),
            100 => new BenchGoal(MaxMs: 2.0, MaxP99Ms: 2.6, MaxPauseMs: BenchGoal.FramePauseMs),
            _ => new BenchGoal(MaxMs: 17.6, MaxP99Ms: 21.6, MaxPauseMs: BenchGoal.FramePauseMs),
        };

        public IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchor)
        {
            if (withWallet) yield return new BenchCheck("end of the collecting frame (median)", scenario.PhaseMedian(FramePhase.EndOfFrame), CoinsEndOfFrameGoalMs, " ms");
        }

        public Runtime? Runtime => _host?.Runtime;

        public IEnumerable<(string Name, double Value)> Figures()
        {
            if (_wallet.Exists()) yield return ("coins paid into the wallet", _wallet!.currentCoins - _collectedFrom);
            if (enemies > 0) yield return ("enemies alive", _host!.Runtime.FindAll<EnemyAI>().Count);
        }

        public void Setup()
        {
            (_host, _folder) = OpenRun();
            _health = _host.FindFirst<PlayerHealthController>()!;
            _car = _health.Transform;
            _car.SceneObject.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            foreach (var trap in _host.Runtime.FindAll<SpikeTrap>()) trap.Enabled = false;
            PlaceEnemies(_host, new Random(5), enemies, _car, 4f, 30f);
            _wallet = _host.FindFirst<CoinManager>();
            if (!withWallet) _host.Runtime.DestroyNow(_wallet!.SceneObject);
            else _collectedFrom = _wallet!.currentCoins;
            _host.RunFrames(2);
        }

        public void Frame()
        {
            // The scenario and its anchor run side by side in one process: the wallet coins pay into is this scene's.
            CoinManager.instance = withWallet ? _wallet : null;
            if (_health!.currentHealth < 200) _health.currentHealth = 1000;
            var runtime = _host!.Runtime;
            var aim = _car!.Position + Vector3.UnitY;
            for (int i = 0; i < Coins; i++) runtime.Instantiate(CoinTemplate.Coin, aim, Quaternion.Identity);
            _host.Frame(1f / 60f);
            _host.Frame(1f / 60f);
        }

        public void Settle() => _host?.Store.WaitForWrites();

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Kills inside a crowd: the parked car with the full tower (every weapon at its top level, the body gun), the waves
    /// and the spike traps on, and a crowd topped up to its size each frame by new enemies walking in from the edge of
    /// the fight; the weapons and the traps kill, the dead drop coins, the coins fly to the car (their magnet reaches
    /// across the fight, so none is left bobbing) and are paid into the wallet. The anchor is the same crowd and tower,
    /// waves and traps, with enemies that cannot die.
    /// </summary>
    private sealed class Kills(int enemies, bool dying) : IBenchScenario
    {
        private readonly List<EnemyAI> _alive = new();
        private readonly List<CoinController> _coins = new();
        private readonly Random _random = new(9);
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private PlayerHealthController? _health;
        private WaveManager? _waves;
        private CoinManager? _wallet;
        private RunStats? _stats;
        private int _largestWave;

        public string Name => dying ? $"fight: kills inside a crowd of {enemies}, waves and traps on" : $"fight: a crowd of {enemies} that cannot die, waves and traps on";

        public int Objects => enemies;

        // The crowd has walked in, the first kills are made and the first coins are in: pools and lists at their size.
        public int WarmupFrames => 600;

        public IBenchScenario? Anchor => dying ? new Kills(enemies, dying: false) : null;

        /// <summary>
        /// Both crowds keep every collection below what a player feels. Defeated enemies and collected coins are reused
        /// rather than built anew, and a body switched off keeps its physics objects for its next switch-on, so a kill
        /// builds nothing that outlives the collector's first pass: the crowd of 100 (a wave's size, some 8 kills a
        /// second) pauses about 2-2.3 ms once in a while, moving under 1 MB on; the crowd of 1000 (160-170 kills a second)
        /// ran no collection in its frames nor in the 30 s after them. Before the reuse they paused 5-7 and 13-17 ms.
        /// </summary>
        public BenchGoal? Goal => !dying ? null : enemies == 100
            ? new BenchGoal(MaxMs: 2.4, MaxP99Ms: 3.4, MaxPauseMs: BenchGoal.FramePauseMs)
            : new BenchGoal(MaxMs: 18.0, MaxP99Ms: 36.0, MaxPauseMs: BenchGoal.FramePauseMs);

        public Runtime? Runtime => _host?.Runtime;

        public void Setup()
        {
            (_host, _folder) = OpenRun(FightDrawingScenario.FullTower, waves: true);
            _waves = _host.FindFirst<WaveManager>()!;
            // The waves go on for ever, each as large as the run's last: growing by the run's step without end, they
            // would double the crowd in a few minutes, far beyond any wave a run has.
            _largestWave = _waves.enemiesPerWave + _waves.extraEnemiesPerWave * (_waves.totalWaves - 1);
            _waves.totalWaves = int.MaxValue;
            _health = _host.FindFirst<PlayerHealthController>()!;
            _health.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            foreach (var block in _health.ActiveBlocks) block.currentHealth = float.MaxValue;
            _wallet = _host.FindFirst<CoinManager>();
            _stats = _host.FindFirst<RunStats>();
            PlaceEnemies(_host, _random, enemies, _health.Transform, 5f, 30f, Made);
            _host.RunFrames(2);
        }

        private void Made(SceneObject enemy)
        {
            if (dying) return;
            // A reused enemy took its health when it came out of the pool: both are set.
            var health = enemy.GetComponent<EnemyHealth>()!;
            health.maxHealth = health.currentHealth = float.MaxValue;
        }

        public void Frame()
        {
            // Two runs side by side in one process: the director and the wallet are this scene's.
            WaveManager.instance = _waves;
            CoinManager.instance = _wallet;
            if (_health!.currentHealth < 1_000_000) _health.currentHealth = 100_000_000;
            if (_waves!.enemiesPerWave >= _largestWave)
            {
                _waves.enemiesPerWave = _largestWave;
                _waves.extraEnemiesPerWave = 0;
            }
            var runtime = _host!.Runtime;
            _alive.Clear();
            runtime.FindAll(_alive);
            int alive = 0;
            foreach (var e in _alive)
            {
                if (!e.Exists()) continue;
                alive++;
                // The waves' own enemies are as mortal as the rest, or as immortal.
                if (!dying && e.GetComponent<EnemyHealth>() is { } health && health.maxHealth != float.MaxValue)
                    health.maxHealth = health.currentHealth = float.MaxValue;
            }
            if (alive < enemies) PlaceEnemies(_host, _random, enemies - alive, _health.Transform, 18f, 30f, Made);
            _coins.Clear();
            runtime.FindAll(_coins);
            foreach (var c in _coins) c.magnetRange = 60f;
            _host.Frame(1f / 60f);
        }

        public void Settle() => _host?.Store.WaitForWrites();

        public IEnumerable<(string Name, double Value)> Figures()
        {
            var runtime = _host!.Runtime;
            double seconds = runtime.Time.Time;
            if (dying && _stats.Exists() && seconds > 0)
            {
                yield return ("enemies killed a game second", _stats!.EnemiesDefeated / seconds);
                yield return ("coins collected a game second", _stats.CoinsCollected / seconds);
                yield return ("wave reached", _waves!.CurrentWave);
            }
            yield return ("enemies alive at the end", runtime.FindAll<EnemyAI>().Count);
            yield return ("coins in the scene at the end", runtime.FindAll<CoinController>().Count);
            // Those in play and those kept for reuse: how many were ever built.
            yield return ("enemies built", runtime.FindAll<EnemyAI>(includeInactive: true).Count);
            yield return ("coins built", runtime.FindAll<CoinController>(includeInactive: true).Count);
        }

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }
}
