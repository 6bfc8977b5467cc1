/*
 * Checks how the car turns held keys and the joystick into motion, one fixed 0.02 s step at a
 * time. Each test builds its own DrivingFixture, sets input with Hold or InputVector, advances
 * with Steps, then reads heading, position or velocity. Input stays in force until it is changed,
 * so a second Hold replaces the first. Tests that need exact speeds ask for the free fixture,
 * where no floor, gravity or drag alters the numbers.
 */
using System.Numerics;
using Rampart.Engine.Input;

namespace Rampart.Game.Tests.Driving;

public class CarDrivingTests
{
    /// <summary>
    /// Keys and stick are added before the limit is applied: W gives (0, 1), the stick (0, -0.92),
    /// and the sum of 0.08 is too small to move the car. The limit itself, 0.1, still counts as no
    /// input.
    /// </summary>
    public static TheoryData<string, Key[], Vector2, bool> DeadZone => new()
    {
        { "joystick at 0.1 exactly", Array.Empty<Key>(), new Vector2(0.1f, 0f), false },
        { "joystick just past 0.1", Array.Empty<Key>(), new Vector2(0.11f, 0f), true },
        { "W nearly cancelled by the joystick", new[] { Key.W }, new Vector2(0f, -0.92f), false },
        { "an arrow key alone", new[] { Key.RightArrow, Key.UpArrow }, Vector2.Zero, false },
        { "D key", new[] { Key.D }, Vector2.Zero, true },
    };

    [Theory]
    [MemberData(nameof(DeadZone))]
    public void TheCarMovesOnlyForAMergedValueBeyondTheDeadZone(string name, Key[] keys, Vector2 stick, bool moves)
    {
        _ = name;
        using var f = new DrivingFixture();
        f.Hold(keys);
        f.Joystick.InputVector = stick;
        f.Steps(30);
        // Each row that moves points to the right, so the heading must change as well as the
        // position. A row driving straight up would fail here.
        Assert.Equal(moves, MathF.Abs(f.Heading) > 1f);
        Assert.Equal(moves, f.Car.Transform.Position.Length() > 0.05f);
    }

    [Fact]
    public void WWithTheJoystickRightHeadsDiagonally()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.W);
        f.Joystick.InputVector = new Vector2(1f, 0f);
        f.Steps(1);
        // The sum (1, 1) is scaled back to length 1, so a diagonal is no stronger than a single
        // key.
        Assert.Equal(new Vector2(1f, 1f) / MathF.Sqrt(2f), f.Controller.MoveInput);
        f.Steps(60);
        Assert.Equal(45f, f.Heading, 0);
        var p = f.Car.Transform.Position;
        Assert.True(p.X > 1f && p.Z > 1f, $"the car should head forward-right, is at {p}");
    }

    [Fact]
    public void STurnsTheCarRoundAndNeverDrivesBackwards()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.S);
        float lowestForward = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            lowestForward = MathF.Min(lowestForward, f.LocalVelocity.Z);
        }
        // Straight back can read as 180 or −180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(f.Heading), 0);
        Assert.True(lowestForward > -0.01f, $"the car rolled backwards at {lowestForward}");
        Assert.True(f.Body.Velocity.Z < -5f, $"the car should drive towards −Z, velocity {f.Body.Velocity}");
    }

    [Fact]
    public void ASharpTurnIsAnArc()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.W);
        f.Steps(60);
        f.Hold(Key.D);
        var start = f.Car.Transform.Position;
        f.Steps(4);
        var early = f.Car.Transform.Position - start;
        Assert.True(early.Z > 0.5f, "the car keeps rolling forward while it turns");
        f.Steps(60);
        Assert.Equal(90f, f.Heading, 0);
        Assert.True(f.Car.Transform.Position.X - start.X > 2f);
    }

    [Fact]
    public void WithoutInputTheCarKeepsItsForwardSpeedAndLosesFivePercentSidewaysEachStep()
    {
        using var f = new DrivingFixture(free: true);
        f.Body.Velocity = new Vector3(4f, 0f, 6f);
        f.Steps(1);
        Assert.Equal(4f * 0.95f, f.Body.Velocity.X, 3);
        Assert.Equal(6f, f.Body.Velocity.Z, 3);
        f.Steps(9);
        // The loss compounds: 4 × 0.95 is 3.8 after one step, and 4 × 0.95^10 is about 2.39 after
        // ten.
        Assert.Equal(4f * MathF.Pow(0.95f, 10), f.Body.Velocity.X, 3);
        Assert.Equal(6f, f.Body.Velocity.Z, 3);
    }

    [Fact]
    public void FullInputAddsOneUnitPerSecondEachStep()
    {
        using var f = new DrivingFixture(free: true);
        f.Hold(Key.W);
        // The physics tick runs before the frame's input merge: the key counts from the second step.
        f.Steps(2);
        // Step one adds nothing and step two adds 1; the four steps after that bring the speed to
        // 5.
        Assert.Equal(1f, f.LocalVelocity.Z, 3);
        f.Steps(4);
        Assert.Equal(5f, f.LocalVelocity.Z, 3);
    }

    [Fact]
    public void OnTheFloorTheCarReachesABriskTopSpeedAndStaysUpright()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.D);
        f.Steps(250);
        float speed = f.Body.Velocity.Length();
        Assert.InRange(speed, 9f, 15f);
        f.Hold(Key.A);
        f.Steps(50);
        var up = Vector3.Transform(Vector3.UnitY, f.Car.Transform.Rotation);
        Assert.True(up.Y > 0.999f, $"the car tilted: up is {up}");
        Assert.InRange(f.Car.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void ADestroyedJoystickCountsAsNoTouch()
    {
        using var f = new DrivingFixture();
        f.Joystick.InputVector = new Vector2(1f, 0f);
        f.Host.Runtime.DestroyNow(f.Joystick.SceneObject);
        f.Hold(Key.W);
        f.Steps(2);
        // Had the destroyed joystick's (1, 0) still counted, the result would be the diagonal,
        // about (0.71, 0.71).
        Assert.Equal(new Vector2(0f, 1f), f.Controller.MoveInput);
    }
}
