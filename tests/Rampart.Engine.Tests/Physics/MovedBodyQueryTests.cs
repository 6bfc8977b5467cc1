/*
 * Holds the physics world's faster ways of answering queries to the results of its plainer ones.
 * Crowd builds a repeatable scene from a seed, Shuffle moves bodies after the step, and Ask turns
 * a fixed series of rays and sphere queries into text. The comparison tests run Ask twice with one
 * switch of the world flipped and nothing moved in between, so a difference in the text can only
 * come from the way of searching. The remaining tests cover moves and removals between queries,
 * references kept after destruction, and rays at moved round shapes, measured against the same
 * shapes where the simulation placed them.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

/// <summary>Queries among many kinematic bodies moved since the last step: the grid they are found through gives what testing each one gives.</summary>
public class MovedBodyQueryTests
{
    /// <summary>A floor, a few crates, and kinematic bodies of every shape (some with an offset child collider, some triggers, two layers) spread over a field.</summary>
    private static (PhysicsFixture, List<SceneObject>) Crowd(int count, float spread, int seed, bool farStraggler = false)
    {
        // The fixture is handed to the caller, who must dispose of it, so there is no using here.
        var f = new PhysicsFixture();
        // The floor's top is at height 0, and it extends 5 units beyond the field on each side.
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(spread * 2 + 10, 1, spread * 2 + 10));
        for (int i = 0; i < 6; i++) f.Box("crate" + i, new Vector3(i * 7 - 20, 1, 3), new Vector3(2, 2, 2));
        // The seed fixes positions and sizes, so a failing row builds the same scene again.
        var random = new Random(seed);
        var bodies = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Every fifth body goes on layer 8, the only layer that the narrow mask in Ask lets
            // through.
            var o = new SceneObject("body" + i) { Layer = i % 5 == 0 ? 8 : 0 };
            o.Transform.Position = new Vector3(Next(random, spread), (float)random.NextDouble() * 3f, Next(random, spread));
            // The far position replaces one already drawn, so the random sequence, and with it the
            // placing of the other bodies, does not shift.
            if (farStraggler && i == 0) o.Transform.Position = new Vector3(5000, 0, -3000);
            o.AddComponent(new RigidBody { IsKinematic = true });
            switch (i % 4)
            {
                case 0: o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) }); break;
                case 1: o.AddComponent(new SphereCollider { Radius = 0.3f + (float)random.NextDouble() }); break;
                case 2: o.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.6f, 0.8f) }); break;
                default:
                    // The collider sits on a child 1.5 ahead of the body, so turning the body
                    // swings it to another place. The child takes the body's layer, which keeps
                    // mask results in line with the body.
                    var arm = new SceneObject("arm" + i, o) { Layer = o.Layer };
                    arm.Transform.LocalPosition = new Vector3(0, 0.5f, 1.5f);
                    arm.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) });
                    break;
            }
            // Bodies 0, 9, 18 and so on carry a wide trigger besides their solid shape, so the
            // choice to ignore triggers changes the answers.
            if (i % 9 == 0) o.AddComponent(new SphereCollider { Radius = 2.5f, IsTrigger = true });
            bodies.Add(f.Runtime.Spawn(o));
        }
        // The bodies must have been through a step before they are shuffled; only then do they
        // count as moved since the last one.
        f.Steps(2);
        return (f, bodies);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto the range from -spread to spread: with a spread of 20, a draw
    /// of 0.25 gives -10.
    /// </summary>
    private static float Next(Random random, float spread) => (float)(random.NextDouble() * 2 - 1) * spread;

    /// <summary>Moves and turns every body after the step, so that queries see them where their transforms are now.</summary>
    private static void Shuffle(List<SceneObject> bodies, Random random)
    {
        foreach (var o in bodies)
        {
            var t = o.Transform;
            // The shift is up to 1.5 along X and Z and adds to where the body stands, so the crowd
            // wanders a little further with each round. Heights stay as they were.
            t.Position += new Vector3(Next(random, 1.5f), 0, Next(random, 1.5f));
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
        }
    }

    /// <summary>What every kind of query finds, written out so that two ways of answering can be compared.</summary>
    private static List<string> Ask(PhysicsWorld world, int seed, float spread)
    {
        // The same seed and spread give the same 150 questions, which both runs of a comparison
        // depend on. Drawing a random number in only one of them would make them ask different
        // things.
        var random = new Random(seed);
        var answers = new List<string>();
        var hits = new List<RayHit>();
        var found = new List<Collider>();
        for (int q = 0; q < 150; q++)
        {
            var origin = new Vector3(Next(random, spread), (float)random.NextDouble() * 4f, Next(random, spread));
            var direction = new Vector3(Next(random, 1), Next(random, 0.3f), Next(random, 1));
            // Straight down has no sideways part at all, a case that random directions would
            // hardly produce.
            if (q % 25 == 0) direction = -Vector3.UnitY;
            // The intervals 7, 3 and 10 share no factor, so narrow masks, ignored triggers and
            // endless rays turn up both alone and together.
            int mask = q % 7 == 0 ? 1 << 8 : Layers.AllLayers;
            var triggers = q % 3 == 0 ? QueryTriggers.Ignore : (QueryTriggers?)null;
            // Every tenth ray has no end; the others are 5 to 45 long.
            float length = q % 10 == 0 ? float.PositiveInfinity : 5f + (float)random.NextDouble() * 40f;
            answers.Add(world.Raycast(origin, direction, out var hit, length, mask, triggers)
                ? $"ray {q}: {hit.Collider.Name} at {hit.Distance:F4}" : $"ray {q}: nothing");
            world.RaycastAll(origin, direction, hits, length, mask, triggers);
            // Hits are sorted as text because their order is not part of what is compared, and
            // distances are rounded to four decimals so that tiny differences in arithmetic seldom
            // matter.
            answers.Add($"all {q}: " + string.Join(", ", hits.Select(h => $"{h.Collider.Name} {h.Distance:F4}").Order()));
            float radius = (float)random.NextDouble() * 8f;
            world.OverlapSphere(origin, radius, found, mask, triggers);
            // Names stay in the order the query reports them. The grid comparison therefore
            // demands the same order too, while the comparison of list and tree has to sort them
            // first.
            answers.Add($"overlap {q}: " + string.Join(", ", found.Select(c => c.Name)));
            // The smaller radius, at most 8 * 0.3 = 2.4, leaves room for both true and false; a
            // large sphere would nearly always touch something.
            answers.Add($"check {q}: {world.CheckSphere(origin, radius * 0.3f, mask, triggers)}");
        }
        return answers;
    }

    /// <summary>
    /// The rows vary how densely the bodies lie and how many there are, since both affect how a
    /// grid has to be laid out or whether it is worth having.
    /// </summary>
    public static TheoryData<string, int, float, bool> Crowds => new()
    {
        { "a packed crowd", 400, 20f, false },
        { "a loose crowd", 300, 60f, false },
        { "one body far from the rest stretches the grid", 200, 25f, true },
        { "too few moved bodies for the grid", 5, 10f, false },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void TheGridFindsWhatTestingEveryBodyFinds(string name, int count, float spread, bool farStraggler)
    {
        // The name only labels the row in the test results.
        _ = name;
        var (f, bodies) = Crowd(count, spread, seed: count, farStraggler);
        using (f)
        {
            var random = new Random(11);
            for (int round = 0; round < 3; round++)
            {
                Shuffle(bodies, random);
                // The switch is set after the shuffle, and no step runs until both answers are in:
                // a step would settle the bodies and leave nothing for the grid to find.
                f.World.IndexMovedBodies = false;
                var plain = Ask(f.World, round, spread);
                f.World.IndexMovedBodies = true;
                var indexed = Ask(f.World, round, spread);
                Assert.Equal(plain, indexed);
                // Two empty answers would also be equal, so at least one ray must have hit a body.
                Assert.Contains(indexed, a => a.StartsWith("ray", StringComparison.Ordinal) && a.Contains("body", StringComparison.Ordinal));
                f.Steps(1);
            }
        }
    }

    /// <summary>
    /// The last number picks the bodies to move by index. With 2, half of the 120 move and 60 stay
    /// settled; with int.MaxValue only index 0 divides evenly, so a single body moves.
    /// </summary>
    public static TheoryData<string, int, int> Settled => new()
    {
        { "few settled bodies among moved ones: the list", 120, 2 },
        { "every body settled, too many for the list: the tree", PhysicsWorld.SettledListLimit + 40, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Settled))]
    public void SphereQueriesFindTheSameSettledBodiesThroughTheListAsThroughTheTree(string name, int count, int everyNth)
    {
        _ = name;
        var (f, bodies) = Crowd(count, 20f, seed: 5);
        using (f)
        {
            // Dynamic bodies resting on the floor settle with the step, as do the kinematic bodies left where they are.
            for (int i = 0; i < 8; i++) f.Ball("ball" + i, new Vector3(i * 3 - 12, 0.5f, -6), 0.5f, gravity: true);
            // The balls start at 0.5 with a radius of 0.5, already touching the floor, so a few
            // steps are enough for them.
            f.Steps(3);
            var random = new Random(7);
            var moved = bodies.Where((_, i) => i % everyNth == 0).ToList();
            for (int round = 0; round < 3; round++)
            {
                // Only the chosen bodies are shuffled; the others keep their settled place, which
                // is what the two searches are compared on.
                Shuffle(moved, random);
                f.World.ListSettledBodies = false;
                var tree = Sorted(Ask(f.World, round, 20f));
                f.World.ListSettledBodies = true;
                var listed = Sorted(Ask(f.World, round, 20f));
                Assert.Equal(tree, listed);
                // Static crates and resting dynamic balls must both turn up in overlaps, otherwise
                // equal lists could mean that both ways missed them.
                Assert.Contains(listed, a => a.StartsWith("overlap", StringComparison.Ordinal) && a.Contains("crate", StringComparison.Ordinal));
                Assert.Contains(listed, a => a.StartsWith("overlap", StringComparison.Ordinal) && a.Contains("ball", StringComparison.Ordinal));
                f.Steps(1);
            }
        }

        // The two ways report the same colliders in orders of their own.
        static List<string> Sorted(List<string> answers) => answers.ConvertAll(a =>
        {
            // Rays and checks do not depend on the order of reporting and are compared as they
            // stand.
            if (!a.StartsWith("overlap", StringComparison.Ordinal)) return a;
            int colon = a.IndexOf(": ", StringComparison.Ordinal);
            // The part up to the colon is kept and the names after it are sorted: "overlap 3:
            // crate1, ball2" becomes "overlap 3: ball2, crate1". An empty list splits into one
            // empty string and comes back unchanged.
            return a[..(colon + 2)] + string.Join(", ", a[(colon + 2)..].Split(", ").Order(StringComparer.Ordinal));
        });
    }

    [Fact]
    public void WhatQueriesKeepOfBodiesHoldsNothingOfThemOnceTheyAreGone()
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The objects are made and destroyed inside a method that is not inlined, so no local
        // variable of this one can keep a collider alive during the collection.
        var gone = MakeQueryAndDestroy(f);
        // The next frame's sync starts the queries' lists afresh.
        f.Steps(1);
        // The second collection frees what was only waiting for a finalizer after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, $"{w.Target} is still held"));
        // The floor must still be found, so the lists were emptied of the dead without losing the
        // living.
        Assert.True(f.World.CheckSphere(new Vector3(0, -0.5f, 0), 0.2f));
    }

    /// <summary>A settled crate and a crowd of moved kinematic bodies, found by queries and then destroyed: weak references to their colliders.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeQueryAndDestroy(PhysicsFixture f)
    {
        var crate = f.Box("crate", new Vector3(3, 1, 0), Vector3.One);
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 12; i++) crowd.Add(f.Ball("walker" + i, new Vector3(i - 6, 1, 4), 0.4f, kinematic: true));
        f.Steps(2);
        // Moved after the step, the walkers are found as moved bodies, while the crate is found as
        // a settled one. Both kinds must pass through the queries before they are destroyed.
        foreach (var o in crowd) o.Transform.Position += new Vector3(0, 0, 0.5f);
        var found = new List<Collider>();
        f.World.OverlapSphere(new Vector3(0, 1, 3), 10f, found);
        Assert.Contains(found, c => c.Name == "crate");
        Assert.Contains(found, c => c.Name == "walker3");
        // The ray runs along Z = 4.5. Walkers of radius 0.4 at their old Z of 4 would reach only
        // 4.4, so a hit shows that the new places were used.
        Assert.True(f.World.Raycast(new Vector3(-20, 1, 4.5f), Vector3.UnitX, out _, 40f));
        // Weak references let the test watch the colliders without keeping them alive.
        var weak = new List<WeakReference> { new(crate.GetComponent<Collider>()) };
        foreach (var o in crowd) weak.Add(new WeakReference(o.GetComponent<Collider>()));
        found.Clear();
        f.Runtime.DestroyNow(crate);
        foreach (var o in crowd) f.Runtime.DestroyNow(o);
        return weak;
    }

    [Fact]
    public void BodiesMovedOrRemovedBetweenTwoQueriesAreSeenAnew()
    {
        var (f, bodies) = Crowd(60, 15f, seed: 3);
        using (f)
        {
            Shuffle(bodies, new Random(1));
            // Body 1 is a plain sphere with no trigger or arm, so a ray through its origin must
            // hit it.
            var target = bodies[1];
            // The floor ends at 20 in this scene, so nothing else stands near 100 to be hit by
            // mistake.
            target.Transform.Position = new Vector3(100, 1, 0);
            Assert.True(f.World.Raycast(new Vector3(90, 1, 0), Vector3.UnitX, out var hit, 20f));
            Assert.Equal(target.Name, hit.Collider.Name);
            // This second move comes after a query has already recorded the body at 100, with no
            // step in between; an answer from that older record would still hit it there.
            target.Transform.Position = new Vector3(-100, 1, 0);
            Assert.False(f.World.Raycast(new Vector3(90, 1, 0), Vector3.UnitX, 20f));
            Assert.True(f.World.CheckSphere(new Vector3(-100, 1, 0), 0.2f));
            f.Runtime.DestroyNow(target);
            // DestroyNow must show in the very next query, again without a step.
            Assert.False(f.World.CheckSphere(new Vector3(-100, 1, 0), 0.2f));
        }
    }

    /// <summary>Round shapes and rays at them: straight at the side, at a cap, along the axis, grazing, from inside, missing.</summary>
    public static TheoryData<string, string, Vector3, Vector3> RoundCases => new()
    {
        { "a capsule's side", "capsule", new Vector3(-5, 0.8f, 0.1f), Vector3.UnitX },
        { "a capsule's top cap from above", "capsule", new Vector3(0.1f, 6, 0), -Vector3.UnitY },
        { "a capsule's cap at a slant", "capsule", new Vector3(-3, 3.5f, 0.2f), new Vector3(1, -0.6f, 0) },
        { "a capsule along its axis from below", "capsule", new Vector3(0, -4, 0), Vector3.UnitY },
        { "a capsule grazed", "capsule", new Vector3(-5, 0.8f, 0.39f), Vector3.UnitX },
        { "a capsule missed", "capsule", new Vector3(-5, 0.8f, 0.45f), Vector3.UnitX },
        { "from inside a capsule", "capsule", new Vector3(0, 0.8f, 0), Vector3.UnitX },
        { "a tilted capsule on a child", "tilted", new Vector3(-5, 1.3f, 0.15f), Vector3.UnitX },
        { "a sphere", "sphere", new Vector3(2, 4, -3), new Vector3(-0.3f, -0.6f, 0.5f) },
        { "from inside a sphere", "sphere", new Vector3(0.2f, 0.1f, 0), Vector3.UnitZ },
    };

    /// <summary>A kinematic body of the named shape; its origin is at (0, 0, 0) relative to where it stands.</summary>
    private static SceneObject RoundBody(PhysicsFixture f, string kind, Vector3 at)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = at;
        o.AddComponent(new RigidBody { IsKinematic = true });
        switch (kind)
        {
            case "capsule": o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) }); break;
            case "sphere": o.AddComponent(new SphereCollider { Radius = 0.7f }); break;
            // Any other name builds the tilted case: a capsule on a child, raised by 1 and leaning
            // 0.6 radians about Z, so both child offset and rotation have to enter the ray test.
            default:
                var arm = new SceneObject("arm", o);
                arm.Transform.LocalPosition = new Vector3(0, 1, 0);
                arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
                arm.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2f });
                break;
        }
        return f.Runtime.Spawn(o);
    }

    [Theory]
    [MemberData(nameof(RoundCases))]
    public void AMovedRoundShapeIsHitWhereTheSimulationWouldHitIt(string name, string kind, Vector3 origin, Vector3 direction)
    {
        _ = name;
        using var f = new PhysicsFixture();
        var placed = new Vector3(0, 0, 0);
        var stepped = RoundBody(f, kind, placed);
        // At 40 along X the second body is out of reach of the first ray, which is only 20 long.
        var moved = RoundBody(f, kind, new Vector3(40, 0, 0));
        f.Steps(2);
        // The first is asked where the simulation placed it; the second is moved beside it after the step. The
        // simulation finds its normals by iteration, a little off the true ones.
        bool simulated = f.World.Raycast(origin, direction, out var expected, 20f);
        // The ray is shifted together with the body, so distance and normal must match directly
        // and only the hit point has to be shifted before comparing.
        var shift = new Vector3(0, 0, 20);
        moved.Transform.Position = placed + shift;
        // The first body is taken away so that it cannot answer for the second.
        stepped.Transform.Position = new Vector3(-40, 0, 0);
        bool found = f.World.Raycast(origin + shift, direction, out var hit, 20f);
        Assert.Equal(simulated, found);
        // A miss ends here once both agree on it. The capsule of radius 0.4 is grazed at Z = 0.39
        // and missed at 0.45; rays from inside need only give the same answer both times.
        if (!found) return;
        // The tilted capsule belongs to the child "arm", so that name is turned back into the name
        // of the body.
        Assert.Equal(moved.Name, hit.Collider.SceneObject.Name == "arm" ? "tilted" : hit.Collider.SceneObject.Name);
        Assert.Equal(expected.Distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(expected.Normal, hit.Normal) < 0.02f, $"normal {hit.Normal} against {expected.Normal}");
        Assert.True(Vector3.Distance(expected.Point + shift, hit.Point) < 2e-3f);
    }
}
