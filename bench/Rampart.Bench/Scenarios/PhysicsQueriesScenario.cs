using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// What the weapons and the camera ask of the physics world each frame, among 1000 kinematic bodies that all moved
/// since the last step (50 of them carry triggers): 40 ray casts (nearest hit) and 10 sphere overlaps of radius 15; and
/// 10 ray casts collecting all hits with 10 sphere checks. Only the queries are measured (with the catching up on the
/// moved bodies that the first query of a frame does); moving the bodies and the host's frame come before, unmeasured.
/// The anchor asks the same of the same world testing every moved body in turn.
/// </summary>
public sealed class PhysicsQueriesScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Queries(allHits: false, indexed: true);
        yield return new Queries(allHits: true, indexed: true);
    }

    private sealed class Queries(bool allHits, bool indexed) : IBenchScenario
    {
        private const int Bodies = 1000;
        private readonly List<RayHit> _hits = new();
        private readonly List<Collider> _found = new();
        private readonly List<SceneObject> _movers = new();
        private GameHost? _host;
        private PhysicsWorld? _world;
        private float _time;

        public string Name => (allHits ? "physics: 10 all-hit rays + 10 sphere checks" : "physics: 40 rays + 10 overlaps")
            + (indexed ? ", 1000 moved bodies" : ", each moved body tested");

        public int Objects => Bodies;

        public IBenchScenario? Anchor => indexed ? new Queries(allHits, indexed: false) : null;

        public BenchGoal? Goal => indexed && !allHits ? new BenchGoal(MaxMs: 0.3, MaxBytes: 0) : indexed ? new BenchGoal(MaxBytes: 0) : null;

        public Runtime? Runtime => _host?.Runtime;

        public void Setup()
        {
            _host = GameHost.Headless(_ => { });
            _world = _host.Runtime.GetModule<PhysicsWorld>()!;
            _world.IndexMovedBodies = indexed;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(80, 1, 80) });
            _host.Runtime.Spawn(floor);
            var random = new Random(3);
            for (int i = 0; i < Bodies; i++)
            {
                var o = new SceneObject("Body");
                o.Transform.Position = new Vector3(random.Next(-38, 38), 0.8f, random.Next(-38, 38));
                o.AddComponent(new RigidBody { IsKinematic = true });
                o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f });
                if (i % 20 == 0) o.AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });
                _host.Runtime.Spawn(o);
                _movers.Add(o);
            }
        }

        /// <summary>The host's frame (the step puts every body where it was moved to), then every body moves on.</summary>
        public void BeforeFrame()
        {
            _host!.Frame(1f / 60f);
            _time += 1f / 60f;
            for (int i = 0; i < _movers.Count; i++)
            {
                var t = _movers[i].Transform;
                var p = t.Position;
                t.Position = new Vector3(p.X + MathF.Sin(_time + i) * 0.02f, p.Y, p.Z + MathF.Cos(_time + i) * 0.02f);
            }
        }

        public void Frame()
        {
            var world = _world!;
            if (allHits)
            {
                for (int i = 0; i < 10; i++)
                {
                    float a = i * 0.628f + _time;
                    world.RaycastAll(new Vector3(MathF.Cos(a) * 30f, 12f, MathF.Sin(a) * 30f), new Vector3(-MathF.Cos(a), -0.4f, -MathF.Sin(a)), _hits, 40f);
                }
                for (int i = 0; i < 10; i++) world.CheckSphere(new Vector3(i * 6 - 30, 0.8f, 4f), 1.5f);
                return;
            }
            for (int i = 0; i < 40; i++)
            {
                float a = i * 0.157f + _time;
                world.Raycast(new Vector3(0, 0.8f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), out _, 40f);
            }
            for (int i = 0; i < 10; i++) world.OverlapSphere(new Vector3(i * 6 - 30, 0.8f, 0), 15f, _found);
        }

        public void Dispose() => _host?.Dispose();
    }
}
