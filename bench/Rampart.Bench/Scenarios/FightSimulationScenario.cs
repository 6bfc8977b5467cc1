using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The window's fight without the window: the same game (seed, tower, 35 enemies that cannot die and never strike, 100
/// coins beyond the magnet's reach, the frames it settles for) run headless, against the same empty arena. What the
/// physics step and the scripts' updates of that fight cost, in a figure that the drawing's noise does not hide.
/// </summary>
public sealed class FightSimulationScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Run("fight: the drawing's fight, headless", fight: true,
            anchor: () => new Run("fight: the drawing's empty arena, headless", fight: false));
        // What sparing the saws' sweeps buys: the same fight with every saw in flight sweeping every step.
        yield return new Run("fight: the drawing's fight, saws sweeping when fast", fight: true,
            anchor: () => new Run("fight: the drawing's fight, saws sweeping every step", fight: true, sweepEveryStep: true));
    }

    private sealed class Run(string name, bool fight, Func<IBenchScenario>? anchor = null, bool sweepEveryStep = false) : IBenchScenario
    {
        private readonly Random _random = new(5);
        private GameHost? _host;
        private PlayerHealthController? _health;

        public string Name => name;

        public int Objects => FightDrawingScenario.Enemies;

        public IBenchScenario? Anchor => anchor?.Invoke();

        public Runtime? Runtime => _host?.Runtime;

        public void Setup()
        {
            _host = GameHost.Headless(GameScenes.Register, seed: 1);
            FightDrawingScenario.FullTower(_host.Runtime.Store);
            if (!_host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
            var runtime = _host.Runtime;
            runtime.GetModule<PhysicsWorld>()!.SweepOnlyWhenFast = !sweepEveryStep;
            foreach (var waves in runtime.FindAll<WaveManager>()) waves.Enabled = false;
            var car = runtime.FindWithTag("Player")!.Transform;
            _health = runtime.FindFirst<PlayerHealthController>();
            _host.RunFrames(10);
            if (_health != null) foreach (var block in _health.ActiveBlocks) block.currentHealth = float.MaxValue;
            if (fight) FightDrawingScenario.PopulateFight(runtime, car.Position, _random);
            _host.RunFrames(FightDrawingScenario.SettleFrames);
        }

        public void Frame()
        {
            // The window's measurement is over within a minute of game time; this one runs longer, and the car's health
            // is topped up so that the run never ends under it.
            if (_health != null && _health.currentHealth < 1_000_000) _health.currentHealth = 100_000_000;
            _host!.Frame(1f / 60f);
        }

        public IEnumerable<(string Name, double Value)> Figures()
        {
            var runtime = _host!.Runtime;
            int saws = 0, flying = 0;
            foreach (var saw in runtime.FindAll<SawMover>())
            {
                if (!saw.IsActiveAndEnabled) continue;
                saws++;
                if (saw.Launched) flying++;
            }
            var physics = runtime.GetModule<PhysicsWorld>()!;
            return
            [
                ("saws out", saws),
                ("  of them launched", flying),
                ("bodies", physics.BodyCount),
                ("broad-phase pairs", physics.BroadPhasePairCount),
            ];
        }

        public void Dispose() => _host?.Dispose();
    }
}
