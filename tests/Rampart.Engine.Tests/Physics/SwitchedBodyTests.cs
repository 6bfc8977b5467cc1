using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

/// <summary>A body switched off and on again (an enemy handed back to its pool and sent out anew).</summary>
public class SwitchedBodyTests
{
    private static readonly Vector3 Start = new(0, 3, 0);

    /// <summary>A floor, a trigger zone on the way down and a block beside the landing spot.</summary>
    private static (TriggerLog Zone, SceneObject Block) Scenery(PhysicsFixture f)
    {
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = f.Box("zone", new Vector3(0, 1.5f, 0), new Vector3(2, 0.5f, 2), trigger: true);
        var block = f.Box("block", new Vector3(1.5f, 0.5f, 0), Vector3.One);
        return (zone.AddComponent<TriggerLog>(), block);
    }

    /// <summary>A capsule with its centre lifted, its collider before its body, as an enemy is built.</summary>
    private static SceneObject Walker(PhysicsFixture f, Vector3 position, bool kinematic = false)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = position;
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.2f, Center = new Vector3(0, 0.6f, 0) });
        o.AddComponent(new RigidBody { IsKinematic = kinematic, UseGravity = !kinematic });
        return f.Runtime.Spawn(o);
    }

    private static string Trace(PhysicsFixture f, SceneObject walker, TriggerLog zone)
    {
        var rb = walker.GetComponent<RigidBody>()!;
        var lines = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Pushed towards the block once it lands: it has to stop there, not pass through.
            if (i == 40) rb.Velocity = new Vector3(4, 0, 0);
            f.Steps(1);
            var p = walker.Transform.Position;
            lines.Add($"{p.X:F3} {p.Y:F3} {p.Z:F3} | {rb.Velocity.X:F2} {rb.Velocity.Y:F2}");
        }
        bool found = f.World.Raycast(walker.Transform.Position + new Vector3(0, 0.6f, -5), Vector3.UnitZ, out var hit, 10f);
        lines.Add($"ray {(found ? hit.Collider!.Name + " " + hit.Distance.ToString("F3") : "none")}");
        lines.Add("overlap " + string.Join(",", f.World.OverlapSphere(walker.Transform.Position + new Vector3(0, 0.6f, 0), 0.1f).Select(c => c.Name)));
        lines.Add("zone " + string.Join(",", zone.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal))));
        return string.Join("\n", lines);
    }

    [Fact]
    public void ABodySwitchedOffAndOnAgainFallsTriggersCollidesAndIsFoundAsANewOneIs()
    {
        string fresh;
        using (var f = new PhysicsFixture())
        {
            var (zone, _) = Scenery(f);
            fresh = Trace(f, Walker(f, Start), zone);
        }

        using var g = new PhysicsFixture();
        var (zoneAgain, _) = Scenery(g);
        // It lived a while elsewhere, moving and turning, before it was handed back.
        var walker = Walker(g, new Vector3(-6, 0, 5));
        var rb = walker.GetComponent<RigidBody>()!;
        g.Steps(5);
        rb.Velocity = new Vector3(2, 1, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        g.Steps(5);
        for (int round = 0; round < 2; round++)
        {
            walker.SetActive(false);
            g.Steps(3);
            walker.Transform.SetPositionAndRotation(Start, Quaternion.Identity);
            walker.SetActive(true);
            if (round == 0) g.Steps(4);
        }
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(fresh, Trace(g, walker, zoneAgain));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwitchedOffBodyIsNeverFoundNorTouched(bool kinematic)
    {
        using var f = new PhysicsFixture();
        var (zone, _) = Scenery(f);
        var spot = new Vector3(-4, 0, 0);
        var walker = Walker(f, spot, kinematic);
        var log = walker.AddComponent<TriggerLog>();
        var sensor = f.Box("sensor", spot + new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1), trigger: true).AddComponent<TriggerLog>();
        f.Steps(2);
        Assert.Equal(1, sensor.Count("enter"));
        int bodies = f.World.BodyCount;
        walker.SetActive(false);
        Assert.Equal(bodies - 1, f.World.BodyCount);

        // Moved while switched off (a pool places its object before sending it out), asked before and after a step.
        walker.Transform.Position = Start;
        var ball = f.Ball("ball", Start + new Vector3(0, 2.5f, 0), 0.2f, gravity: true);
        for (int i = 0; i < 2; i++)
        {
            foreach (var at in new[] { spot, Start })
            {
                var middle = at + new Vector3(0, 0.6f, 0);
                Assert.DoesNotContain(f.World.OverlapSphere(middle, 0.2f), c => c.Name == "walker");
                Assert.DoesNotContain(f.World.RaycastAll(middle - new Vector3(0, 0, 3), Vector3.UnitZ, 6f), h => h.Collider!.Name == "walker");
            }
            f.Steps(1);
        }
        f.Steps(60);
        // The ball fell through where the capsule stands, the zone and the sensor saw it go and never come back.
        Assert.Equal(0.2f, ball.Transform.Position.Y, 1);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zone.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)));
        // The sensor saw the capsule once, in the step before it went; no exit is sent for an object switched off.
        Assert.Equal(new[] { "enter walker", "stay walker" }, sensor.Events);
        Assert.Equal(new[] { "enter sensor", "stay sensor" }, log.Events);
    }

    [Fact]
    public void AShapeChangedOrScaledWhileSwitchedOffIsBuiltAnew()
    {
        using var f = new PhysicsFixture();
        var walker = Walker(f, Vector3.Zero, kinematic: true);
        var capsule = walker.GetComponent<CapsuleCollider>()!;
        f.Steps(1);
        float Surface() => f.World.Raycast(new Vector3(-5, 0.6f, 0), Vector3.UnitX, out var hit, 10f) ? 5f - hit.Distance : 0f;
        Assert.Equal(0.3f, Surface(), 3);

        walker.SetActive(false);
        capsule.Radius = 0.5f;
        walker.SetActive(true);
        Assert.Equal(0.5f, Surface(), 3);

        walker.SetActive(false);
        walker.Transform.LocalScale = new Vector3(2, 1, 2);
        walker.SetActive(true);
        Assert.Equal(1f, Surface(), 3);

        walker.SetActive(false);
        walker.SetActive(true);
        Assert.Equal(1f, Surface(), 3);
    }

    [Fact]
    public void AnObjectDestroyedWhileSwitchedOffLeavesNothingBehind()
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var gone = SwitchOffAndDestroy(f);
        f.Steps(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the body's collider is still held");
        Assert.Equal(1, f.World.BodyCount);
    }

    // A block with a body carrying a saw with its own body, its blade below it: as each body leaves, the blade is
    // given back as scenery and must not take the block's body, already gone, back into the world.
    [Fact]
    public void ATreeOfBodiesDestroyedAtOnceLeavesNoBodyBehind()
    {
        using var f = new PhysicsFixture();
        var block = new SceneObject("block");
        block.AddComponent(new RigidBody { IsKinematic = true });
        var saw = new SceneObject("saw", block);
        saw.AddComponent(new RigidBody { IsKinematic = true });
        new SceneObject("blade", saw).AddComponent(new BoxCollider { Size = new Vector3(1, 0.1f, 1) });
        f.Runtime.Spawn(block);
        f.Steps(1);
        Assert.Equal(2, f.World.BodyCount);
        f.Runtime.DestroyNow(block);
        f.Steps(1);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(0, f.World.ColliderCount);
        Assert.False(f.World.CheckSphere(Vector3.Zero, 0.5f));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SwitchOffAndDestroy(PhysicsFixture f)
    {
        var walker = Walker(f, Vector3.Zero);
        f.Steps(2);
        walker.SetActive(false);
        f.Steps(1);
        var collider = new WeakReference(walker.GetComponent<CapsuleCollider>());
        f.Runtime.DestroyNow(walker);
        return collider;
    }
}
