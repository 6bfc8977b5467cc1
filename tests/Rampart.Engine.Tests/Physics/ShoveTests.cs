using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Physics;

/// <summary>Kinematic bodies with a shove limit: a crowd that pushes a car aside without crushing it.</summary>
public class ShoveTests
{
    /// <summary>A car-sized crate that keeps its heading, so that walkers press one flat side of it.</summary>
    private static SceneObject Crate(PhysicsFixture f, Vector3 at)
    {
        var o = new SceneObject("crate");
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(1.4f, 1f, 2.5f), Center = new Vector3(0, 0.5f, 0), Friction = 0.05f });
        o.AddComponent(new RigidBody { Mass = 200f, Constraints = BodyConstraints.FreezeRotation });
        return f.Runtime.Spawn(o);
    }

    private static SceneObject Walker(PhysicsFixture f, Vector3 at, float limit)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) });
        o.AddComponent(new RigidBody { IsKinematic = true, MaxShoveSpeed = limit });
        return f.Runtime.Spawn(o);
    }

    /// <summary>How deep the walkers' capsules stand in the crate's side while they press it, units.</summary>
    private const float PressDepth = 0.2f;

    /// <summary>
    /// Walkers march on the crate's long side at 4 units/s, faster than they may shove it, and keep pressing once it is
    /// pinned to a wall; as a crowd kept out of the car does, they walk no deeper into its side than <see cref="PressDepth"/>.
    /// </summary>
    private static (SceneObject Crate, float FastestX) Squeeze(float limit, float wallX)
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        f.Box("wall", new Vector3(wallX + 1f, 1f, 0), new Vector3(2f, 2f, 6f));
        var crate = Crate(f, Vector3.Zero);
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 4; i++) walkers.Add(Walker(f, new Vector3(-1.1f, 0, -0.9f + i * 0.6f), limit));
        f.Steps(5);
        float fastest = 0f;
        var body = crate.GetComponent<RigidBody>()!;
        for (int step = 0; step < 150; step++)
        {
            float deepest = crate.Transform.Position.X - 0.7f - 0.3f + PressDepth;
            foreach (var w in walkers)
            {
                var at = w.Transform.Position;
                w.Transform.Position = new Vector3(MathF.Min(at.X + 4f * 0.02f, deepest), at.Y, at.Z);
            }
            f.Steps(1);
            fastest = MathF.Max(fastest, body.Velocity.X);
            Assert.True(crate.Transform.Position.Y > -0.1f, $"limit {limit}: the crate sank to {crate.Transform.Position.Y} at step {step}");
        }
        return (crate, fastest);
    }

    [Fact]
    public void ALimitedShoveMovesABodyAsideAtAboutItsLimit()
    {
        var (crate, fastest) = Squeeze(limit: 2f, wallX: 100f);
        Assert.True(crate.Transform.Position.X > 2f, $"the crate was barely shoved: {crate.Transform.Position}");
        // Walkers touching at a slant each ask for the limit along their own normal: a little more along the march.
        Assert.InRange(fastest, 1.5f, 2.5f);
    }

    [Fact]
    public void AShoveNeverCrushesABodyIntoTheWallBehindItOrTheFloor()
    {
        var (crate, _) = Squeeze(limit: 3f, wallX: 1.5f);
        // The crate's far side (x + 0.7) stops at the wall's face, give or take a contact's slop.
        Assert.InRange(crate.Transform.Position.X, 0.6f, 0.85f);
        Assert.InRange(crate.Transform.Position.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// One walker standing still, overlapping a body at rest on its -X side: the body is pushed away from it, along +X,
    /// never drawn in. Cases: a crate or a capsule (the library's contacts, the capsules' axes), made before or after
    /// the walker (either one first in the pair).
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void AStillWalkerPushesABodyItOverlapsAwayFromItself(bool capsule, bool bodyFirst)
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        SceneObject? body = null;
        if (bodyFirst) body = capsule ? Thrown(f, CapsuleAxis.Y, 0f) : Crate(f, Vector3.Zero);
        // Its capsule (radius 0.3) reaches 0.2 into the crate's side (x = -0.7) or the capsule's (x = -0.3).
        Walker(f, new Vector3(capsule ? -0.4f : -0.8f, 0, 0), 3f);
        body ??= capsule ? Thrown(f, CapsuleAxis.Y, 0f) : Crate(f, Vector3.Zero);
        f.Steps(10);
        Assert.True(body.Transform.Position.X > 0.05f, $"the body went to {body.Transform.Position} (pushed away would be +X)");
    }

    /// <summary>
    /// A body driven into a still walker at 4 units/s (the car into a crowd, a saw rolled into it) is neither held back
    /// nor thrown back by it: it ploughs on through at least as far as were the walker not there, the crowd making way
    /// for it. Cases:
    /// a crate or a capsule, made before or after the walker.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void ABodyDrivenIntoAStillWalkerIsNotHeldBack(bool capsule, bool bodyFirst)
    {
        var alone = Drive(capsule, bodyFirst, walker: false);
        var through = Drive(capsule, bodyFirst, walker: true);
        Assert.True(alone > 1f, $"the body slid only to x = {alone} on its own");
        // Once past the walker's middle it is pushed on, away from it: never back.
        Assert.True(through > alone - 0.05f, $"the body went to x = {through} through the walker, {alone} on its own");
    }

    /// <summary>Where the body gets to in half a second from 4 units/s along +X (into the walker, were it not for it), with a still walker a tenth of a unit ahead or none.</summary>
    private static float Drive(bool capsule, bool bodyFirst, bool walker)
    {
        using var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        SceneObject? body = null;
        if (bodyFirst) body = capsule ? Thrown(f, CapsuleAxis.Y, 0f) : Crate(f, Vector3.Zero);
        if (walker) Walker(f, new Vector3(capsule ? 0.7f : 1.1f, 0, 0), 3f);
        body ??= capsule ? Thrown(f, CapsuleAxis.Y, 0f) : Crate(f, Vector3.Zero);
        f.Steps(2);
        body.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
        f.Steps(25);
        return body.Transform.Position.X;
    }

    /// <summary>
    /// Gentle capsules pressing on a dynamic capsule: its shoves worked out from the capsules' axes move it as the
    /// physics library's own contacts do (the one exact, the other a polytope's close guess at round shapes). Cases: the
    /// thrown capsule made before or after its pressers (either one first in the pair), pressed level or from a slant,
    /// lying along X with its centre off its object, or standing on a step above them.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, CapsuleAxis.Y, 0f)]
    [InlineData(false, 0f, CapsuleAxis.Y, 0f)]
    [InlineData(true, 0.7f, CapsuleAxis.Y, 0f)]
    [InlineData(false, -0.5f, CapsuleAxis.X, 0f)]
    [InlineData(true, 0.3f, CapsuleAxis.Y, 0.6f)]
    public void ACapsuleIsShovedByItsPressersAxesAsByTheLibrarysContacts(bool thrownFirst, float slant, CapsuleAxis lying, float lifted)
    {
        var byAxes = Press(true, thrownFirst, slant, lying, lifted);
        var bySearch = Press(false, thrownFirst, slant, lying, lifted);
        Assert.True(Vector3.Distance(bySearch[PressSteps - 1], bySearch[0]) > 0.1f, $"the pressers barely moved the capsule: {bySearch[0]} to {bySearch[PressSteps - 1]}");
        for (int i = 0; i < PressSteps; i++)
            Assert.True(Vector3.Distance(byAxes[i], bySearch[i]) < 0.01f, $"step {i}: {byAxes[i]} by the axes, {bySearch[i]} by the library's search");
    }

    /// <summary>Steps of the press, until the walkers reach the capsule's middle (the tangle after that soon tells apart any two ways of finding contacts).</summary>
    private const int PressSteps = 12;

    /// <summary>The thrown capsule's positions, step by step, as three gentle walkers press it along X.</summary>
    private static List<Vector3> Press(bool byAxes, bool thrownFirst, float slant, CapsuleAxis lying, float lifted)
    {
        using var f = new PhysicsFixture();
        f.World.PressesOfCapsulesByTheirAxes = byAxes;
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        SceneObject? thrown = null;
        if (thrownFirst) thrown = Thrown(f, lying, lifted);
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 3; i++) walkers.Add(Walker(f, new Vector3(-0.75f, 0, slant + (i - 1) * 0.6f), 3f));
        thrown ??= Thrown(f, lying, lifted);
        var positions = new List<Vector3>();
        for (int step = 0; step < PressSteps; step++)
        {
            foreach (var w in walkers) w.Transform.Position += new Vector3(2f * 0.02f, 0, 0);
            f.Steps(1);
            positions.Add(thrown.Transform.Position);
        }
        return positions;
    }

    private static SceneObject Thrown(PhysicsFixture f, CapsuleAxis lying, float lifted)
    {
        var o = new SceneObject("thrown");
        o.Transform.Position = new Vector3(0, lifted, 0);
        if (lifted > 0f) f.Box("step", new Vector3(0, lifted - 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
        var lengthwise = lying == CapsuleAxis.X;
        o.AddComponent(new CapsuleCollider
        {
            Radius = 0.3f,
            Height = 1.7f,
            Direction = lying,
            Center = lengthwise ? new Vector3(0.2f, 0.3f, 0) : new Vector3(0, 0.85f, 0),
        });
        o.AddComponent(new RigidBody { Mass = 60f, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
        return f.Runtime.Spawn(o);
    }
}
