using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>One particle to draw as a camera-facing sprite.</summary>
public struct ParticleSprite
{
    /// <summary>Centre, world units.</summary>
    public Vector3 Position;

    /// <summary>Diameter, world units.</summary>
    public float Size;

    /// <summary>Colour with its alpha (not premultiplied), tinting the soft round sprite.</summary>
    public Color Color;

    /// <summary>Adds its light to what is behind it instead of blending over it.</summary>
    public bool Additive;

    /// <summary>Squared distance from the camera, world units squared.</summary>
    public float DistanceSquared;
}

public sealed partial class RenderQueue
{
    private static readonly Comparison<ParticleSprite> SpritesFarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly List<ParticleEffect> _effects = new();

    /// <summary>
    /// The particles a camera sees, back to front: every live particle of every effect that is on, on an active object
    /// of a layer the camera draws, left out when fully faded, of no size, or outside the view. Drawn in the
    /// transparent pass, mixed with <see cref="Transparent"/> by distance.
    /// </summary>
    public List<ParticleSprite> Sprites { get; } = new();

    /// <summary>Every particle effect on an active object of the loaded scenes, into a list that is cleared first.</summary>
    public static void GatherEffects(Runtime runtime, List<ParticleEffect> into)
    {
        into.Clear();
        runtime.FindAll(into);
    }

    /// <summary>Fills <see cref="Sprites"/> for a camera; <paramref name="aspect"/> is the picture's width over its height.</summary>
    public void CollectParticles(Runtime runtime, Camera camera, float aspect)
    {
        GatherEffects(runtime, _effects);
        CollectParticles(_effects, camera, aspect);
        _effects.Clear();
    }

    /// <summary>Fills <see cref="Sprites"/> for a camera from effects gathered once for the frame (see <see cref="GatherEffects"/>).</summary>
    public void CollectParticles(List<ParticleEffect> effects, Camera camera, float aspect)
    {
        Sprites.Clear();
        var volume = new ViewVolume(camera, aspect);
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (!effect.IsActiveAndEnabled || effect.ParticleCount == 0) continue;
            if ((camera.CullingMask & (1 << (effect.SceneObject.Layer & 31))) == 0) continue;
            effect.GetSimulationPose(out var origin, out var turn);
            bool moved = origin != Vector3.Zero || turn != Quaternion.Identity;
            bool additive = effect.Additive;
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float size = effect.CurrentSize(p);
                if (!(size > 0f)) continue;
                var color = effect.CurrentColor(p);
                if (color.A <= 0.002f) continue;
                var position = moved ? origin + Vector3.Transform(p.Position, turn) : p.Position;
                if (!volume.Sees(position, size * 0.5f, out float distanceSquared)) continue;
                Sprites.Add(new ParticleSprite { Position = position, Size = size, Color = color, Additive = additive, DistanceSquared = distanceSquared });
            }
        }
        if (Sprites.Count > 1) Sprites.Sort(SpritesFarFirst);
    }
}
