using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The fight on the real run scene, headless. A crowd of 35, 100 and 1000 enemies chasing the parked car: their
/// chase over the walkable ground, their walk and lunge animation, their strikes on the car and its contact zone (the
/// car's health is topped up so the run never ends, and its body is held still). And a burst of 25 coins collected in one frame, every coin
/// written and flushed to a progress file, against the same burst collected with no wallet in the scene.
/// </summary>
public sealed class FightScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        foreach (int n in new[] { 35, 100, 1000 }) yield return new Crowd(n);
        yield return new CoinBurst(withWallet: true);
        yield return new CoinBurst(withWallet: false);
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

    private sealed class Crowd(int enemies) : IBenchScenario
    {
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private PlayerHealthController? _health;

        public string Name => $"fight: {enemies} enemies at the parked car";

        public int Objects => enemies;

        // About ten seconds of play: the crowd has walked in, the first ones strike, the rest press around them.
        public int WarmupFrames => 600;

        public void Setup()
        {
            (_host, _folder) = OpenRun();
            _health = _host.FindFirst<PlayerHealthController>()!;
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
            if (_health!.currentHealth < 200) _health.currentHealth = 1000;
            _host!.Frame(1f / 60f);
        }

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Every frame 25 coins are collected: each frame creates 25 coins on the point above the car where coins land,
    /// they see the car in their first tick and land in the next frame, while the next 25 are created. The row without
    /// a wallet does the same work except adding, writing and flushing the money.
    /// </summary>
    private sealed class CoinBurst(bool withWallet) : IBenchScenario
    {
        public const int Coins = 25;
        private GameHost? _host;
        private DirectoryInfo? _folder;
        private Transform? _car;

        public string Name => withWallet ? "fight: 25 coins collected a frame" : "fight: 25 coins a frame, no wallet";

        public int Objects => Coins;

        public void Setup()
        {
            (_host, _folder) = OpenRun();
            _car = _host.FindFirst<PlayerHealthController>()!.Transform;
            if (!withWallet) _host.Runtime.DestroyNow(_host.FindFirst<CoinManager>()!.SceneObject);
        }

        public void Frame()
        {
            var runtime = _host!.Runtime;
            var aim = _car!.Position + Vector3.UnitY;
            for (int i = 0; i < Coins; i++) runtime.Instantiate(CoinTemplate.Coin, aim, Quaternion.Identity);
            _host.Frame(1f / 60f);
        }

        public void Dispose()
        {
            _host?.Dispose();
            _folder?.Delete(recursive: true);
        }
    }
}
