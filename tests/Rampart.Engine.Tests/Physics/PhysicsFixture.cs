/*
 * Starts a headless host, takes its physics world and spawns one-collider objects for the tests to
 * query or step. Time passes only when a test calls Steps, so a scene can also be queried before
 * any frame has run. Disposing the fixture disposes the host. TriggerLog is added to an object
 * under test and keeps its notifications as text.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

/// <summary>A headless host with physics and helpers to put simple bodies in its scene.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = GameHost.Headless(_ => { });
        // The ! checks nothing at run time: a null here would surface only when a test first uses
        // World.
        World = Host.Runtime.GetModule<PhysicsWorld>()!;
    }

    public GameHost Host { get; }

    public PhysicsWorld World { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Gets no RigidBody, so it serves as fixed scenery.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return Runtime.Spawn(o);
    }

    /// <summary>
    /// Gravity is off unless asked for, so a dynamic ball stays put until something pushes it.
    /// </summary>
    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool gravity = false, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent(new RigidBody { IsKinematic = kinematic, UseGravity = gravity });
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        return Runtime.Spawn(o);
    }

    /// <summary>Runs physics steps of 0.02 s (one frame each).</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame(0.02f);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every trigger notification its object receives.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();

    /// <summary>
    /// The added space makes the kind match as a whole word: "enter" counts "enter a" but would not
    /// count "entered a".
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}
