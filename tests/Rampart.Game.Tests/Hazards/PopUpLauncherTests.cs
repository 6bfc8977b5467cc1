/*
 * Puts a car or enemies onto a pop-up launcher and checks who is thrown, in which direction and
 * how the plate moves meanwhile. Most tests build their objects away from the plate and then write
 * new positions, because entering the launcher starts its cycle. They step the host and read
 * IsFlipping, the speeds and the pivot's rotation. The objects are reached through Func values
 * that are null until the fixture's callback has run, so they are called only after WithLauncher
 * returns.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Tests.Hazards;

/// <summary>The pop-up launcher: one throw per cycle, how the car and an enemy are thrown, and the plate's movement.</summary>
public class PopUpLauncherTests
{
    /// <summary>
    /// An enemy is judged by its flag, anything else by upward speed, so an object without EnemyAI
    /// must carry a RigidBody. Force 14 with a forward share of 0.3 gives about 13.4 upwards, well
    /// over the 5.
    /// </summary>
    private static bool Thrown(SceneObject o) =>
        o.GetComponent<EnemyAI>() is { } ai ? ai.IsLaunched : o.GetComponent<RigidBody>()!.Velocity.Y > 5f;

    [Fact]
    public void The_car_and_an_enemy_entering_in_the_same_step_throw_only_the_first()
    {
        Func<SceneObject> car = null!, enemy = null!;
        using var f = HazardFixture.WithLauncher(0f, h =>
        {
            car = h.FreeCar("Car", new Vector3(0f, 0f, -8f));
            enemy = h.ThrowableEnemy("Enemy", new Vector3(6f, 0f, 0f));
        }, l => l.flipForce = 14f);
        f.Seconds(0.5f);
        // No frame runs between the two moves, so both are first found on the plate in the same
        // step.
        car().Transform.Position = new Vector3(-0.5f, 0f, 0f);
        enemy().Transform.Position = new Vector3(0.6f, 0f, 0.3f);
        f.Host.RunFrames(3);
        Assert.True(f.Launcher!.IsFlipping, $"car at {car().Transform.Position}, enemy at {enemy().Transform.Position}");
        // Exactly one must be thrown, but which one is left open, so the test does not rest on the
        // order in which the entries are handled.
        Assert.True(Thrown(car()) ^ Thrown(enemy()), $"car thrown {Thrown(car())}, enemy thrown {Thrown(enemy())}");
        var left = Thrown(car()) ? enemy() : car();
        // The one left on the plate is not thrown later in the cycle either.
        for (int i = 0; i < 80; i++)
        {
            f.Host.Frame();
            Assert.False(Thrown(left), $"{left.Name} thrown {i + 1} frames on");
        }
        Assert.False(f.Launcher.IsFlipping);
    }

    [Fact]
    public void A_thrown_car_loses_its_speed_keeps_its_spin_and_turns_minus_10_about_the_launchers_right()
    {
        Func<SceneObject> car = null!;
        // Facing east: the launcher's right is south (−Z), its forward east (+X).
        using var f = HazardFixture.WithLauncher(90f, h => car = h.FreeCar("Car", new Vector3(-8f, 0f, 0f)), l =>
        {
            l.flipForce = 20f;
            l.forwardRatio = 0.3f;
        });
        f.Seconds(0.5f);
        var body = car().GetComponent<RigidBody>()!;
        var direction = f.Launcher!.ThrowDirection;
        // Up plus 0.3 of forward is (0.3, 1, 0); divided by its length of 1.044, it tilts the
        // throw without adding speed.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.3f, 1f, 0f)), direction) < 1e-4f, $"direction {direction}");

        car().Transform.Position = Vector3.Zero;
        // This speed is at right angles to the throw. Were it kept, the result would be 6 off, far
        // beyond the 0.5 allowed below.
        body.Velocity = new Vector3(0f, 0f, 6f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        // Frames of one physics step each, so the throw and the step after it are seen one by one.
        for (int i = 0; i < 10 && !f.Launcher.IsFlipping; i++) f.Host.Frame(0.02f);
        Assert.True(f.Launcher.IsFlipping);
        f.Host.Frame(0.02f);
        var expected = direction * 20f;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 0.5f, $"velocity {body.Velocity}, expected about {expected}");
        // Right is (0, 0, −1) here, so −10 about it is (0, 0, 10), which is added to the spin of 3
        // about Y.
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 10f), body.AngularVelocity) < 0.3f, $"spin {body.AngularVelocity}");
    }

    [Fact]
    public void The_plate_lifts_its_front_edge_stays_open_and_closes_and_only_a_new_entry_after_that_throws()
    {
        Func<SceneObject> first = null!, second = null!;
        using var f = HazardFixture.WithLauncher(0f, h =>
        {
            first = h.ThrowableEnemy("First", new Vector3(6f, 0f, 0f));
            second = h.ThrowableEnemy("Second", new Vector3(-6f, 0f, 0f));
        }, l => l.flipForce = 0.5f);
        var pivot = f.Launcher!.flipperPivot!;
        var rest = pivot.LocalRotation;
        first().Transform.Position = Vector3.Zero;
        f.Host.RunFrames(2);
        Assert.True(f.Launcher.IsFlipping);
        f.Seconds(0.1f);
        // Open by 60° about the hinge, front edge up.
        Assert.InRange(Rotations.Angle(rest, pivot.LocalRotation), 59.9f, 60.1f);
        // The angle alone would also accept a plate folding downwards. With the front edge raised
        // by 60°, the forward Y is sin 60°, about 0.87.
        Assert.True(pivot.Forward.Y > 0.8f, $"plate forward {pivot.Forward}");

        second().Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        f.Seconds(0.9f);
        Assert.False(second().GetComponent<EnemyAI>()!.IsLaunched);
        f.Seconds(0.3f);
        Assert.False(f.Launcher.IsFlipping);
        Assert.Equal(rest, pivot.LocalRotation);
        // It fell in while the plate moved: it is not thrown until it leaves and comes back.
        f.Seconds(0.5f);
        Assert.False(f.Launcher.IsFlipping);
        second().Transform.Position = new Vector3(-6f, 0f, 0f);
        // The time off the plate lets the exit be noticed; without a step in between, coming back
        // would not be a new entry.
        f.Seconds(0.2f);
        second().Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        f.Host.RunFrames(3);
        Assert.True(f.Launcher.IsFlipping);
        Assert.True(second().GetComponent<EnemyAI>()!.IsLaunched);
    }

    [Fact]
    public void An_enemy_still_in_the_air_is_not_thrown_again_but_the_plate_flips_and_the_launcher_is_busy()
    {
        Func<SceneObject> enemy = null!;
        using var f = HazardFixture.WithLauncher(0f, h => enemy = h.ThrowableEnemy("Enemy", new Vector3(6f, 0f, 0f)));
        var ai = enemy().GetComponent<EnemyAI>()!;
        ai.LaunchEnemy(new Vector3(0f, 0.1f, 0f));
        Assert.True(ai.IsLaunched);
        var body = enemy().GetComponent<RigidBody>()!;
        // Without gravity or speed the enemy hangs within the launcher's reach, so a speed
        // measured later would point to a second throw.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        enemy().Transform.Position = new Vector3(0f, 0.2f, 0f);
        f.Host.RunFrames(3);
        Assert.True(f.Launcher!.IsFlipping);
        Assert.True(body.Velocity.Length() < 1f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void A_car_whose_tagged_box_sits_on_a_child_without_the_body_is_not_thrown()
    {
        Func<SceneObject> car = null!;
        using var f = HazardFixture.WithLauncher(0f, h => car = h.Box("Car", "Untagged", new Vector3(0f, 0f, -8f), o =>
        {
            o.GetComponent<RigidBody>()!.IsKinematic = false;
            // The tag and this box are on the child, the RigidBody on its parent. The tag is
            // enough to flip the plate, but the launcher does not go up to the parent for a body
            // to throw.
            var shell = new SceneObject("Shell", o) { Tag = "Player" };
            shell.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.6f, 1.2f), Center = new Vector3(0f, 0.6f, 0f) });
        }));
        f.Seconds(0.5f);
        car().Transform.Position = Vector3.Zero;
        f.Host.RunFrames(3);
        Assert.True(f.Launcher!.IsFlipping);
        f.Host.RunFrames(3);
        Assert.True(car().GetComponent<RigidBody>()!.Velocity.Length() < 1f);
    }

    /// <summary>
    /// The 16.7 degrees are the arctangent of 0.3. A tilt of 30° about Z turns up into (−sin 30°,
    /// cos 30°, 0).
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3> Directions() => new()
    {
        { "no forward share: straight along up", 0f, Vector3.Zero, Vector3.UnitY },
        { "the default share leans 16.7 degrees", 0.3f, Vector3.Zero, Vector3.Normalize(new Vector3(0f, 1f, 0.3f)) },
        { "a tilted launcher throws along its own up", 0f, new Vector3(0f, 0f, 30f), Vector3.Normalize(new Vector3(-0.5f, 0.8660254f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_throw_leans_from_the_launchers_up_towards_its_forward(string name, float ratio, Vector3 euler, Vector3 expected)
    {
        using var f = HazardFixture.WithLauncher(0f, configure: l => l.forwardRatio = ratio);
        // No frame runs after this, so ThrowDirection has to follow the current rotation at the
        // moment it is read.
        f.Launcher!.Transform.Rotation = Rotations.Euler(euler);
        var d = f.Launcher.ThrowDirection;
        Assert.True(Vector3.Distance(expected, d) < 1e-3f, $"{name}: {d}");
    }
}
