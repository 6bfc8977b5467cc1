/*
 * Takes the car through standing, driving and coasting, and checks at each stage whether the rear
 * wheels throw dust and how many particles are left.
 */
using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Tests.Driving;

public class WheelDustTests
{
    [Fact]
    public void TheRearWheelsThrowUpDustOnlyWhileTheCarDrivesFastAndItSettlesAfterwards()
    {
        using var f = new DrivingFixture();
        var dust = f.Car.GetComponent<WheelDust>()!;
        Assert.Equal(2, dust.dustEffects.Count);
        f.Steps(50);
        Assert.False(dust.IsDusting);
        // Standing still must give no particles, so those counted later come from the drive.
        Assert.All(dust.dustEffects, e => Assert.Equal(0, e!.ParticleCount));

        f.Hold(Key.W);
        f.Steps(75);
        Assert.True(dust.IsDusting, $"at {f.Body.Velocity.Length():0.0} units/s the wheels should throw dust");
        foreach (var effect in dust.dustEffects)
        {
            Assert.True(effect!.ParticleCount > 10);
            // The dust stays where it was thrown up: behind the car, which has driven on along +Z.
            foreach (var p in effect.Particles) Assert.True(p.Position.Z < f.Car.Transform.Position.Z - 0.8f, $"dust at {p.Position}, car at {f.Car.Transform.Position}");
        }

        f.Hold();
        // Three seconds without keys must be enough for the car to slow down and for the last
        // particles to die out.
        f.Steps(150);
        Assert.False(dust.IsDusting);
        Assert.All(dust.dustEffects, e => Assert.Equal(0, e!.ParticleCount));
    }
}
