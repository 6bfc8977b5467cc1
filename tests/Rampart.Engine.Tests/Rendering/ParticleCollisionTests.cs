/*
 * Checks how a ParticleEffect's particles meet colliders: which walls stop them, how many hits are
 * reported, and what becomes of a particle afterwards. A test sets up a ParticleFixture with a
 * wall and an effect configured by Shooter, runs one frame, emits an exact number of particles and
 * lets time pass. The outcome is read from two places, the HitRecorder on the effect's object and
 * the particles still alive.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class ParticleCollisionTests
{
    /// <summary>
    /// Only WallLayer is in the mask that Shooter sets; OtherLayer serves as the layer that must be
    /// ignored.
    /// </summary>
    private const int WallLayer = 8, OtherLayer = 9;

    /// <summary>A point emitter at the origin shooting along +Z at 10 units/s, colliding with the wall layer.</summary>
    private static void Shooter(ParticleEffect e)
    {
        e.Shape = ParticleShape.Point;
        e.StartSpeed = 10f;
        e.StartLifetime = 2f;
        // Nothing is emitted by itself, so the number given to Emit is the exact number of
        // particles and the hits can be counted against it.
        e.EmissionRate = 0f;
        e.PlayOnStart = false;
        e.CollisionEnabled = true;
        e.CollisionMask = Layers.MaskOf(WallLayer);
        e.SendHitNotifications = true;
    }

    public static TheoryData<string, int, bool, int> Walls => new()
    {
        // name, wall layer, wall is a trigger, hits expected per particle
        { "a wall on the mask stops it", WallLayer, false, 1 },
        { "a wall off the mask is passed through", OtherLayer, false, 0 },
        { "a trigger on the mask is passed through", WallLayer, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void AParticleFlyingIntoAColliderSendsOneHitNamingItOnlyWhenTheColliderIsOnTheMask(string name, int layer, bool trigger, int hits)
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f), layer, trigger);
        var effect = f.Effect(Shooter);
        var recorder = effect.GetComponent<HitRecorder>()!;
        f.Frames(1);
        effect.Emit(1);
        f.Seconds(1f);
        // The wall's face is at 5 - 0.1 = 4.9, which a particle at 10 units/s reaches after 0.49
        // s. With 0 expected hits the repeated sequence is empty, so this line covers the walls
        // that are passed through as well.
        Assert.Equal(Enumerable.Repeat("Wall", hits), recorder.Hits);
        // Only one of the two seconds of life has gone by, so a missing particle was removed by
        // the hit and not by age. One that flew on is near Z 10.
        if (hits > 0) Assert.Equal(0, effect.ParticleCount);
        else Assert.True(effect.Particles[0].Position.Z > 9f, $"{name}: the particle should have flown on, is at {effect.Particles[0].Position}");
    }

    [Fact]
    public void EachParticleHitIsOneNotificationAndAThinWallIsNotSkippedByFastParticles()
    {
        using var f = new ParticleFixture();
        f.Wall("Plate", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.02f), WallLayer);
        // 200 units/s: four units a frame, far more than the plate is thick.
        var effect = f.Effect(e => { Shooter(e); e.StartSpeed = 200f; e.MaxCollisionChecksPerFrame = 2; });
        var recorder = effect.GetComponent<HitRecorder>()!;
        f.Frames(1);
        effect.Emit(7);
        // Two rays a frame: the particles take turns, and each test covers the whole path since the last one.
        f.Frames(6);
        // Seven particles at two rays a frame need four frames. The last one has long left the
        // plate at Z 3 behind when its turn comes, so a ray over its latest step alone would miss.
        Assert.Equal(7, recorder.Hits.Count);
        Assert.All(recorder.Hits, hit => Assert.Equal("Plate", hit));
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void WithoutHitNotificationsParticlesStillStopButNobodyIsTold()
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f), WallLayer);
        var effect = f.Effect(e => { Shooter(e); e.SendHitNotifications = false; });
        f.Frames(1);
        effect.Emit(3);
        f.Seconds(1f);
        Assert.Equal(0, effect.ParticleCount);
        // The recorder sits on the object just as in the other tests, so its empty list is due to
        // the switch and not to a missing listener.
        Assert.Empty(effect.GetComponent<HitRecorder>()!.Hits);
    }

    [Fact]
    public void ABouncingParticleComesBackOffTheWallWithPartOfItsSpeed()
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f), WallLayer);
        var effect = f.Effect(e => { Shooter(e); e.CollisionResponse = ParticleCollisionResponse.Bounce; e.Bounciness = 0.5f; });
        var recorder = effect.GetComponent<HitRecorder>()!;
        f.Frames(1);
        effect.Emit(1);
        f.Seconds(0.8f);
        Assert.Equal(new[] { "Wall" }, recorder.Hits);
        var p = Assert.Single(effect.Particles.ToArray());
        // The speed of 10 times a bounciness of 0.5, turned back, gives -5. After the hit at 0.49
        // s the particle has about 0.31 s left to travel, which puts it near Z 3.35.
        Assert.Equal(-5f, p.Velocity.Z, 3);
        Assert.True(p.Position.Z < 4.9f, $"the particle should be back in front of the wall, is at {p.Position}");
    }

    [Fact]
    public void AHitHandlerMayClearTheEffectOrDestroyItsObjectMidFrame()
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 0.2f), WallLayer);
        var clearing = f.Effect(Shooter, name: "Clearing");
        clearing.GetComponent<HitRecorder>()!.AtHit = e => e.Clear();
        var destroying = f.Effect(Shooter, new Vector3(1f, 0f, 0f), name: "Destroying");
        destroying.GetComponent<HitRecorder>()!.AtHit = e => e.Runtime.DestroyNow(e.SceneObject);
        f.Frames(1);
        clearing.Emit(20);
        destroying.Emit(20);
        f.Seconds(0.5f);
        // Twenty particles leave one point at one speed and so reach the wall together. The first
        // hit clears the effect, and the other nineteen must not be reported after that.
        Assert.Single(clearing.GetComponent<HitRecorder>()!.Hits);
        Assert.Equal(0, clearing.ParticleCount);
        Assert.False(destroying.SceneObject.IsAlive);
        // An exception need not reach the test if the host only logs it, so the log is searched
        // for errors as well.
        Assert.DoesNotContain(f.Host.Log.Lines, line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void LocalParticlesCollideWhereTheirObjectCarriesThem()
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 4f, 4f), WallLayer);
        // A turn of 90 degrees about Y points the emitter's +Z at the world's +X, where the wall
        // stands. A collision test that left out the object's rotation would look along +Z and
        // find nothing.
        var effect = f.Effect(Shooter, rotation: Rampart.Engine.Maths.Rotations.Euler(0f, 90f, 0f));
        var recorder = effect.GetComponent<HitRecorder>()!;
        f.Frames(1);
        effect.Emit(1);
        f.Seconds(1f);
        Assert.Equal(new[] { "Wall" }, recorder.Hits);
    }
}
