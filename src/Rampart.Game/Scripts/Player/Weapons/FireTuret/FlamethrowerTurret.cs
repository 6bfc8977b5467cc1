using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Pool;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Scripts.Player.Weapons.FireTuret;

/// <summary>
/// The flamethrower: twice a second it looks over the whole scene for the nearest enemy within range; every frame it
/// turns its rotating part towards that target about the vertical axis, points the flame at it, and lets the flame
/// emit only while the rotating part faces the target within 30 degrees. The flame's particles do the damage.
/// </summary>
public sealed class FlamethrowerTurret : Component
{
    /// <summary>Seconds between two target searches.</summary>
    public const float SearchInterval = 0.5f;

    /// <summary>The flame burns only while the rotating part faces the target closer than this, degrees.</summary>
    public const float FacingLimit = 30f;

    /// <summary>Greatest distance, in units, at which an enemy becomes the target.</summary>
    public float range = 10f;

    /// <summary>Turning rate: each frame the rotating part moves frame delta × turnSpeed of the way to its aim.</summary>
    public float turnSpeed = 5f;

    /// <summary>Tag of the objects searched for.</summary>
    public string enemyTag = "Enemy";

    /// <summary>The part that turns towards the target; its forward decides whether the flame burns.</summary>
    public Transform? partToRotate;

    /// <summary>The flame: aimed at the target, its emission switched on and off.</summary>
    public ParticleEffect? flameParticles;

    private Transform? target;
    // The target's life when it was chosen: an enemy defeated and reused elsewhere before the next search is not chased.
    private int targetLife;
    private readonly List<SceneObject> found = new();

    /// <summary>The enemy engaged now, if any.</summary>
    public Transform? Target => target;

    protected override void OnStart()
    {
        StartRepeating(nameof(UpdateTarget), 0f, SearchInterval);
        if (flameParticles.Exists() && flameParticles!.IsPlaying) flameParticles.Stop();
    }

    internal void UpdateTarget()
    {
        found.Clear();
        Runtime.FindAllWithTag(enemyTag, found);
        var from = Transform.Position;
        float best = float.PositiveInfinity;
        SceneObject? nearest = null;
        for (int i = 0; i < found.Count; i++)
        {
            float d = Vector3.Distance(from, found[i].Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = found[i];
            }
        }
        found.Clear();
        target = nearest != null && best <= range ? nearest.Transform : null;
        targetLife = ObjectPool.LifeOf(target?.SceneObject);
    }

    protected override void OnUpdate()
    {
        var flame = flameParticles.Exists() ? flameParticles : null;
        if (!ObjectPool.InPlay(target, targetLife))
        {
            if (flame != null && flame.IsPlaying) flame.EmissionEnabled = false;
            return;
        }
        var targetPosition = target!.Position;
        if (!partToRotate.Exists()) return;
        var flat = targetPosition - Transform.Position;
        flat.Y = 0f;
        var look = Rotations.LookRotation(flat, Vector3.UnitY);
        var blended = Rotations.Nlerp(partToRotate!.Rotation, look, Motion.EaseFactor(Time.DeltaTime, turnSpeed));
        partToRotate.Rotation = Rotations.Euler(0f, Rotations.ToEuler(blended).Y, 0f);
        if (flame == null) return;
        flame.Transform.LookAt(targetPosition + Vector3.UnitY, Vector3.UnitY);

        if (FacingAngle(partToRotate, targetPosition) < FacingLimit)
        {
            if (flame.EmissionEnabled) return;
            flame.EmissionEnabled = true;
            flame.Play();
        }
        else
        {
            flame.EmissionEnabled = false;
        }
    }

    /// <summary>Unsigned angle, degrees, between the part's forward and the level direction to the target; 0 when the target is straight above or below.</summary>
    internal static float FacingAngle(Transform part, Vector3 targetPosition)
    {
        var toTarget = targetPosition - part.Position;
        float length = toTarget.Length();
        var v = length > 0.00001f ? toTarget / length : Vector3.Zero;
        v.Y = 0f;
        var forward = part.Forward;
        float lengths = forward.Length() * v.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(forward, v) / lengths, -1f, 1f);
        return MathF.Acos(cos) * Rotations.RadToDeg;
    }
}
