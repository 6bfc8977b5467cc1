using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Navigation;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;
using Rampart.Game.Scripts.Player.Weapons.BodyAttachment;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The whole armoury at work on the real run scene, headless: a tower of four top-level weapons (two gun turrets, a
/// flamethrower and a saw launcher) and the top-level body gun on the parked car, firing into 35 and 100 enemies that
/// chase it. The enemies cannot die and the car and its blocks cannot break, so the fight holds steady through the
/// measurement: bullets, sparks, flames and saws all the time. Each is measured in turn with its anchor, the same
/// crowd at the same car with plain blocks and no body gun, so the ratio is what the weapons add.
/// </summary>
public sealed class WeaponsScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Armoury(35, armed: true, maxMs: 1.5, maxP99Ms: 5.8);
        yield return new Armoury(100, armed: true, maxMs: 3.0, maxP99Ms: 7.0);
    }

    private sealed class Armoury(int enemies, bool armed, double maxMs, double maxP99Ms = 0) : IBenchScenario
    {
        private GameHost? _host;
        private PlayerHealthController? _health;
        private long _frames;
        private long _shots;

        public string Name => armed ? $"weapons: full tower + body gun into {enemies} enemies" : $"weapons: {enemies} enemies, plain blocks";

        public int Objects => enemies;

        // The crowd walks in and the first saws and bullets are in flight: pools and lists have grown to their size.
        public int WarmupFrames => 600;

        public IBenchScenario? Anchor => armed ? new Armoury(enemies, armed: false, maxMs) : null;

        public BenchGoal? Goal => armed ? new BenchGoal(MaxMs: maxMs, MaxP99Ms: maxP99Ms, MaxPauseMs: BenchGoal.FramePauseMs, MaxBytes: 2048) : null;

        public Runtime? Runtime => _host?.Runtime;

        public void Setup()
        {
            _host = GameHost.Headless(GameScenes.Register, seed: 11);
            var store = _host.Store;
            store.Write("OwnedBlockCount", 4);
            int[] kinds = { Catalogue.GunTurret, Catalogue.Flamethrower, Catalogue.SawLauncher, Catalogue.GunTurret };
            for (int i = 0; i < kinds.Length; i++)
            {
                store.Write($"Block_{i}_Type", armed ? kinds[i] : -1);
                store.Write($"Block_{i}_Level", 2);
            }
            if (armed)
            {
                store.Write("Part_Saw", Catalogue.BodySawPart);
                store.Write("BodyWeaponLevel", 2);
            }
            if (!_host.LoadScene(GameScenes.GameScene)) throw new InvalidOperationException("the run scene did not load");
            _host.FindFirst<WaveManager>()!.Enabled = false;
            _host.RunFrames(2);
            _health = _host.FindFirst<PlayerHealthController>()!;
            foreach (var block in _health.ActiveBlocks) block.currentHealth = float.MaxValue;

            var runtime = _host.Runtime;
            var navMesh = runtime.GetModule<NavMesh>()!;
            var random = new Random(5);
            int placed = 0;
            while (placed < enemies)
            {
                float angle = (float)(random.NextDouble() * MathF.Tau);
                float radius = 5f + (float)random.NextDouble() * 15f;
                var candidate = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (!navMesh.TryFindNearestPoint(candidate, 1f, out var hit)) continue;
                var enemy = runtime.Instantiate(EnemyTemplate.Enemy, hit.Position, Quaternion.Identity);
                enemy.GetComponent<EnemyAI>()!.target = _health.Transform;
                enemy.GetComponent<EnemyHealth>()!.maxHealth = float.MaxValue;
                placed++;
            }
            _host.RunFrames(2);
        }

        public void Frame()
        {
            // Endless health, so the strikes land all through the measurement.
            if (_health!.currentHealth < 1_000_000) _health.currentHealth = 100_000_000;
            _host!.Frame(1f / 60f);
            _frames++;
        }

        public IEnumerable<(string Name, double Value)> Figures()
        {
            var runtime = _host!.Runtime;
            int particles = 0;
            foreach (var effect in runtime.FindAll<ParticleEffect>()) particles += effect.ParticleCount;
            _shots = runtime.FindAll<Bullet>().Count + runtime.FindAll<GunBullet>().Count;
            return
            [
                ("frames run (warm-up and measurement)", _frames),
                ("bullets in flight at the end", _shots),
                ("saws out at the end", runtime.FindAll<SawMover>().Count),
                ("live particles at the end", particles),
            ];
        }

        public void Dispose() => _host?.Dispose();
    }
}
