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
        var view = camera.Transform;
        var eye = view.Position;
        var rotation = view.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        float secY = MathF.Sqrt(1f + tanY * tanY), secX = MathF.Sqrt(1f + tanX * tanX);
        float halfHeight = camera.OrthographicSize, halfWidth = camera.OrthographicSize * (tanX / tanY);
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
                var d = position - eye;
                float z = Vector3.Dot(d, forward);
                float radius = size * 0.5f;
                if (z < camera.NearClip - radius || z > camera.FarClip + radius) continue;
                float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
                bool outside = camera.Orthographic
                    ? y > halfHeight + radius || x > halfWidth + radius
                    : y > z * tanY + radius * secY || x > z * tanX + radius * secX;
                if (outside) continue;
                Sprites.Add(new ParticleSprite { Position = position, Size = size, Color = color, Additive = additive, DistanceSquared = d.LengthSquared() });
            }
        }
        if (Sprites.Count > 1) Sprites.Sort(SpritesFarFirst);
    }
}
