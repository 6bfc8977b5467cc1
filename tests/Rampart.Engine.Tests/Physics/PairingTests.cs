/*
 * Builds small scenes of overlapping or falling balls with PhysicsFixture, steps them, then reads
 * the world's pair count, the trigger log or the final positions. Pairs with no dynamic body must
 * leave the count at zero, while trigger notifications still arrive. Once one side is dynamic, the
 * contact must act.
 */
using System.Numerics;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

/// <summary>Which overlapping bodies the broad phase keeps for contact tests.</summary>
public class PairingTests
{
    [Fact]
    public void KinematicBodiesDoNotPairWithEachOtherOrWithSceneryButTriggersStillSeeThem()
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var a = f.Ball("a", new Vector3(0, 0.4f, 0), kinematic: true);
        var b = f.Ball("b", new Vector3(0.3f, 0.4f, 0), kinematic: true);
        var zone = f.Ball("zone", new Vector3(0.1f, 0.4f, 0), 1f, kinematic: true, trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        f.Steps(3);
        Assert.Equal(0, f.World.BroadPhasePairCount);
        Assert.Contains("enter a", log.Events);
        Assert.Contains("enter b", log.Events);

        f.World.PairUnpushableBodies = true;
        f.Steps(1);
        // Three solid overlaps give the lower bound: a with b (0.3 apart, radii 0.5), and each
        // ball with the floor, since 0.4 - 0.5 puts its underside at -0.1, below the floor's top
        // at 0.
        Assert.True(f.World.BroadPhasePairCount >= 3, $"{f.World.BroadPhasePairCount} pairs with the old rule");
        f.World.PairUnpushableBodies = false;
        f.Steps(1);
        Assert.Equal(0, f.World.BroadPhasePairCount);
        _ = (a, b);
    }

    [Fact]
    public void AKinematicBodyMadeDynamicInsideAnotherIsPushedOut()
    {
        using var f = new PhysicsFixture();
        var wall = f.Ball("wall", Vector3.Zero, 1f, kinematic: true);
        var thrown = f.Ball("thrown", new Vector3(0.8f, 0, 0), 0.5f, kinematic: true);
        f.Steps(3);
        Assert.Equal(0, f.World.BroadPhasePairCount);
        // The launch: physics takes the body over where it stands, overlapping the other.
        thrown.GetComponent<RigidBody>()!.IsKinematic = false;
        f.Steps(30);
        Assert.True(f.World.BroadPhasePairCount >= 1);
        // The surfaces part at 1 + 0.5 = 1.5 and the ball starts at 0.8; 1.4 tolerates 0.1 of
        // leftover overlap. Gravity is off, so only the contact can move it.
        Assert.True(thrown.Transform.Position.X > 1.4f, $"still at {thrown.Transform.Position}");
        Assert.Equal(Vector3.Zero, wall.Transform.Position);
    }

    [Fact]
    public void ADynamicBodyStillLandsOnAKinematicOne()
    {
        using var f = new PhysicsFixture();
        var platform = f.Ball("platform", Vector3.Zero, 1f, kinematic: true);
        var ball = f.Ball("ball", new Vector3(0, 3, 0), 0.5f, gravity: true);
        f.Steps(120);
        // Resting contact is at 1 + 0.5 = 1.5 above the platform's centre; the range allows for
        // some sinking or bounce.
        Assert.InRange(ball.Transform.Position.Y, 1.3f, 1.6f);
        _ = platform;
    }
}
