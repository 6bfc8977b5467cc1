/*
 * Tests the easing helpers in Motion: SmoothDamp, MoveTowards, AngleBetween and EaseFactor.
 * SmoothDamp and MoveTowards are run in both their float and Vector3 forms on the same numbers,
 * the vector moving along x alone, so the two forms must agree with one expectation. The
 * SmoothDamp test steps a whole approach and checks every step, while the others check single
 * calls.
 */
using System.Numerics;
using Rampart.Engine.Maths;

namespace Rampart.Engine.Tests.Maths;

public class MotionTests
{
    /// <summary>
    /// The long-frame row is the harshest: 500 units/s over 0.5 s would travel 250 units towards a
    /// target 10 away if the velocity were simply applied.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Approaches => new()
    {
        // name, start, target, starting velocity, smooth time, frame seconds
        { "at rest, 60 fps", 0f, 10f, 0f, 0.3f, 1f / 60f },
        { "rushing at the target", 0f, 10f, 500f, 0.3f, 1f / 60f },
        { "rushing, long frames", 0f, 10f, 500f, 0.1f, 0.5f },
        { "from above", 10f, -3f, -80f, 0.2f, 1f / 30f },
        { "very short smooth time", 5f, 6f, 0f, 0.0001f, 1f / 60f },
        { "moving away first", 0f, 10f, -50f, 0.5f, 1f / 60f },
        { "already there but moving", 4f, 4f, 20f, 0.3f, 1f / 60f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void SmoothDampNeverPassesTheTarget(string name, float start, float target, float velocity, float smoothTime, float dt)
    {
        float x = start;
        // The side the value starts on: -1 going from 0 to 10, 1 going from 10 to -3, and 0 when
        // it starts on the target.
        float side = MathF.Sign(start - target);
        var position = new Vector3(start, 0f, 0f);
        var goal = new Vector3(target, 0f, 0f);
        var velocity3 = new Vector3(velocity, 0f, 0f);
        // At the shortest frame, 1/60 s, this is about 33 s, long against the largest smooth time
        // of 0.5 s, so the value has settled to three decimals by the end.
        for (int i = 0; i < 2000; i++)
        {
            // The velocity is carried from step to step through the ref argument, so each form
            // needs a variable of its own.
            x = Motion.SmoothDamp(x, target, ref velocity, smoothTime, dt);
            position = Motion.SmoothDamp(position, goal, ref velocity3, smoothTime, dt);
            float now = MathF.Sign(x - target);
            // The value may be on its starting side or exactly on the target. When it starts
            // there, side is 0 and it must stay put despite a velocity of 20.
            Assert.True(now == 0f || now == side || side == 0f && now == 0f, $"{name}: passed the target at step {i} ({x})");
            Assert.True(MathF.Sign(position.X - target) is var s && (s == 0f || s == side), $"{name}: vector form passed the target at step {i} ({position.X})");
        }
        Assert.Equal(target, x, 3);
        Assert.Equal(target, position.X, 3);
    }

    [Fact]
    public void SmoothDampHoldsStillWhenTimeStandsStill()
    {
        float velocity = 3f;
        // A frame of zero seconds must return the value and keep the velocity exactly; a velocity
        // found by dividing by the frame time would not be finite here.
        Assert.Equal(2f, Motion.SmoothDamp(2f, 10f, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void MoveTowardsStepsWithoutPassing(float from, float to, float step, float expected)
    {
        // From 5 to -5 by 4 gives 1, while a step of 30 over a distance of 10 stops at 10.
        Assert.Equal(expected, Motion.MoveTowards(from, to, step), 5);
        Assert.Equal(expected, Motion.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step).X, 5);
    }

    /// <summary>
    /// Angles are measured from the x axis. The last row is a zero vector, which has no direction
    /// and must give 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void AngleBetweenIsUnsignedDegrees(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Motion.AngleBetween(Vector3.UnitX, new Vector3(x, y, z)), 3);

    /// <summary>
    /// The factor is time times rate, held to at most 1: 0.016 x 5 is 0.08, but 1 x 5 is cut to 1
    /// so an ease cannot overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 5f, 0.08f)]
    [InlineData(1f, 5f, 1f)]
    [InlineData(0f, 5f, 0f)]
    public void EaseFactorIsClamped(float dt, float rate, float expected) =>
        Assert.Equal(expected, Motion.EaseFactor(dt, rate), 5);
}
