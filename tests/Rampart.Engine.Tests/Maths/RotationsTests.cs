/*
 * Pins down the conventions of the Rotations helpers: angles in degrees, x as pitch, y as yaw and
 * z as roll, forward along +z, in a left-handed space. Most tests rotate the unit axes by the
 * resulting quaternion and compare where they land, through Near, or measure the angle between two
 * quaternions. Quaternion components are mostly not compared, since q and -q are the same
 * rotation.
 */
using System.Numerics;
using Rampart.Engine.Maths;

namespace Rampart.Engine.Tests.Maths;

public class RotationsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// At pitches of 90 and 270 yaw and roll turn about the same line, so the original pair cannot
    /// be told from the rotation. Those rows check that some valid triple still comes back.
    /// </summary>
    public static TheoryData<string, float, float, float> EulerAngles => new()
    {
        { "identity", 0f, 0f, 0f },
        { "yaw only", 0f, 135f, 0f },
        { "pitch only", 30f, 0f, 0f },
        { "roll only", 0f, 0f, 250f },
        { "all three", 20f, 40f, 60f },
        { "pitch down steeply", 85f, 10f, 30f },
        { "pitch up", 300f, 200f, 10f },
        { "straight down", 90f, 30f, 0f },
        { "straight up", 270f, 300f, 0f },
        { "negative input", -45f, -90f, -10f },
        { "beyond a turn", 400f, 725f, 370f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void EulerAnglesComeBackAsTheSameRotation(string name, float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var angles = Rotations.ToEuler(q);
        // Every angle must be brought into a single turn, so a full 360 has to come out as 0.
        foreach (var a in new[] { angles.X, angles.Y, angles.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = Rotations.Euler(angles);
        // Rotations are compared rather than angles because several triples describe one rotation:
        // (400, 725, 370) is the same as (40, 5, 10).
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{name}: ({x}, {y}, {z}) came back as {angles}");
    }

    [Fact]
    public void EulerAnglesApplyRollThenPitchThenYaw()
    {
        // Yaw 90 turns forward to the right; pitch 90 turns forward down; roll 90 turns right to up.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)));
        // Positive pitch tips forward downwards, so looking up needs a negative angle or one near
        // 270.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90)));
        // Pitch before yaw: forward goes down and stays down (yaw first would leave it pointing right).
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 90, 0)));
        // Roll before pitch: right goes up, then forward (pitch first would leave it pointing up).
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, Rotations.Euler(90, 0, 90)));
        // In a quaternion product the right-hand factor acts first, so this rolls by 60, then
        // pitches by 20, then yaws by 40.
        var composed = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(20, Vector3.UnitX) * Rotations.AngleAxis(60, Vector3.UnitZ);
        Assert.True(Rotations.Angle(composed, Rotations.Euler(20, 40, 60)) < 0.01f);
    }

    /// <summary>
    /// In the last two rows forward lies along up, so up gives no hint of which way is right.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Looks => new()
    {
        { "ahead", Vector3.UnitZ, Vector3.UnitY },
        { "right", Vector3.UnitX, Vector3.UnitY },
        { "behind and down", new Vector3(0.3f, -0.5f, -1f), Vector3.UnitY },
        { "unnormalised", new Vector3(10f, 0f, 10f), Vector3.UnitY },
        { "tilted up axis", new Vector3(1f, 0f, 1f), new Vector3(0.2f, 1f, 0f) },
        { "straight up", Vector3.UnitY, Vector3.UnitY },
        { "straight down", -Vector3.UnitY, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotationPointsForwardWithUpLeaningTheRightWay(string name, Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);
        // The rotated z, y and x axes are the forward, up and right that the rotation really
        // gives.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        Near(Vector3.Normalize(forward), f);
        Assert.True(MathF.Abs(Vector3.Dot(f, u)) < 1e-4f, name);
        // Left-handed: right = up × forward.
        Near(Vector3.Cross(u, f), r);
        // Nearly zero when forward and up are parallel. Any roll is acceptable then, so the checks
        // on direction are skipped and only the right angles and handedness above apply.
        var side = Vector3.Cross(up, forward);
        if (side.LengthSquared() > 1e-6f)
        {
            // The result can only lean towards the requested up, because it must stay at a right
            // angle to forward; with a tilted up the two differ.
            Assert.True(Vector3.Dot(u, up) > 0f, $"{name}: the up axis leans away from the requested up");
            Near(Vector3.Normalize(side), r);
        }
    }

    /// <summary>
    /// A zero forward cannot be normalised, so the identity is expected in place of NaN components.
    /// </summary>
    [Fact]
    public void LookRotationOfNothingIsTheIdentity() =>
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));

    [Fact]
    public void RotateTowardsTurnsByAtMostTheStepAndLandsOnTheTarget()
    {
        var from = Quaternion.Identity;
        var to = Rotations.Euler(0, 90, 0);
        var step = Rotations.RotateTowards(from, to, 30f);
        // The whole turn is 90 degrees, so a step of 30 goes a third of the way; the step of 120
        // below is longer than the turn and must end on the target, not 30 past it.
        Assert.InRange(Rotations.Angle(from, step), 29.9f, 30.1f);
        Assert.True(Rotations.Angle(to, Rotations.RotateTowards(from, to, 120f)) < 0.01f);
    }
}
