using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using RigidBody = Rampart.Engine.Physics.RigidBody;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// What the weapons and the camera ask of the physics world each frame, among 1000 kinematic bodies that all move
/// every frame (50 of them carry triggers): 40 ray casts (nearest hit) and 10 sphere overlaps of radius 15; and 10 ray
/// casts collecting all hits with 10 sphere checks. A frame moves every body a little and asks its queries (the first
/// of which catches up on the moved bodies). The anchor does the same with the physics library alone, the plain way:
/// the same bodies in a world of its own, moved, its tree of bounding boxes refreshed, and the same questions asked of
/// that tree (the nearest hit by the tree's own ray cast; all hits, overlaps and checks by the tree's box query and an
/// exact test of each shape it finds).
/// </summary>
public sealed class PhysicsQueriesScenario : IBenchScenarioSet
{
    public const int Bodies = 1000;

    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Queries(allHits: false);
        yield return new Queries(allHits: true);
    }

    /// <summary>Where body <paramref name="i"/> is at <paramref name="time"/>: a small circle round its own place.</summary>
    private static Vector3 Wobble(Vector3 home, int i, float time) =>
        new(home.X + MathF.Sin(time + i) * 0.3f, home.Y, home.Z + MathF.Cos(time + i) * 0.3f);

    private static List<Vector3> Homes()
    {
        var random = new Random(3);
        var homes = new List<Vector3>(Bodies);
        for (int i = 0; i < Bodies; i++) homes.Add(new Vector3(random.Next(-38, 38), 0.8f, random.Next(-38, 38)));
        return homes;
    }

    private static (Vector3 Origin, Vector3 Direction) AllHitRay(int i, float time)
    {
        float a = i * 0.628f + time;
        return (new Vector3(MathF.Cos(a) * 30f, 12f, MathF.Sin(a) * 30f), new Vector3(-MathF.Cos(a), -0.4f, -MathF.Sin(a)));
    }

    private static Vector3 NearestRay(int i, float time)
    {
        float a = i * 0.157f + time;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    private static readonly Vector3 RayStart = new(0, 0.8f, 0);

    private sealed class Queries(bool allHits) : IBenchScenario
    {
        private readonly List<RayHit> _hits = new();
        private readonly List<Collider> _found = new();
        private readonly List<SceneObject> _movers = new();
        private List<Vector3> _homes = new();
        private GameHost? _host;
        private PhysicsWorld? _world;
        private float _time;
        private long _answers;

        public string Name => allHits ? "physics: 10 all-hit rays + 10 sphere checks, 1000 moved bodies" : "physics: 40 rays + 10 overlaps, 1000 moved bodies";

        public int Objects => Bodies;

        public IBenchScenario? Anchor => new PlainTree(allHits);

        public BenchGoal? Goal => allHits
            ? new BenchGoal(MaxMs: 0.7, MaxP99Ms: 0.9, MaxPauseMs: 0, MaxBytes: 0)
            : new BenchGoal(MaxMs: 0.47, MaxP99Ms: 0.84, MaxPauseMs: 0, MaxBytes: 0);

        public IEnumerable<(string Name, double Value)> Figures() => [("hits and colliders found a frame", _answers / (double)Math.Max(1, _frames))];

        private long _frames;

        public void Setup()
        {
            _host = GameHost.Headless(_ => { });
            _world = _host.Runtime.GetModule<PhysicsWorld>()!;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(80, 1, 80) });
            _host.Runtime.Spawn(floor);
            _homes = Homes();
            for (int i = 0; i < Bodies; i++)
            {
                var o = new SceneObject("Body");
                o.Transform.Position = _homes[i];
                o.AddComponent(new RigidBody { IsKinematic = true });
                o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f });
                if (i % 20 == 0) o.AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });
                _host.Runtime.Spawn(o);
                _movers.Add(o);
            }
            // One step puts every body into the world where it stands; from then on they only move between queries.
            _host.Frame(1f / 60f);
        }

        public void Frame()
        {
            _frames++;
            _time += 1f / 60f;
            for (int i = 0; i < _movers.Count; i++) _movers[i].Transform.Position = Wobble(_homes[i], i, _time);
            var world = _world!;
            if (allHits)
            {
                for (int i = 0; i < 10; i++)
                {
                    var (origin, direction) = AllHitRay(i, _time);
                    _answers += world.RaycastAll(origin, direction, _hits, 40f);
                }
                for (int i = 0; i < 10; i++) _answers += world.CheckSphere(new Vector3(i * 6 - 30, 0.8f, 4f), 1.5f) ? 1 : 0;
                return;
            }
            for (int i = 0; i < 40; i++) _answers += world.Raycast(RayStart, NearestRay(i, _time), out _, 40f) ? 1 : 0;
            for (int i = 0; i < 10; i++) _answers += world.OverlapSphere(new Vector3(i * 6 - 30, 0.8f, 0), 15f, _found);
        }

        public void Dispose() => _host?.Dispose();
    }

    /// <summary>The same bodies and questions with the physics library alone: bodies moved, its tree refreshed, the tree asked.</summary>
    private sealed class PlainTree(bool allHits) : IBenchScenario
    {
        private readonly List<Jitter2.Dynamics.RigidBody> _bodies = new();
        private readonly List<IDynamicTreeProxy> _candidates = new();
        private readonly List<float> _distances = new();
        private List<Vector3> _homes = new();
        private World? _world;
        private SphereShape? _probe, _check;
        private float _time;
        private long _answers, _frames;

        public string Name => allHits ? "physics library's own tree: the same all-hit rays and checks" : "physics library's own tree: the same rays and overlaps";

        public int Objects => Bodies;

        public IEnumerable<(string Name, double Value)> Figures() => [("hits and colliders found a frame", _answers / (double)Math.Max(1, _frames))];

        public void Setup()
        {
            _world = new World { SubstepCount = 2, AllowDeactivation = false };
            var floor = _world.CreateRigidBody();
            floor.AddShape(new BoxShape(80, 1, 80));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            _homes = Homes();
            for (int i = 0; i < Bodies; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new CapsuleShape(0.4f, 0.8f));
                if (i % 20 == 0) body.AddShape(new SphereShape(3f));
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
                var p = _homes[i];
                body.Position = new JVector(p.X, p.Y, p.Z);
                _bodies.Add(body);
            }
            _probe = new SphereShape(15f);
            _check = new SphereShape(1.5f);
            _world.DynamicTree.Update(false, 1f / 60f);
        }

        public void Frame()
        {
            _frames++;
            _time += 1f / 60f;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var p = Wobble(_homes[i], i, _time);
                _bodies[i].Position = new JVector(p.X, p.Y, p.Z);
            }
            var tree = _world!.DynamicTree;
            tree.Update(false, 1f / 60f);
            if (allHits)
            {
                for (int i = 0; i < 10; i++)
                {
                    var (origin, direction) = AllHitRay(i, _time);
                    _answers += AllHits(tree, J(origin), JVector.Normalize(J(direction)), 40f);
                }
                for (int i = 0; i < 10; i++) _answers += Overlaps(tree, _check!, new JVector(i * 6 - 30, 0.8f, 4f), 1.5f, firstOnly: true) > 0 ? 1 : 0;
                return;
            }
            for (int i = 0; i < 40; i++)
                _answers += tree.RayCast(J(RayStart), J(NearestRay(i, _time)), 40f, null, null, out _, out _, out _) ? 1 : 0;
            for (int i = 0; i < 10; i++) _answers += Overlaps(tree, _probe!, new JVector(i * 6 - 30, 0.8f, 0), 15f, firstOnly: false);
        }

        private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

        /// <summary>Every shape on the ray within the distance: the shapes whose boxes the ray's box meets, each tested, the hits sorted nearest first.</summary>
        private int AllHits(DynamicTree tree, JVector origin, JVector direction, float distance)
        {
            var end = origin + direction * distance;
            var box = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
            _candidates.Clear();
            tree.Query(_candidates, box);
            _distances.Clear();
            foreach (var proxy in _candidates)
                if (proxy is IRayCastable shape && shape.RayCast(origin, direction, out _, out float lambda) && lambda <= distance) _distances.Add(lambda);
            _distances.Sort();
            return _distances.Count;
        }

        /// <summary>The shapes that overlap a sphere: those whose boxes its box meets, each tested exactly.</summary>
        private int Overlaps(DynamicTree tree, SphereShape sphere, JVector centre, float radius, bool firstOnly)
        {
            var reach = new JVector(radius, radius, radius);
            var box = new JBoundingBox(centre - reach, centre + reach);
            _candidates.Clear();
            tree.Query(_candidates, box);
            int found = 0;
            var identity = JQuaternion.Identity;
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape shape) continue;
                var body = shape.RigidBody;
                var orientation = body.Orientation;
                var position = body.Position;
                if (!NarrowPhase.Overlap(sphere, shape, identity, orientation, centre, position)) continue;
                found++;
                if (firstOnly) break;
            }
            return found;
        }

        public void Dispose() => _world?.Dispose();
    }
}
