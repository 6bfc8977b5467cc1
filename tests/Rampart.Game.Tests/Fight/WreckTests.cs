/*
 * Checks that a car whose health runs out stops accelerating at once, even with the drive key
 * held. The single test drives up to speed in an arena without waves, kills the car in
 * mid-acceleration, then follows its speed for 90 frames.
 */
using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Tests.Fight;

/// <summary>The end of a lost run: the wreck stops driving at once.</summary>
public class WreckTests
{
    /// <summary>
    /// Height is left out, so bouncing or falling does not count as driving.
    /// </summary>
    private static float FlatSpeed(RigidBody body) => new Vector2(body.Velocity.X, body.Velocity.Z).Length();

    [Fact]
    public void A_dead_car_no_longer_accelerates_though_the_drive_key_is_still_held()
    {
        using var run = RunFixture.OpenWithoutWaves(("RunControlsLearned", 1));
        var body = run.Car.GetComponent<RigidBody>()!;
        var driver = run.Car.GetComponent<SimpleCarController>()!;
        // The feed stays in place across the death, so the key is held in each frame until it is
        // cleared further down.
        run.Host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.D, true);
        run.Seconds(0.6f);
        float before = FlatSpeed(body);
        // The car must still be gaining speed here; at top speed it could not get faster anyway,
        // and the later check would prove nothing.
        run.Seconds(0.2f);
        Assert.True(FlatSpeed(body) > before, "the car should still be speeding up when it dies");

        run.Health.TakeDamage(100000);
        // No frame runs between the damage and this check, so the stop has to happen within
        // TakeDamage itself.
        Assert.True(driver.IsStopped);
        float atDeath = FlatSpeed(body);
        // The peak is kept as well as the final speed, because a short burst after death could
        // have faded by the last frame.
        float fastest = atDeath;
        for (int i = 0; i < 90; i++)
        {
            run.Frames(1);
            fastest = MathF.Max(fastest, FlatSpeed(body));
            Assert.Equal(Vector2.Zero, driver.MoveInput);
        }
        run.Host.HeadlessScreen.InputFeed = null;
        // Held on, the drive would have added about 1 unit/s every step.
        Assert.True(fastest <= atDeath + 0.2f, $"the wreck sped up from {atDeath:0.00} to {fastest:0.00}");
        Assert.True(FlatSpeed(body) < atDeath, "the wreck should be coasting to a stop");
    }
}
