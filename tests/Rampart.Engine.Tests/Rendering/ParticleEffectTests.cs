/*
 * Checks the life of particles in a ParticleEffect: births by rate, burst and hand, ageing and
 * death, playback control, the particle limit, emission shapes, simulation space and change over
 * lifetime. Each test sets up its effects through a ParticleFixture, steps the host in frames of
 * 0.02 s and reads the particle count or the particles themselves. Durations passed to the fixture
 * are rounded to whole frames, so expected values either keep clear of a boundary or allow a small
 * tolerance.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>Particles that outlive every test, so counts show births alone.</summary>
    private static void LongLived(ParticleEffect e)
    {
        // Tests that need particles to die set a shorter lifetime after calling this, so the call
        // has to come first in their setup.
        e.StartLifetime = 100f;
        e.StartSpeed = 0f;
        e.EmissionRate = 0f;
    }

    /// <summary>
    /// Expected counts follow from the cycles that were started. Bursts of 12 at 0 s and 8 at 0.5 s
    /// in a 1 s cycle give 12 + 8 + 12 = 32 by 1.3 s, as the second burst of the next cycle is due
    /// at 1.5 s. Over 3.1 s, a burst of 5 fires at 0, 1, 2 and 3 s, which makes 20. Without
    /// looping, 3 s still yield one cycle: 10 by rate and 4 by burst.
    /// </summary>
    public static TheoryData<string, float, string, float, bool, float, int> Births => new()
    {
        // name, rate per second, bursts "time:count,...", duration, looping, seconds run, particles born
        { "rate alone", 30f, "", 5f, true, 1f, 30 },
        { "rate over two seconds", 12.5f, "", 5f, true, 2f, 25 },
        { "burst at the start", 0f, "0:12", 1f, true, 0.2f, 12 },
        { "bursts in order", 0f, "0:12,0.5:8", 1f, true, 0.76f, 20 },
        { "bursts again in the next cycle", 0f, "0:12,0.5:8", 1f, true, 1.3f, 32 },
        { "a burst later than the cycle never fires", 0f, "0:5,2:50", 1f, true, 3.1f, 20 },
        { "rate and bursts together", 10f, "0:5", 2f, true, 1f, 15 },
        { "one cycle without looping", 10f, "0:4", 1f, false, 3f, 14 },
    };

    [Theory]
    [MemberData(nameof(Births))]
    public void EmissionRateAndBurstsGiveTheExpectedCounts(string name, float rate, string bursts, float duration, bool looping, float seconds, int expected)
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e =>
        {
            LongLived(e);
            e.EmissionRate = rate;
            e.Duration = duration;
            e.Looping = looping;
            foreach (var part in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // A part such as 0.5:8 becomes a time of 0.5 s and a count of 8. The invariant
                // culture makes the dot a decimal point whatever the machine's settings.
                var bits = part.Split(':');
                e.Bursts.Add(new ParticleBurst(float.Parse(bits[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(bits[1])));
            }
        });
        f.Seconds(seconds);
        // A rate count may land one short of the whole number when the sum of frame shares rounds down.
        Assert.InRange(effect.ParticleCount, rate > 0f ? expected - 1 : expected, expected);
        Assert.True(effect.ParticleCount >= 0, name);
    }

    [Fact]
    public void ParticlesEndWithTheirLifetimeAndASteadyRateHoldsRateTimesLifetime()
    {
        using var f = new ParticleFixture();
        // The two checks lie on either side of the 0.5 s lifetime: at 0.4 s all ten particles
        // live, at 0.6 s none does.
        var burst = f.Effect(e => { LongLived(e); e.StartLifetime = 0.5f; e.PlayOnStart = false; });
        burst.Emit(10);
        f.Seconds(0.4f);
        Assert.Equal(10, burst.ParticleCount);
        f.Seconds(0.2f);
        Assert.Equal(0, burst.ParticleCount);

        // Births and deaths balance at 40 per second times 0.5 s, which is 20 particles. The range
        // below allows one either way for where births and deaths fall within a frame.
        var steady = f.Effect(e => { LongLived(e); e.StartLifetime = 0.5f; e.EmissionRate = 40f; });
        f.Seconds(2f);
        Assert.InRange(steady.ParticleCount, 19, 21);
    }

    [Fact]
    public void ATimeScaleOfZeroFreezesParticlesAndBirths()
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e => { e.StartLifetime = 1f; e.StartSpeed = 3f; e.EmissionRate = 20f; e.GravityModifier = 1f; });
        f.Seconds(0.5f);
        int count = effect.ParticleCount;
        var first = effect.Particles[0];
        float clock = effect.PlaybackTime;
        Assert.True(count > 5);

        // The host still runs 3 s of frames, three times the particle lifetime, so a particle that
        // aged at all would show it in the count, position or age.
        f.Runtime.Time.TimeScale = 0f;
        f.Seconds(3f);
        Assert.Equal(count, effect.ParticleCount);
        Assert.Equal(first.Position, effect.Particles[0].Position);
        Assert.Equal(first.Age, effect.Particles[0].Age);
        Assert.Equal(clock, effect.PlaybackTime);

        f.Runtime.Time.TimeScale = 1f;
        // After 1.2 s at normal speed every particle from before the freeze has passed its 1 s
        // lifetime, so none may still be at the old position.
        f.Seconds(1.2f);
        Assert.DoesNotContain(effect.Particles.ToArray(), p => p.Position == first.Position);
    }

    [Fact]
    public void StopLetsLiveParticlesFinishWhileClearRemovesThemAtOnce()
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e => { LongLived(e); e.StartLifetime = 1f; e.EmissionRate = 50f; });
        f.Seconds(0.5f);
        int live = effect.ParticleCount;
        Assert.True(effect.IsPlaying);

        // At the stop the oldest particle is about 0.5 s old, so 0.2 s later nothing has reached
        // the 1 s lifetime and the count must be unchanged. After another 0.9 s even the youngest
        // is past it.
        effect.Stop();
        Assert.False(effect.IsPlaying);
        f.Seconds(0.2f);
        Assert.Equal(live, effect.ParticleCount);
        f.Seconds(0.9f);
        Assert.Equal(0, effect.ParticleCount);

        effect.Play();
        f.Seconds(0.5f);
        Assert.True(effect.ParticleCount > 0);
        // Clearing empties the pool without a frame in between and leaves the playback state
        // alone, unlike Stop, which does the reverse.
        effect.Clear();
        Assert.Equal(0, effect.ParticleCount);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void WithEmissionOffAPlayingEffectGivesBirthToNothingUntilItIsOnAgain()
    {
        using var f = new ParticleFixture();
        // The 1.2 s run spans cycles starting at 0, 0.5 and 1 s, so a burst that ignored the
        // switch would have had three chances to fire.
        var effect = f.Effect(e => { LongLived(e); e.EmissionRate = 30f; e.Duration = 0.5f; e.Bursts.Add(new ParticleBurst(0f, 10)); e.EmissionEnabled = false; });
        f.Seconds(1.2f);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        // Emitting by hand is not emission: it works whatever the switch says.
        effect.Emit(3);
        Assert.Equal(3, effect.ParticleCount);

        effect.EmissionEnabled = true;
        f.Seconds(1f);
        // The three particles emitted by hand are still alive. One second at 30 per second adds
        // about 30 more even before bursts, so asking for more than 20 new ones leaves room for
        // rounding.
        Assert.True(effect.ParticleCount > 3 + 20);
    }

    [Fact]
    public void TheEffectPlaysFromItsCreationUnlessToldNot()
    {
        using var f = new ParticleFixture();
        // Playing before any tick, so a partner's first tick can stop it.
        var playing = f.Effect(e => LongLived(e));
        Assert.True(playing.IsPlaying);
        // At this rate half a second would bring about 25 particles if the effect did start.
        var idle = f.Effect(e => { LongLived(e); e.EmissionRate = 50f; e.PlayOnStart = false; });
        f.Seconds(0.5f);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);
    }

    [Fact]
    public void AFinishedEffectThatAskedForItDestroysItsObjectAfterItsLastParticle()
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e =>
        {
            LongLived(e);
            e.StartLifetime = 0.3f;
            e.Duration = 0.2f;
            e.Looping = false;
            e.Bursts.Add(new ParticleBurst(0f, 8));
            e.DestroyWhenFinished = true;
        });
        // The 0.2 s cycle is over by now, but the particles live for 0.3 s. The effect therefore
        // still counts as playing and its object must be alive; both end once the last particle is
        // gone.
        f.Seconds(0.25f);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.SceneObject.IsAlive);
        f.Seconds(0.2f);
        Assert.False(effect.SceneObject.IsAlive);
    }

    /// <summary>
    /// Each row asks for far more than fits. A rate of 5000 per second, for example, means 100
    /// births in one 0.02 s frame against a limit of 50.
    /// </summary>
    public static TheoryData<string, int, int, int> Limits => new()
    {
        // name, max particles, rate per second, burst at the start
        { "rate beyond the limit", 50, 5000, 0 },
        { "burst beyond the limit", 50, 0, 500 },
        { "both", 7, 1000, 100 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ThePoolNeverHoldsMoreThanMaxParticles(string name, int max, int rate, int burst)
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e =>
        {
            LongLived(e);
            e.StartLifetime = 0.5f;
            e.MaxParticles = max;
            e.EmissionRate = rate;
            e.Duration = 0.3f;
            if (burst > 0) e.Bursts.Add(new ParticleBurst(0f, burst));
        });
        // The highest count seen must equal the limit at the end. Staying below it would also pass
        // the check in the loop, so this shows that the pool really fills up.
        int most = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Frames(1);
            most = Math.Max(most, effect.ParticleCount);
            Assert.True(effect.ParticleCount <= max, $"{name}: {effect.ParticleCount} alive, limit {max}");
        }
        Assert.Equal(max, most);
        effect.Emit(10_000);
        Assert.Equal(max, effect.ParticleCount);
        // Lowering the limit removes surplus particles at once; no frame runs before the count is
        // read.
        effect.MaxParticles = 3;
        Assert.Equal(3, effect.ParticleCount);
    }

    [Fact]
    public void ShapesSendParticlesAlongTheObjectsForwardAxis()
    {
        using var f = new ParticleFixture();
        // Turned to face +X: every shape but the sphere sends its particles that way.
        var turn = Rotations.Euler(0f, 90f, 0f);
        var point = f.Effect(e => { LongLived(e); e.Shape = ParticleShape.Point; e.StartSpeed = 4f; e.PlayOnStart = false; }, rotation: turn);
        var cone = f.Effect(e => { LongLived(e); e.Shape = ParticleShape.Cone; e.ShapeAngle = 30f; e.ShapeRadius = 0.5f; e.StartSpeed = 4f; e.PlayOnStart = false; }, rotation: turn);
        var sphere = f.Effect(e => { LongLived(e); e.Shape = ParticleShape.Sphere; e.ShapeRadius = 2f; e.StartSpeed = 4f; e.PlayOnStart = false; });
        point.Emit(20);
        cone.Emit(200);
        sphere.Emit(400);
        // Velocities of local particles are stored in the object's own space, so they point along
        // +Z although the object is turned towards world +X.
        foreach (var p in point.Particles) Assert.Equal(Vector3.UnitZ * 4f, p.Velocity);
        // A particle leaving at the full 30 degrees keeps 4 × cos 30°, about 3.46, of its speed
        // along the axis. A smaller Z would mean a wider angle.
        float cos30 = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in cone.Particles)
        {
            Assert.True(p.Velocity.Z >= 4f * cos30 - 1e-3f, $"cone particle leaves at {p.Velocity}, wider than 30 degrees");
            Assert.True(p.Position.Length() <= 0.5f + 1e-4f && MathF.Abs(p.Position.Z) < 1e-5f);
        }
        // Directions spread evenly over a sphere nearly cancel out. For 400 particles at speed 4
        // the mean is typically around 4 / √400 = 0.2, so 0.6 leaves a wide margin for chance.
        var sum = Vector3.Zero;
        foreach (var p in sphere.Particles)
        {
            Assert.True(p.Position.Length() <= 2f + 1e-4f);
            sum += p.Velocity;
        }
        Assert.True((sum / 400f).Length() < 0.6f, "a sphere sends particles every way");

        // Local particles are drawn where the turned object puts them: along world +X.
        f.Frames(10);
        // Ten frames at speed 4 carry the particle 10 × 0.02 × 4 = 0.8 along its axis. The bound
        // of 0.7 still holds if one frame of movement, 0.08, is missing.
        point.GetSimulationPose(out var origin, out var rotation);
        var world = origin + Vector3.Transform(point.Particles[0].Position, rotation);
        Assert.True(world.X > 0.7f && MathF.Abs(world.Z) < 1e-3f, $"particle at {world}");
    }

    [Fact]
    public void LocalParticlesMoveWithTheirObjectAndWorldParticlesStayBehind()
    {
        using var f = new ParticleFixture();
        var local = f.Effect(e => { LongLived(e); e.Shape = ParticleShape.Point; e.PlayOnStart = false; });
        var world = f.Effect(e => { LongLived(e); e.Shape = ParticleShape.Point; e.PlayOnStart = false; e.SimulationSpace = ParticleSpace.World; });
        // Both particles are born while their objects are at the origin. The objects move
        // afterwards, and with zero speed any change in a particle's place comes from its
        // simulation space.
        local.Emit(1);
        world.Emit(1);
        local.Transform.Position = new Vector3(10f, 0f, 0f);
        world.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Frames(1);
        // The simulation pose turns stored particle positions into world positions, so the same
        // formula serves both spaces and the results can be compared directly.
        local.GetSimulationPose(out var o1, out var r1);
        world.GetSimulationPose(out var o2, out var r2);
        Assert.Equal(new Vector3(10f, 0f, 0f), o1 + Vector3.Transform(local.Particles[0].Position, r1));
        Assert.Equal(Vector3.Zero, o2 + Vector3.Transform(world.Particles[0].Position, r2));
    }

    [Fact]
    public void ColourAndSizeFollowTheParticlesAge()
    {
        using var f = new ParticleFixture();
        var effect = f.Effect(e =>
        {
            LongLived(e);
            e.StartLifetime = 1f;
            e.StartSize = 2f;
            e.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
            e.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            e.SizeOverLifetimeStart = 0.5f;
            e.SizeOverLifetimeEnd = 3f;
            e.PlayOnStart = false;
        });
        effect.Emit(1);
        var born = effect.Particles[0];
        // The start size is multiplied by the lifetime factor: 2 × 0.5 = 1 at birth. Halfway
        // through, the factor is midway between 0.5 and 3, so the size is 2 × 1.75 = 3.5.
        Assert.Equal(1f, effect.CurrentSize(born), 4);
        Assert.Equal(0.8f, effect.CurrentColor(born).A, 4);
        f.Seconds(0.5f);
        var half = effect.Particles[0];
        Assert.Equal(3.5f, effect.CurrentSize(half), 2);
        // The colour is multiplied in the same way. Alpha fades from full to zero, giving 0.8 ×
        // 0.5 = 0.4 at half life, while green stays at 0.5 because the end colour is white.
        Assert.Equal(0.4f, effect.CurrentColor(half).A, 2);
        Assert.Equal(0.5f, effect.CurrentColor(half).G, 4);
    }
}
