/*
 * Checks when the physics world reports trigger overlaps, and to whom. Each test builds its own
 * PhysicsFixture, places boxes and balls in it, and puts a TriggerLog on the objects whose reports
 * matter. It then advances the world with Steps and compares the log's strings, such as "enter
 * ball", in order. Several tests change an object between two runs of steps, so the exact step
 * counts are part of what they expect.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void BodyCrossingAZoneGetsOneEnterAStayEveryStepAndOneExit()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = f.Ball("ball", new Vector3(-3, 0, 0), 0.25f);
        var ballLog = ball.AddComponent<TriggerLog>();
        f.Steps(1);
        // At 0.1 units a step, 60 steps take the ball from -3 to about 3, well clear of the zone
        // on the far side, so the exit falls within the run.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        f.Steps(60);

        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        // Overlap while the centre is within 1.25 of the zone's centre: 2.5 units at 0.1 per step, minus the step of entry.
        Assert.InRange(zoneLog.Count("stay"), 22, 25);
        Assert.Equal("enter ball", zoneLog.Events[0]);
        Assert.Equal("exit ball", zoneLog.Events[^1]);
        // Both sides must hear the same events in the same order, each naming the other: "enter
        // ball" in the zone's log is "enter zone" in the ball's.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("ball", "zone")), ballLog.Events);
    }

    public enum Ending { DestroyedNow, DestroyedAtEndOfFrame, Deactivated, ColliderDisabled }

    [Theory]
    [InlineData(Ending.DestroyedNow)]
    [InlineData(Ending.DestroyedAtEndOfFrame)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.ColliderDisabled)]
    public void NoExitIsSentForAColliderThatStopsExisting(Ending ending)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var ball = f.Ball("ball", Vector3.Zero, 0.25f);
        f.Steps(3);
        // The step that enters sends no stay, so three steps give one enter and two stays.
        Assert.Equal(new[] { "enter ball", "stay ball", "stay ball" }, log.Events);
        switch (ending)
        {
            case Ending.DestroyedNow: f.Runtime.DestroyNow(ball); break;
            case Ending.DestroyedAtEndOfFrame: f.Runtime.Destroy(ball); break;
            case Ending.Deactivated: ball.SetActive(false); break;
            case Ending.ColliderDisabled: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        // Drops the three events checked above, leaving only what the next five steps report.
        log.Events.Clear();
        f.Steps(5);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("exit", StringComparison.Ordinal));
        // Destroy is deferred, so the ball still takes part in the first of the five steps and
        // gives one last stay. The other endings take effect before that step and leave the log
        // empty.
        Assert.True(ending == Ending.DestroyedAtEndOfFrame ? log.Events.SequenceEqual(new[] { "stay ball" }) : log.Events.Count == 0);
    }

    /// <summary>A solid zone turned into a trigger starts reporting what stands in it, and one turned solid again reports it gone, as do zones made later.</summary>
    [Fact]
    public void AZoneTurnedIntoATriggerAndBackReportsFromTheNextStep()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.AddComponent<TriggerLog>();
        // Kinematic, so the zone does not push the ball out while it is still solid.
        f.Ball("ball", Vector3.Zero, 0.25f, kinematic: true);
        f.Steps(2);
        Assert.Empty(log.Events);
        var box = zone.GetComponent<BoxCollider>()!;
        box.IsTrigger = true;
        f.Steps(2);
        Assert.Equal(new[] { "enter ball", "stay ball" }, log.Events);
        var later = f.Box("later", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerLog>();
        box.IsTrigger = false;
        f.Steps(2);
        // Turning solid does send an exit, unlike destroying or disabling a collider, because both
        // colliders still exist. It comes once, though two steps run.
        Assert.Equal(new[] { "enter ball", "stay ball", "exit ball" }, log.Events);
        Assert.Equal(new[] { "enter ball", "stay ball" }, later.Events);
    }

    [Fact]
    public void ColliderSwitchedBackOnEntersAgain()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var ball = f.Ball("ball", Vector3.Zero, 0.25f);
        f.Steps(2);
        ball.SetActive(false);
        ball.SetActive(true);
        f.Steps(1);
        // Off and on with no step between still forgets the overlap: the third step gives a second
        // enter, with neither an exit nor a stay.
        Assert.Equal(new[] { "enter ball", "stay ball", "enter ball" }, log.Events);
    }

    [Fact]
    public void TriggerOnAMovingCarsChildMeetsStaticScenery()
    {
        using var f = new PhysicsFixture();
        var post = f.Box("post", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        var postLog = post.AddComponent<TriggerLog>();

        var car = new SceneObject("car");
        car.AddComponent(new RigidBody { UseGravity = false });
        car.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
        var reach = new SceneObject("reach", car);
        reach.Transform.LocalPosition = new Vector3(0, 0, 1);
        reach.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        var reachLog = reach.AddComponent<TriggerLog>();
        f.Runtime.Spawn(car);
        f.Steps(1);
        // The child has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(car.GetComponent<RigidBody>(), reach.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.Empty(reachLog.Events);

        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 5);
        // The sphere's front starts at z = 2 and the post's face is at 4.5, so they meet after
        // about 25 steps. The car's own box gets only to z = 4, leaving the trigger as the one
        // thing that touches the post.
        f.Steps(30);
        Assert.Equal("enter post", reachLog.Events[0]);
        Assert.Equal("enter reach", postLog.Events[0]);
        // The car's own solid box never reports against its own trigger.
        Assert.DoesNotContain(reachLog.Events, e => e.EndsWith(" car", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoStaticCollidersNeverReport()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        // The wall lies wholly inside the zone, but neither has a body, so the overlap goes
        // unreported.
        f.Box("wall", Vector3.Zero, Vector3.One);
        f.Steps(3);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void TriggersDoNotPushBodies()
    {
        using var f = new PhysicsFixture();
        f.Box("zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var ball = f.Ball("ball", new Vector3(0, 2, 0), 0.25f, gravity: true);
        f.Steps(50);
        // A solid zone would hold the ball's centre at 0.75; below -0.75 it has left the
        // underside, so -1 means it went right through.
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball should fall through the zone, is at {ball.Transform.Position}");
    }

    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHearOfIt()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Added ahead of the log, so the failing handler is already in place beside the one that
        // must still be called.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<TriggerLog>();
        f.Ball("ball", Vector3.Zero, 0.25f);
        f.Steps(1);
        Assert.Equal(new[] { "enter ball" }, log.Events);
        // The exception does not escape from Steps; its message ends up in the host's log.
        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }
}
