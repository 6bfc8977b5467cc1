/*
 * Checks rays and sphere overlaps against boxes, balls and capsules whose surfaces can be worked
 * out by hand. Many tests share the row of boxes from Row and query it without a single step, so
 * freshly spawned colliders must already be visible. Others step first and then move, turn or
 * rescale an object, to show that queries follow its transform. ShapeTests probes just inside and
 * just outside a surface with tiny spheres.
 */
using System.Numerics;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three boxes on the +X axis at 3, 6 and 9; the middle one a trigger on layer 8, the far one on "Ignore Raycast".</summary>
    private static PhysicsFixture Row()
    {
        // Not disposed here: the caller owns the fixture and disposes it with using.
        var f = new PhysicsFixture();
        f.Box("near", new Vector3(3, 0, 0), Vector3.One);
        f.Box("middle", new Vector3(6, 0, 0), Vector3.One, trigger: true, layer: 8);
        f.Box("far", new Vector3(9, 0, 0), Vector3.One, layer: Layers.IgnoreRaycast);
        return f;
    }

    [Fact]
    public void NearestHitIsTheFirstSurfaceAndAllHitsComeNearestFirst()
    {
        using var f = Row();
        // The direction is 7 long on purpose. The near box's face is at 3 - 0.5 = 2.5, and the
        // distance must come back in world units, not as the fraction 2.5 / 7.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitX * 7f, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        var hits = new List<RayHit>();
        f.World.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 100f, Layers.AllLayers);
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.Collider.Name));
    }

    /// <summary>
    /// Each row holds a label, layer mask, trigger setting, ray length and the names expected,
    /// nearest first. With a null setting the trigger box is still hit. 1 &lt;&lt; 8 selects layer
    /// 8 alone, and a length of 5 ends before the middle box's face at 5.5.
    /// </summary>
    public static TheoryData<string, int, QueryTriggers?, float, string[]> Filters => new()
    {
        { "default mask skips Ignore Raycast, hits triggers", Layers.DefaultRaycastLayers, null, 100f, new[] { "near", "middle" } },
        { "triggers ignored when asked", Layers.AllLayers, QueryTriggers.Ignore, 100f, new[] { "near", "far" } },
        { "one layer only", 1 << 8, null, 100f, new[] { "middle" } },
        { "empty mask hits nothing", 0, null, 100f, Array.Empty<string>() },
        { "short ray stops before the middle box", Layers.AllLayers, null, 5f, new[] { "near" } },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void MasksLengthsAndTriggersFilterHits(string name, int mask, QueryTriggers? triggers, float length, string[] expected)
    {
        _ = name;
        using var f = Row();
        var hits = new List<RayHit>();
        f.World.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, length, mask, triggers);
        Assert.Equal(expected, hits.Select(h => h.Collider.Name));
        // The single ray must agree with the full list: it hits exactly when names are expected,
        // and hits the first of them. The guard below keeps expected[0] from being read on the
        // empty row.
        bool any = f.World.Raycast(Vector3.Zero, Vector3.UnitX, out var nearest, length, mask, triggers);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected[0], nearest.Collider.Name);
    }

    [Fact]
    public void ARayStartingInsideAColliderDoesNotHitIt()
    {
        using var f = new PhysicsFixture();
        f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var enemy = f.Ball("enemy", new Vector3(0, 0.5f, 0), 0.5f, kinematic: true);
        f.Steps(1);
        // From 0.5 above the pivot (inside the enemy's own sphere), 1.0 down: reaches the ground.
        Assert.True(f.World.Raycast(enemy.Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1f));
        Assert.Equal("ground", hit.Collider.Name);
        // No step follows the move. The ray now runs from y = 1.7 to 0.7, short of the ground, so
        // a hit could come only from the enemy's own sphere.
        enemy.Transform.Position = new Vector3(0, 1.2f, 0);
        Assert.False(f.World.Raycast(enemy.Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1f));
    }

    [Fact]
    public void QueriesSeeTransformsMovedSinceTheLastStep()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var ball = f.Ball("ball", new Vector3(0, 0, 10), 0.5f, kinematic: true);
        // Lets the world take in the old places first; the moves below are then queried with no
        // step between.
        f.Steps(1);
        wall.Transform.Position = new Vector3(20, 0, 5);
        ball.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
        // The ball's near side is at 4 - 0.5 = 3.5; a stale wall would have been hit at 4.5.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(f.World.CheckSphere(new Vector3(20, 0, 5), 0.1f));
        Assert.False(f.World.CheckSphere(new Vector3(0, 0, 5), 0.1f));
    }

    [Fact]
    public void SphereOverlapFindsWhatTouchesIt()
    {
        using var f = Row();
        var found = new List<Collider>();
        // From x = 4.4 the near box's face (3.5) is 0.9 away and the middle one's (5.5) is 1.1, so
        // radius 1 finds one and 1.2 finds both.
        f.World.OverlapSphere(new Vector3(4.4f, 0, 0), 1f, found);
        Assert.Equal(new[] { "near" }, found.Select(c => c.Name));
        f.World.OverlapSphere(new Vector3(4.4f, 0, 0), 1.2f, found);
        // The list is reused without clearing, so the query must replace its contents, or "near"
        // would appear twice. Sorting the names keeps the test independent of result order.
        Assert.Equal(new[] { "middle", "near" }, found.Select(c => c.Name).Order());
        // The far box is on the Ignore Raycast layer, so the default mask misses it and only
        // AllLayers finds it.
        Assert.False(f.World.CheckSphere(new Vector3(9, 0, 0), 0.2f));
        Assert.True(f.World.CheckSphere(new Vector3(9, 0, 0), 0.2f, Layers.AllLayers));
        Assert.Empty(f.World.OverlapSphere(new Vector3(6, 0, 0), 0.2f, Layers.AllLayers, QueryTriggers.Ignore));
    }

    [Fact]
    public void RotatedAndChildCollidersAreWhereTheyAreDrawn()
    {
        using var f = new PhysicsFixture();
        var parent = new Rampart.Engine.Core.SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.AddComponent(new RigidBody { IsKinematic = true });
        // The arm has a collider but no body of its own; the only RigidBody is on its parent. Its
        // local (0, 0, 3) turns into (3, 0, 0), which added to the parent's 10 gives x = 13.
        var arm = new Rampart.Engine.Core.SceneObject("arm", parent);
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        arm.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        f.Runtime.Spawn(parent);
        f.Steps(1);
        // Local +Z of a body turned 90° about Y points along world +X.
        Assert.True(f.World.CheckSphere(arm.Transform.Position, 0.1f));
        Assert.Equal(13f, arm.Transform.Position.X, 3);
        Assert.True(f.World.Raycast(new Vector3(13, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("arm", hit.Collider.Name);
        // The box's top is at half its size, 0.25, so the ray from y = 5 travels 4.75.
        Assert.Equal(4.75f, hit.Distance, 3);
    }
}

public class ShapeTests
{
    public static TheoryData<CapsuleAxis, Vector3> Axes => new()
    {
        { CapsuleAxis.X, Vector3.UnitX },
        { CapsuleAxis.Y, Vector3.UnitY },
        { CapsuleAxis.Z, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void ACapsuleLiesAlongItsAxisAndScalesWithItsObject(CapsuleAxis axis, Vector3 along)
    {
        using var f = new PhysicsFixture();
        var o = new Rampart.Engine.Core.SceneObject("capsule");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2f, Direction = axis });
        f.Runtime.Spawn(o);
        // Scaled by 2: 4 long, 0.5 thick. Its end caps are 2 from the centre along its axis.
        Assert.True(f.World.CheckSphere(along * 1.9f, 0.05f));
        Assert.False(f.World.CheckSphere(along * 2.1f, 0.05f));
        // Any direction at right angles to the capsule will do: X for an upright one, Y for the
        // other two.
        var across = along == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
        Assert.True(f.World.CheckSphere(across * 0.45f, 0.01f));
        // The scaled radius is 0.25 * 2 = 0.5, so the probe at 0.45 lies inside and this one,
        // reaching in to 0.59, stays clear.
        Assert.False(f.World.CheckSphere(across * 0.6f, 0.01f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyOfOneColliderRescaledAfterItsStepsIsFoundAtItsNewSize(bool kinematic)
    {
        using var f = new PhysicsFixture();
        var o = new Rampart.Engine.Core.SceneObject("ball");
        o.AddComponent(new RigidBody { IsKinematic = kinematic, UseGravity = false });
        o.AddComponent(new SphereCollider { Radius = 0.5f });
        f.Runtime.Spawn(o);
        // The body must have been stepped at its old size, so that the later change has an
        // existing shape to replace.
        f.Steps(3);
        Assert.False(f.World.CheckSphere(new Vector3(1.2f, 0, 0), 0.05f));
        // Only its object's scale changes: nothing else tells the world its shape is out of date.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        f.Steps(1);
        Assert.True(f.World.CheckSphere(new Vector3(1.2f, 0, 0), 0.05f));
        // The radius is now 0.5 * 3 = 1.5: a probe at 1.2 is inside, while one at 1.6 reaches in
        // only to 1.55.
        Assert.False(f.World.CheckSphere(new Vector3(1.6f, 0, 0), 0.05f));
    }
}
