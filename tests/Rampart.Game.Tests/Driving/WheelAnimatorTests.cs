/*
 * Checks that wheel roll follows the car's speed and that steering follows keys and joystick, even
 * where the car itself does not turn. Rolling is measured on the free fixture, where a set
 * velocity lasts, and steering on the floor.
 */
using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Engine.Maths;

namespace Rampart.Game.Tests.Driving;

public class WheelAnimatorTests
{
    [Fact]
    public void AtOneUnitPerSecondTheWheelsRollOneTurnPerSecondAndBackwardsTheOtherWay()
    {
        using var f = new DrivingFixture(free: true);
        f.Body.Velocity = new Vector3(0, 0, 1f);
        float start = f.Wheels.CurrentFrontRoll;
        f.Steps(50);
        // Fifty steps of 0.02 s make one second, hence one turn. The roll must add up without
        // wrapping at 360, or this difference would come out near zero.
        Assert.Equal(360f, f.Wheels.CurrentFrontRoll - start, 0);
        Assert.Equal(f.Wheels.CurrentFrontRoll, f.Wheels.CurrentRearRoll);
        f.Body.Velocity = new Vector3(0, 0, -1f);
        f.Steps(50);
        Assert.Equal(0f, f.Wheels.CurrentFrontRoll - start, 0);
        var rear = f.Wheels.rearWheels[0]!;
        Assert.Equal(Rotations.AngleAxis(f.Wheels.CurrentRearRoll, Vector3.UnitX), rear.LocalRotation);
    }

    [Fact]
    public void TheWheelsAreFoundByNameFrontAndRear()
    {
        using var f = new DrivingFixture(free: true);
        Assert.Equal(new[] { "WheelFL", "WheelFR" }, f.Wheels.frontWheels.Select(w => w!.SceneObject.Name));
        Assert.Equal(new[] { "WheelRL", "WheelRR" }, f.Wheels.rearWheels.Select(w => w!.SceneObject.Name));
    }

    [Fact]
    public void ArrowsSteerTheWheelsButNotTheCar()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.RightArrow);
        f.Steps(60);
        Assert.Equal(30f, f.Wheels.CurrentSteerAngle, 1);
        Assert.Equal(0f, f.Heading, 3);
        Assert.True(f.Body.Velocity.Length() < 0.01f);
        var wheel = f.Wheels.frontWheels[0]!;
        var axle = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
        // Steering 30 degrees right swings the wheel's X axis towards −Z, so the angle is −30.
        // Rolling turns about that same axis and does not disturb it.
        Assert.Equal(-30f, MathF.Atan2(axle.Z, axle.X) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void AWithTheJoystickRightStraightensTheWheels()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.D);
        f.Steps(30);
        Assert.True(f.Wheels.CurrentSteerAngle > 25f);
        f.Hold(Key.A);
        f.Joystick.InputVector = new Vector2(1f, 0f);
        f.Steps(60);
        // A and the joystick cancel to zero, so the wheels return from the angle reached above.
        Assert.Equal(0f, f.Wheels.CurrentSteerAngle, 1);
    }

    [Fact]
    public void FacingRightWithDHeldTheCarGoesStraightWhileTheWheelsStayTurned()
    {
        using var f = new DrivingFixture();
        f.Hold(Key.D);
        f.Steps(150);
        Assert.Equal(90f, f.Heading, 0);
        // Steering follows the held direction, not the turn still to make, which is already zero
        // at heading 90.
        Assert.Equal(30f, f.Wheels.CurrentSteerAngle, 1);
    }
}
