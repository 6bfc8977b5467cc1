/*
 * Checks how live particles become sprites in a RenderQueue: which effects a camera gets, in what
 * depth order, and whether repeating that every frame allocates memory. The first test emits by
 * hand into motionless effects and collects without running a frame, so the depth of each sprite
 * is known. The second runs the host through moving, colliding effects twice, once to warm up and
 * once between two readings of the allocation counter.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class ParticleDrawingTests
{
    /// <summary>
    /// With no speed, no emission rate and a point shape, the particles stay exactly at the given
    /// position, so a sprite's Z tells which effect it came from. The extra settings run last and
    /// can override these defaults.
    /// </summary>
    private static ParticleEffect Still(ParticleFixture f, string name, Vector3 at, int count, Action<ParticleEffect>? set = null)
    {
        var effect = f.Effect(e =>
        {
            e.Shape = ParticleShape.Point;
            e.StartSpeed = 0f;
            e.StartLifetime = 10f;
            e.EmissionRate = 0f;
            e.PlayOnStart = false;
            set?.Invoke(e);
        }, at, name: name);
        effect.Emit(count);
        return effect;
    }

    [Fact]
    public void TheCameraSeesTheParticlesOfActiveEffectsOnItsLayersBackToFront()
    {
        using var f = new ParticleFixture();
        var eye = new SceneObject("Camera");
        // The mask takes in every layer but 7. The camera stays at the origin without a turn, so a
        // larger Z means farther away.
        var camera = eye.AddComponent(new Camera { FieldOfView = 60f, CullingMask = ~Layers.MaskOf(7) });
        f.Runtime.Spawn(eye);
        Still(f, "near", new Vector3(0f, 0f, 4f), 2);
        Still(f, "far", new Vector3(0f, 0f, 20f), 3, e => e.Additive = true);
        Still(f, "middle", new Vector3(0f, 0f, 10f), 1, e => e.StartColor = Color.Red);
        Still(f, "behind", new Vector3(0f, 0f, -6f), 4);
        Still(f, "faded out", new Vector3(0f, 0f, 8f), 4, e => e.StartColor = Color.White.WithAlpha(0f));
        // This and the next two effects are changed after their particles were born, so their
        // absence from the queue comes from collecting and not from a failed emission.
        Still(f, "hidden layer", new Vector3(0f, 0f, 9f), 4).SceneObject.Layer = 7;
        Still(f, "switched off", new Vector3(0f, 0f, 9f), 4).Enabled = false;
        Still(f, "inactive", new Vector3(0f, 0f, 9f), 4).SceneObject.SetActive(false);

        var queue = new RenderQueue();
        queue.CollectParticles(f.Runtime, camera, 16f / 9f);
        var distances = queue.Sprites.ConvertAll(s => s.Position.Z);
        // Three far, one middle and two near particles make six sprites; the twenty particles of
        // the other five effects must leave none.
        Assert.Equal(new[] { 20f, 20f, 20f, 10f, 4f, 4f }, distances);
        Assert.True(queue.Sprites[0].Additive);
        Assert.False(queue.Sprites[5].Additive);
        Assert.Equal(Color.Red, queue.Sprites[3].Color);
        Assert.Equal(1f, queue.Sprites[3].Size);
    }

    [Fact]
    public void AWarmEffectAllocatesNothingPerFrame()
    {
        using var f = new ParticleFixture();
        f.Wall("Wall", new Vector3(0f, 0f, 4f), new Vector3(6f, 6f, 0.2f));
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 2f, -8f);
        var camera = eye.AddComponent(new Camera());
        f.Runtime.Spawn(eye);
        // A flame that hits the wall and tells its object, world-space dust with bursts, and a bouncing spray.
        var flame = f.Effect(e =>
        {
            e.StartLifetime = 0.8f; e.StartSpeed = 8f; e.EmissionRate = 120f; e.ShapeAngle = 15f; e.ShapeRadius = 0.1f;
            e.CollisionEnabled = true; e.SendHitNotifications = true; e.Additive = true;
        });
        var dust = f.Effect(e =>
        {
            e.SimulationSpace = ParticleSpace.World; e.StartLifetime = new ParticleRange(0.4f, 0.9f); e.StartSpeed = new ParticleRange(0.5f, 2f);
            e.EmissionRate = 60f; e.Duration = 0.5f; e.Bursts.Add(new ParticleBurst(0.1f, 10)); e.GravityModifier = -0.1f;
            e.StartColorAlternative = Color.Gray;
        }, new Vector3(2f, 0f, 0f));
        var spray = f.Effect(e =>
        {
            e.Shape = ParticleShape.Sphere; e.StartLifetime = 1f; e.StartSpeed = 6f; e.EmissionRate = 80f; e.GravityModifier = 1f;
            e.CollisionEnabled = true; e.CollisionResponse = ParticleCollisionResponse.Bounce; e.SendHitNotifications = true;
            e.MaxCollisionChecksPerFrame = 30;
        }, new Vector3(-2f, 1f, 2f));
        var queue = new RenderQueue();
        var effects = new List<ParticleEffect>();

        // The same queue and list serve every frame, so storage grown while warming is still there
        // when the measured frames run.
        void Frame()
        {
            dust.Transform.Position += new Vector3(0.05f, 0f, 0f);
            f.Host.Frame(ParticleFixture.Frame);
            RenderQueue.GatherEffects(f.Runtime, effects);
            queue.CollectParticles(effects, camera, 16f / 9f);
        }

        // The hit recorder writes names into a list: let it reach its final size while warming.
        for (int i = 0; i < 300; i++) Frame();
        // Hits go on being recorded during the measurement. Room for 65536 names is made
        // beforehand, because a list that grew in the measured loop would count as an allocation.
        flame.GetComponent<HitRecorder>()!.Hits.Capacity = 1 << 16;
        spray.GetComponent<HitRecorder>()!.Hits.Capacity = 1 << 16;
        // Without hits and sprites the zero below would prove nothing, so both are checked first.
        Assert.True(flame.GetComponent<HitRecorder>()!.Hits.Count > 0, "the flame should be hitting the wall");
        Assert.True(queue.Sprites.Count > 50);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
