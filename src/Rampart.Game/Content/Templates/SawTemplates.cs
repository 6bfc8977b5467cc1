using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The saws a saw launcher releases, one per level: a toothed blade standing on its edge that spins as it slides
/// along the floor. A solid ball as wide as the blade carries it: free to roll over the floor (the floor's grip turns
/// the slide into a roll that keeps its speed, and the blade turns with it) but never about the vertical, so the
/// blade stays upright and faces the way it goes. A larger trigger around the blade does the cutting.
/// </summary>
public static class SawTemplates
{
    /// <summary>Blade diameter per level, world units.</summary>
    public static readonly float[] Diameter = { 0.9f, 1.0f, 1.1f };

    /// <summary>Damage of one cut per level.</summary>
    public static readonly float[] Damage = WeaponStats.SawLauncher.Damage;

    /// <summary>Seconds between two cuts by one saw, per level.</summary>
    public static readonly float[] DamageInterval = { 0.06f, 0.05f, 0.04f };

    /// <summary>Launch speed per level, units per second.</summary>
    public static readonly float[] Speed = { 8f, 9f, 10f };

    private static readonly Material[] Hubs = { Palette.Steel, Palette.Hazard, Palette.Gold };

    private const float DiscThickness = 0.04f;
    private static readonly Vector3 DiscTurn = new(90f, 0f, 0f);

    /// <summary>Each level's disc alone, in the blade's frame: the shadow its blade casts.</summary>
    private static readonly Lazy<Mesh>[] DiscShadows = { DiscShadow(0), DiscShadow(1), DiscShadow(2) };

    public static readonly Template[] Levels = { Saw(0), Saw(1), Saw(2) };

    private static Lazy<Mesh> DiscShadow(int level) => new(() => MeshBuilder.Merge($"SawDisc_L{level + 1}",
        (Mesh.Cylinder, Matrix4x4.CreateScale(Diameter[level], DiscThickness / 2f, Diameter[level]) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(DiscTurn)))));

    private static readonly Lazy<Mesh> HubMesh = new(() => MeshBuilder.Merge("SawHub", (Mesh.Cylinder, Matrix4x4.Identity)));

    // A tooth is a square turned on its corner, half sunk in the disc (and thinner than it): what shows is the half
    // beyond the rim, a triangle. Its prism, one per corner of the square that may point outwards.
    private static readonly Lazy<Mesh>[] ToothHalves =
    {
        ToothHalf(-1, -1), ToothHalf(1, -1), ToothHalf(-1, 1), ToothHalf(1, 1),
    };

    private static Lazy<Mesh> ToothHalf(int x, int y) => new(() => MeshBuilder.Prism($"SawTooth{(x < 0 ? "-" : "+")}{(y < 0 ? "-" : "+")}",
        new[] { new Vector2(-x * 0.5f, y * 0.5f), new Vector2(x * 0.5f, y * 0.5f), new Vector2(x * 0.5f, -y * 0.5f) }, 1f, openLastSide: true));

    /// <summary>
    /// The half of a tooth (a unit cube placed on the blade's rim) that stands beyond it, when the tooth is a square
    /// turned so that one corner points straight out from the blade's middle; null otherwise (the whole cube is drawn).
    /// </summary>
    internal static Mesh? ToothOutside(Transform tooth)
    {
        var place = Matrix4x4.CreateScale(tooth.LocalScale) * Matrix4x4.CreateFromQuaternion(tooth.LocalRotation) * Matrix4x4.CreateTranslation(tooth.LocalPosition);
        var centre = tooth.LocalPosition;
        var outward = Vector3.Normalize(new Vector3(centre.X, centre.Y, 0f));
        for (int corner = 0; corner < 4; corner++)
        {
            int x = (corner & 1) == 0 ? -1 : 1, y = (corner & 2) == 0 ? -1 : 1;
            var towards = Vector3.Transform(new Vector3(x * 0.5f, y * 0.5f, 0f), place) - centre;
            if (Vector3.Dot(Vector3.Normalize(towards), outward) > 0.9999f) return ToothHalves[corner].Value;
        }
        return null;
    }

    /// <summary>A saw: its disc and teeth are merged into one mesh when it is built, so a saw in flight is two copies to draw instead of a dozen.</summary>
    private static Template Saw(int level) => new($"Saw_L{level + 1}", () =>
    {
        float diameter = Diameter[level];
        float radius = diameter / 2f;
        var saw = new SceneObject($"Saw_L{level + 1}") { Tag = "Bullet", Layer = Layers.IgnoreRaycast };
        // The blade's own frame turns its Z axis to the saw's right: spinning about it rolls the blade forward.
        var blade = new SceneObject("Blade", saw);
        blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Shapes.Cylinder("Disc", blade, Palette.Blade, Vector3.Zero, diameter, DiscThickness, DiscTurn);
        // The hub stands out of the disc by a hair on each side: its shadow lies within the disc's, and it is a mesh of
        // its own, drawn at its own level of detail rather than at the finest any other cylinder in view needs.
        var hub = Shapes.Piece("Hub", blade, HubMesh.Value, Hubs[level], Vector3.Zero, new Vector3(diameter * 0.28f, 0.04f, diameter * 0.28f), new Vector3(90f, 0f, 0f));
        hub.GetComponent<MeshRenderer>()!.CastShadows = false;
        int teeth = 8 + 2 * level;
        for (int t = 0; t < teeth; t++)
        {
            float angle = t * 360f / teeth;
            float a = angle * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            var tooth = Shapes.Box($"Tooth_{t}", blade, Palette.Blade, at, new Vector3(0.09f, 0.09f, 0.03f), new Vector3(0f, 0f, angle + 45f));
            if (ToothOutside(tooth.Transform) is { } outside) tooth.GetComponent<MeshRenderer>()!.Mesh = outside;
        }
        saw.AddComponent(new RigidBody
        {
            Mass = 4f,
            Drag = 0.05f,
            AngularDrag = 0f,
            Constraints = BodyConstraints.FreezeRotationY,
        });
        saw.AddComponent(new SphereCollider { Radius = radius, Bounciness = 0f });
        saw.AddComponent(new SphereCollider { Radius = radius + 0.15f, IsTrigger = true });
        saw.AddComponent(new SawMover { speed = Speed[level], lifeTime = 3.5f, growDuration = 0.5f, startScale = 0.1f });
        saw.AddComponent(new RollingSawProjectile
        {
            damage = Damage[level],
            rotationSpeed = 720f + 180f * level,
            damageInterval = DamageInterval[level],
            rotationAxis = new Vector3(0f, 0f, 1f),
            bladeVisual = blade.Transform,
            level = level + 1,
        });
        // The disc and its teeth become one mesh; a tooth is a texel or two of the shadow map, lost in its filter, so
        // the blade casts the disc's shadow alone.
        StaticParts.Merge(saw);
        foreach (var part in blade.Transform.Children)
            if (part.SceneObject.GetComponent<MeshRenderer>() is { } drawn && drawn.SharedMaterial == Palette.Blade)
                drawn.ShadowMesh = DiscShadows[level].Value;
        return saw;
    });
}
