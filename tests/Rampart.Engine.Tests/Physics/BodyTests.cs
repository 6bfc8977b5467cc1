/*
 * Checks how rigid bodies answer forces, velocities, move requests, constraints and transform
 * changes, and what is left when bodies or their world go away. Every test builds its own
 * PhysicsFixture, spawns objects through it, advances time with Steps or Host.Frame, and then
 * compares the transform the game sees with the state of the RigidBody. The order of calls carries
 * the meaning: a request is made between steps and its effect is read only after the next one.
 * Expected distances and speeds are worked out from a step of 0.02 s, so another step length would
 * break the numbers.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Force is divided by mass and spread over the step: 100 / 2 * 0.02 = 1. Acceleration leaves
    /// mass out: 50 * 0.02 = 1. Impulse is divided by mass but not scaled by time: 3 / 2 = 1.5.
    /// VelocityChange uses neither, so 3 stays 3.
    /// </summary>
    public static TheoryData<ForceMode, float, float, float> Modes => new()
    {
        // mode, amount along X, mass, expected speed after one 0.02 s step
        { ForceMode.Force, 100f, 2f, 1f },
        { ForceMode.Acceleration, 50f, 2f, 1f },
        { ForceMode.Impulse, 3f, 2f, 1.5f },
        { ForceMode.VelocityChange, 3f, 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ForceModesChangeTheVelocityOfTheNextStep(ForceMode mode, float amount, float mass, float expected)
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        f.Steps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // AddForce only records the request; the velocity must stay untouched until a step
        // consumes it.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // The new velocity already moves the body within the step that applies it: for the impulse
        // row, 1.5 * 0.02 = 0.03.
        Assert.Equal(expected * 0.02f, ball.Transform.Position.X, 3);
        // A second step without a new request must leave the speed alone. A force that was kept
        // would double it, from 1 to 2 in the first row.
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData("a velocity of NaN, as from normalising a zero direction", true, float.NaN)]
    [InlineData("an infinite velocity", true, float.PositiveInfinity)]
    [InlineData("an angular velocity of NaN", false, float.NaN)]
    public void AVelocityThatIsNotANumberIsIgnoredAndTheWorldStaysWhole(string because, bool linear, float bad)
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        f.Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        var rb = ball.GetComponent<RigidBody>()!;
        f.Steps(1);
        // A good velocity goes in first, so that ignoring the bad one can be told apart from
        // resetting to zero: X must still be 1 after the steps.
        rb.Velocity = new Vector3(1, 0, 0);
        if (linear) rb.Velocity = new Vector3(bad, 0, bad);
        else rb.AngularVelocity = new Vector3(0, bad, 0);
        f.Steps(5);
        Assert.True(float.IsFinite(ball.Transform.Position.X) && float.IsFinite(ball.Transform.Rotation.W), because);
        Assert.Equal(1f, rb.Velocity.X, 3);
        // One bad pose could spoil the structure that queries search, so a second object is looked
        // for too. The wall's near face is at 4.5, well within the 20 units of the ray.
        Assert.True(f.World.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 20f), because);
        Assert.Equal("wall", hit.Collider!.Name);
    }

    // A kinematic body's broad-phase box reaches one step ahead of it, not several: it must still meet a dynamic body
    // in time, at a walk and at the speed a jostled crowd member jumps about, with its shape on its origin or off it.
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.2f, false)]
    [InlineData(0.4f, false)]
    [InlineData(0.05f, true)]
    [InlineData(0.4f, true)]
    public void FastKinematicBodyStillPushesADynamicBodyAhead(float perStep, bool offsetShape)
    {
        using var f = new PhysicsFixture();
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(-4f, 0, 0);
        pusher.AddComponent(new RigidBody { IsKinematic = true });
        // Both shapes reach 0.5 ahead of the pusher's origin at the height of the crate, so the
        // same touching distance holds for either.
        if (offsetShape) pusher.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.6f, Center = new Vector3(0, 0.3f, 0) });
        else pusher.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        f.Runtime.Spawn(pusher);
        var crate = f.Ball("crate", new Vector3(2, 0, 0), 0.5f);
        f.Steps(1);
        float x = -4f;
        // Covering the 10 units from -4 to 6 takes about 200 steps at 0.05 and about 25 at 0.4;
        // the step limit keeps the slowest row from running on.
        for (int i = 0; i < 200 && x < 6f; i++)
        {
            x += perStep;
            pusher.Transform.Position = new Vector3(x, 0, 0);
            f.Steps(1);
            // They touch 1 apart: a fast pusher sinks in a little in the step it arrives, never through.
            Assert.True(crate.Transform.Position.X - x > 0.5f, $"step {i}: the crate at {crate.Transform.Position.X} is overrun by the pusher at {x}");
        }
        // With the pusher near 6 and the two touching 1 apart, the crate belongs at about 7; the
        // bound leaves 0.1 for sinking in.
        Assert.True(crate.Transform.Position.X > 6.9f, $"the crate should be pushed ahead of the pusher, is at {crate.Transform.Position}");
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        using var f = new PhysicsFixture();
        var pusher = new SceneObject("pusher");
        pusher.AddComponent(new RigidBody { IsKinematic = true });
        pusher.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        f.Runtime.Spawn(pusher);
        var crate = f.Ball("crate", new Vector3(2, 0, 0), 0.5f);
        var rb = pusher.GetComponent<RigidBody>()!;
        f.Steps(1);
        for (int i = 1; i <= 50; i++)
        {
            // The game writes only the transform; the step has to carry it over to the body, and
            // must not write an older body position back.
            pusher.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            f.Steps(1);
            Assert.Equal(i * 0.05f, rb.Position.X, 4);
            Assert.Equal(i * 0.05f, pusher.Transform.Position.X, 4);
        }
        // Nobody sets this velocity: it comes from the distance covered in the last step, 0.05 /
        // 0.02 = 2.5.
        Assert.Equal(2.5f, rb.Velocity.X, 3);
        // The pusher ends at 2.5 with its front face at 3, and the crate started at 2, so a centre
        // beyond 3 can only come from being pushed.
        Assert.True(crate.Transform.Position.X > 3f, $"the crate should be pushed ahead, is at {crate.Transform.Position}");
    }

    [Fact]
    public void DynamicBodyFallsOntoTheGroundAndRests()
    {
        using var f = new PhysicsFixture();
        f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = f.Ball("ball", new Vector3(0, 3, 0), 0.5f, gravity: true);
        // The ground's top is at -0.5 + 0.5 = 0, so a ball of radius 0.5 rests with its centre at
        // 0.5. The 150 steps give it 3 s to fall and calm down.
        f.Steps(150);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void FrozenAxesStayStillAndReleasingThemFreesThem()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, gravity: true);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        // The torque meets frozen rotation and must have no effect, while the push along X, which
        // is free, must still work in the same steps.
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        f.Steps(10);
        Assert.Equal(0f, ball.Transform.Position.Y, 4);
        Assert.True(ball.Transform.Position.X > 0.1f);
        // A W of 1 or -1 means no rotation, since a quaternion and its negative describe the same
        // turn.
        Assert.Equal(1f, MathF.Abs(ball.Transform.Rotation.W), 4);
        // Gravity was held back on Y until now; 10 more steps, 0.2 s, must be enough for a visible
        // fall without any other call to wake the body.
        rb.Constraints = BodyConstraints.None;
        f.Steps(10);
        Assert.True(ball.Transform.Position.Y < -0.05f);
    }

    /// <summary>
    /// Names both the request and the kind of body it is made of. MoveBeforeJoining uses a
    /// kinematic body and asks before Spawn, so it has no idle steps.
    /// </summary>
    public enum Ask { KinematicMove, KinematicTurn, DynamicMove, DynamicPush, MoveBeforeJoining }

    // The step reads what was asked of a body only when something was: a request made after many idle steps, or
    // before the body joined the world, must still be carried out at the next step.
    [Theory]
    [InlineData(Ask.KinematicMove)]
    [InlineData(Ask.KinematicTurn)]
    [InlineData(Ask.DynamicMove)]
    [InlineData(Ask.DynamicPush)]
    [InlineData(Ask.MoveBeforeJoining)]
    public void WhatIsAskedOfABodyAfterIdleStepsTakesEffectAtTheNextStep(Ask ask)
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("body");
        var rb = o.AddComponent(new RigidBody { IsKinematic = ask is Ask.KinematicMove or Ask.KinematicTurn or Ask.MoveBeforeJoining, UseGravity = false, AngularDrag = 0f });
        o.AddComponent(new SphereCollider { Radius = 0.5f });
        var to = new Vector3(0.1f, 0f, 0f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        if (ask == Ask.MoveBeforeJoining) rb.MovePosition(to);
        f.Runtime.Spawn(o);
        if (ask != Ask.MoveBeforeJoining)
        {
            // These steps pass with nothing asked, and the check after them shows that the body
            // did not drift, so later movement comes from the request alone.
            f.Steps(5);
            Assert.Equal(Vector3.Zero, o.Transform.Position);
        }
        switch (ask)
        {
            case Ask.KinematicMove:
            case Ask.DynamicMove:
                rb.MovePosition(to);
                break;
            case Ask.KinematicTurn:
                rb.MoveRotation(turned);
                break;
            case Ask.DynamicPush:
                // A speed of 5 over 0.02 s covers 0.1, the same distance as the target of the
                // moves, which lets one position check serve them all.
                rb.AddForce(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange);
                break;
        }
        f.Steps(1);
        if (ask == Ask.KinematicTurn)
        {
            Assert.True(MathF.Abs(Quaternion.Dot(turned, o.Transform.Rotation)) > 0.9999f, $"turned to {o.Transform.Rotation}");
            // A kinematic turn reports the speed needed to make it within one step: 0.5 / 0.02 =
            // 25 radians a second.
            Assert.Equal(0.5f / 0.02f, rb.AngularVelocity.Y, 2);
            return;
        }
        Assert.Equal(0.1f, o.Transform.Position.X, 4);
        if (ask is Ask.KinematicMove) Assert.Equal(0.1f / 0.02f, rb.Velocity.X, 2);
        // Once carried out, a request is not carried out again.
        f.Steps(3);
        // The pushed body keeps its speed and travels 0.1 in each of the three further steps,
        // reaching 0.4. The moved bodies stay at 0.1: their request leaves no lasting motion.
        Assert.Equal(ask == Ask.DynamicPush ? 0.1f + 3 * 0.1f : 0.1f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void MoveRotationTurnsTheBodyWithinTheStep()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        f.Steps(1);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        rb.MoveRotation(turned);
        // The request must not show before the step. A turn of 0.5 radians would give W =
        // cos(0.25), about 0.969, instead of 1.
        Assert.Equal(1f, ball.Transform.Rotation.W, 5);
        f.Steps(1);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, ball.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenItsSteps()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Interpolate = true;
        rb.AngularDrag = 0f;
        f.Host.Frame(0.02f);
        // Two frames of one step each at speed 1 take the simulated body to about 0.04, while the
        // drawn one is still at about 0.02.
        rb.Velocity = new Vector3(1, 0, 0);
        f.Host.Frame(0.02f);
        f.Host.Frame(0.02f);
        float drawn = ball.Transform.Position.X;
        float simulated = rb.Position.X;
        Assert.True(drawn < simulated, "at a whole step the drawn pose lags one step behind");
        // Half a step of time moves only the drawn pose, to about 0.03. The simulated position
        // read earlier is the upper bound it must stay below.
        f.Host.Frame(0.01f);
        float between = ball.Transform.Position.X;
        Assert.True(between > drawn + 1e-4f && between < simulated - 1e-4f, $"drawn at {between}, between {drawn} and {simulated}");
    }

    [Fact]
    public void TransformMovedByTheGameTeleportsADynamicBody()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        f.Steps(1);
        ball.Transform.Position = new Vector3(5, 0, 0);
        // The step must take the game's position into the simulation; writing the simulated pose
        // back first would undo the teleport and return the ball to 0.
        f.Steps(1);
        Assert.Equal(5f, ball.GetComponent<RigidBody>()!.Position.X, 4);
        Assert.Equal(5f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void ABodyAddedAboveStaticCollidersTakesThemOverAndGivesThemBackWhenRemoved()
    {
        using var f = new PhysicsFixture();
        var root = new SceneObject("root");
        var part = new SceneObject("part", root);
        part.AddComponent(new BoxCollider());
        f.Runtime.Spawn(root);
        var collider = part.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedBody);
        var rb = root.AddComponent(new RigidBody { UseGravity = false });
        // The takeover happens as the body is added, with no step in between, although the
        // collider sits on a child that was already in the world.
        Assert.Same(rb, collider.AttachedBody);
        Assert.Equal(1, f.World.BodyCount);
        f.Runtime.Destroy(rb);
        // Destroy is followed by a step before the result is read. The collider must then lose its
        // body yet stay in the world as a static one.
        f.Steps(1);
        Assert.Null(collider.AttachedBody);
        Assert.True(collider.IsInWorld);
    }
}

public class PhysicsLifetimeTests
{
    [Fact]
    public void ObjectsOutlivingTheirHostAreSwitchedOffWithoutHarm()
    {
        // There is no using here because the fixture is disposed of in the middle of the test,
        // while the ball is still alive.
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero);
        f.Box("wall", new Vector3(3, 0, 0), Vector3.One);
        f.Steps(2);
        f.Dispose();
        ball.SetActive(false);
        f.Runtime.DestroyNow(ball);
        // The wall's face is 2.5 away and would be hit in a living world; after disposal the query
        // must answer false rather than throw.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void ABodyGrowingEveryStepCostsOnlyItsNewShapes()
    {
        // A launched saw grows for half a second before it flies: its shapes are made again at every step. Taking the
        // old ones off must cost nothing; what is left is the new shapes themselves, a few dozen bytes each.
        using var f = new PhysicsFixture();
        var saw = f.Ball("Saw", Vector3.Zero, radius: 0.5f, kinematic: true);
        // This second collider makes two shapes on the body, which is why the measured bytes are
        // divided by 2 as well as by the frames.
        saw.AddComponent(new SphereCollider { Radius = 0.65f, IsTrigger = true });
        float scale = 0.1f;
        void Grow(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The scale differs at every step: it climbs by 0.01 and falls back to 0.1 once it
                // reaches 1. A cycle is about 90 steps, so a window of 100 holds at least one
                // fall.
                scale = scale >= 1f ? 0.1f : scale + 0.01f;
                saw.Transform.LocalScale = new Vector3(scale);
                f.Steps(1);
            }
        }
        // Warm-up, so that first-time costs are mostly paid before measuring starts.
        Grow(20);
        // A cost paid at every step shows in every window; a one-off (a list that grows once, a type first touched)
        // shows in one. The cheapest of three windows is the steady cost.
        const int Frames = 100;
        double perShape = double.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Only allocations made on this thread are counted. A window of 20000 bytes would give
            // 20000 / 100 / 2 = 100 a shape, just at the limit.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Grow(Frames);
            perShape = Math.Min(perShape, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames / 2);
        }
        Assert.True(perShape <= 100, $"{perShape:F0} bytes a shape at each step");
    }
}
