using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

/// <summary>A headless host to place particle effects and walls in, stepped in frames of 1/50 s.</summary>
internal sealed class ParticleFixture : IDisposable
{
    public const float Frame = 0.02f;

    public ParticleFixture() => Host = GameHost.Headless(_ => { });

    public GameHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>An effect on a new object at a position, facing +Z unless turned; <paramref name="set"/> sets its designer values before it comes to life.</summary>
    public ParticleEffect Effect(Action<ParticleEffect> set, Vector3 position = default, Quaternion? rotation = null, string name = "Effect")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (rotation != null) o.Transform.Rotation = rotation.Value;
        var effect = o.AddComponent(new ParticleEffect());
        set(effect);
        o.AddComponent(new HitRecorder());
        Runtime.Spawn(o);
        return effect;
    }

    /// <summary>A static box collider.</summary>
    public SceneObject Wall(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return Runtime.Spawn(o);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down the name of every object a particle of its object's effect hit; can act on the effect at a hit.</summary>
internal sealed class HitRecorder : Component
{
    public readonly List<string> Hits = new();

    /// <summary>Runs at each hit, after it was written down.</summary>
    public Action<ParticleEffect>? AtHit;

    protected override void OnParticleHit(SceneObject other)
    {
        Hits.Add(other.Name);
        AtHit?.Invoke(GetComponent<ParticleEffect>()!);
    }
}
