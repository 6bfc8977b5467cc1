using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The workload of the navigation and physics benchmarks: an 80 × 80 floor with 24 crates, a target (a car-sized
/// kinematic box), and a number of agents (capsules on rigid bodies, tilting frozen). The target circles the middle
/// slowly enough for the crowd to catch it, or stays parked. Agents either chase it over the grid (refreshing their
/// destination every 0.2 s, staggered), or are pushed straight at it by a velocity set each physics step (to weigh the
/// physics layer alone). They start spread over the floor, or in a ring around the target. Kinematic agents shove
/// what they touch at a walking pace, like the game's enemies; with <c>pairUnpushable</c> they push with a kinematic
/// body's plain contacts and the broad phase pairs them with each other, the old rule the crowd figures are weighed against.
/// </summary>
public sealed class ChaseArena : IDisposable
{
    public const float HalfSize = 40f;
    public const float StepSeconds = 0.02f;

    private readonly List<NavAgent> _agents = new();
    private readonly List<RigidBody> _bodies = new();
    private float _time;

    public ChaseArena(int agents, bool navigate, bool kinematic = false, bool parked = false, bool ringStart = false, bool pairUnpushable = false)
    {
        Parked = parked;
        Host = GameHost.Headless(_ => { });
        var runtime = Host.Runtime;
        runtime.GetModule<PhysicsWorld>()!.PairUnpushableBodies = pairUnpushable;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(HalfSize * 2, 1, HalfSize * 2) });
        runtime.Spawn(floor);
        foreach (var crate in Crates())
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = crate;
            o.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 3) });
            runtime.Spawn(o);
        }
        Target = new SceneObject("Target") { Tag = "Player" };
        Target.Transform.Position = parked ? new Vector3(0f, 0.6f, 0f) : TargetAt(0f);
        Target.AddComponent(new RigidBody { IsKinematic = true });
        Target.AddComponent(new BoxCollider { Size = new Vector3(2f, 1.2f, 3.4f) });
        runtime.Spawn(Target);
        runtime.GetModule<NavMesh>()!.Bake();

        var random = new Random(7);
        for (int i = 0; i < agents; i++)
        {
            var o = new SceneObject("Agent") { Tag = "Enemy" };
            o.Transform.Position = ringStart ? RingPoint(random, agents) : SpawnPoint(random);
            var body = o.AddComponent(new RigidBody { IsKinematic = kinematic, MaxShoveSpeed = pairUnpushable ? float.PositiveInfinity : 3f, Mass = 60f, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
            o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
            _bodies.Add(body);
            if (navigate)
            {
                var agent = o.AddComponent(new NavAgent { Speed = 3.5f, Acceleration = 12f, Radius = 0.45f, StoppingDistance = 1.5f });
                var chaser = o.AddComponent(new Chaser { Target = Target.Transform, Phase = i * 0.2f / Math.Max(1, agents) });
                _agents.Add(agent);
                _ = chaser;
                Agents.Add(o);
            }
            else
            {
                o.AddComponent(new Pusher { Target = Target.Transform, Kinematic = kinematic });
                Agents.Add(o);
            }
            runtime.Spawn(o);
        }
    }

    public GameHost Host { get; }

    public SceneObject Target { get; }

    /// <summary>The target stays where it is instead of circling.</summary>
    public bool Parked { get; }

    /// <summary>The agents' objects.</summary>
    public List<SceneObject> Agents { get; } = new();

    /// <summary>Where the circling target is at a time: 10 from the middle, a turn every minute or so (about 1 unit/s, well below the agents' 3.5).</summary>
    public static Vector3 TargetAt(float time) => new(MathF.Cos(time * 0.1f) * 10f, 0.6f, MathF.Sin(time * 0.1f) * 10f);

    /// <summary>One frame of 1/60 s: the target moves on (unless parked), then the host runs its frame (physics steps included).</summary>
    public void Frame()
    {
        _time += 1f / 60f;
        if (!Parked) Target.Transform.Position = TargetAt(_time);
        Host.Frame(1f / 60f);
    }

    /// <summary>The median of the agents' distances to the target, on the ground.</summary>
    public float MedianDistance()
    {
        var distances = new List<float>(Agents.Count);
        var at = Target.Transform.Position;
        foreach (var o in Agents)
        {
            var d = o.Transform.Position - at;
            distances.Add(MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }
        distances.Sort();
        return distances.Count == 0 ? 0f : distances[distances.Count / 2];
    }

    /// <summary>Other agents each agent looked at in the last frame to keep its distance, on average (how densely the crowd packs).</summary>
    public double NeighboursPerAgent()
    {
        var mesh = Host.Runtime.GetModule<NavMesh>()!;
        return mesh.AgentCount == 0 ? 0.0 : mesh.NeighboursLookedAt / (double)mesh.AgentCount;
    }

    /// <summary>Runs frames until the crowd has reached the target: its median distance no longer shrinks over a second (at most a minute).</summary>
    public void RunUntilGathered()
    {
        float last = float.MaxValue;
        for (int second = 0; second < 60; second++)
        {
            for (int i = 0; i < 60; i++) Frame();
            float now = MedianDistance();
            if (now > last * 0.99f) return;
            last = now;
        }
    }

    public void Dispose() => Host.Dispose();

    public static IEnumerable<Vector3> Crates()
    {
        for (int i = 0; i < 24; i++)
        {
            float angle = i * MathF.Tau / 24f;
            float radius = i % 2 == 0 ? 14f : 28f;
            yield return new Vector3(MathF.Cos(angle) * radius, 1f, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point in a ring around the middle, wide enough for the crowd to stand in it once packed.</summary>
    public static Vector3 RingPoint(Random random, int agents)
    {
        float inner = 4f, outer = inner + MathF.Sqrt(agents) * 0.9f;
        while (true)
        {
            float a = (float)random.NextDouble() * MathF.Tau;
            float r = MathF.Sqrt(inner * inner + (float)random.NextDouble() * (outer * outer - inner * inner));
            var p = new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r);
            bool clear = MathF.Abs(p.X) < HalfSize - 2 && MathF.Abs(p.Z) < HalfSize - 2;
            foreach (var c in Crates())
                if (MathF.Abs(p.X - c.X) < 2.6f && MathF.Abs(p.Z - c.Z) < 2.6f) clear = false;
            if (clear) return p;
        }
    }

    public static Vector3 SpawnPoint(Random random)
    {
        while (true)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1) * (HalfSize - 3), 0.05f, (float)(random.NextDouble() * 2 - 1) * (HalfSize - 3));
            bool clear = true;
            foreach (var c in Crates())
                if (MathF.Abs(p.X - c.X) < 2.6f && MathF.Abs(p.Z - c.Z) < 2.6f) clear = false;
            if (clear) return p;
        }
    }

    /// <summary>Refreshes its agent's destination to the target every 0.2 s, from its own phase.</summary>
    private sealed class Chaser : Component
    {
        public Transform? Target;
        public float Phase;
        private float _next;
        private NavAgent? _agent;

        protected override void OnStart()
        {
            _agent = GetComponent<NavAgent>();
            _next = Time.Time + Phase;
        }

        protected override void OnUpdate()
        {
            if (_agent == null || Target == null || Time.Time < _next) return;
            _next += 0.2f;
            _agent.SetDestination(Target.Position);
        }
    }

    /// <summary>Sets its body's velocity straight at the target each physics step (no navigation).</summary>
    private sealed class Pusher : Component
    {
        public Transform? Target;
        public bool Kinematic;
        private RigidBody? _body;

        protected override void OnStart() => _body = GetComponent<RigidBody>();

        protected override void OnPhysicsTick()
        {
            if (_body == null || Target == null) return;
            var to = Target.Position - Transform.Position;
            to.Y = 0;
            float d = to.Length();
            var v = d > 1.5f ? to / d * 3.5f : Vector3.Zero;
            if (Kinematic) Transform.Position += v * Time.DeltaTime;
            else _body.Velocity = new Vector3(v.X, _body.Velocity.Y, v.Z);
        }
    }
}
