using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// What the weapons and the camera ask of the physics world each frame, among 1000 moving kinematic bodies: 40 ray
/// casts (nearest hit), 10 ray casts collecting all hits and 10 sphere overlaps, plus 50 triggers on moving bodies.
/// </summary>
public sealed class PhysicsQueriesScenario : IBenchScenario
{
    private const int Bodies = 1000;
    private readonly List<RayHit> _hits = new();
    private readonly List<Collider> _found = new();
    private readonly List<SceneObject> _movers = new();
    private GameHost? _host;
    private PhysicsWorld? _world;
    private float _time;

    public string Name => "physics queries 1000 bodies";

    public int Objects => Bodies;

    public void Setup()
    {
        _host = GameHost.Headless(_ => { });
        _world = _host.Runtime.GetModule<PhysicsWorld>()!;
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

    public void Frame()
    {
        _time += 1f / 60f;
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i].Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X + MathF.Sin(_time + i) * 0.02f, p.Y, p.Z + MathF.Cos(_time + i) * 0.02f);
        }
        var world = _world!;
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.157f + _time;
            world.Raycast(new Vector3(0, 0.8f, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), out _, 40f);
        }
        for (int i = 0; i < 10; i++)
        {
            float a = i * 0.628f + _time;
            world.RaycastAll(new Vector3(MathF.Cos(a) * 30f, 12f, MathF.Sin(a) * 30f), new Vector3(-MathF.Cos(a), -0.4f, -MathF.Sin(a)), _hits, 40f);
        }
        for (int i = 0; i < 10; i++) world.OverlapSphere(new Vector3(i * 6 - 30, 0.8f, 0), 15f, _found);
        _host!.Frame(1f / 60f);
    }

    public void Dispose() => _host?.Dispose();
}
