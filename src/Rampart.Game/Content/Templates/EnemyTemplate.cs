using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The enemy: a stocky purple brute about 1.7 high standing on its origin, facing +Z, with a round head, two glowing
/// yellow eyes, arms swinging from the shoulders and legs from the hips. Its root carries the tag "Enemy", the enemy
/// layer, a capsule collider, a kinematic rigid body (physics moves it only once it is thrown), a navigation agent,
/// the chase and health components, and an animation controller that walks it ("IsMoving") and lunges ("Attack").
/// </summary>
public static class EnemyTemplate
{
    public const string Tag = "Enemy";
    public const float Height = 1.7f;

    private static readonly Material Skin = new(Color.FromHex("#8E4FC6"), "EnemySkin") { Smoothness = 0.35f };
    private static readonly Material Limb = new(Color.FromHex("#4E2A78"), "EnemyLimb") { Smoothness = 0.2f };
    private static readonly Material EyeGlow = new(Shader.UnlitColor, Color.FromHex("#FFE84A"), "EnemyEye");
    private static readonly Material Pupil = new(Shader.UnlitColor, Color.FromHex("#141414"), "EnemyPupil");

    // The round pieces are ringed from pole to pole no finer than they are segmented round (a sphere half as many
    // rings as segments, a capsule's end a quarter): at every level of detail a curve strays along its meridians as
    // little as round it, the level's own error, for a third fewer triangles than the shared primitives, whose rings
    // are finer than their segments. An enemy is drawn dozens of times a frame; each of its triangles counts.
    private static readonly Lazy<Mesh> Ball = new(() => RoundLevels(level =>
        MeshBuilder.Sphere(level == 0 ? "EnemyBall" : $"EnemyBall~{level}", 0.5f, Mesh.DetailSegments[level], Mesh.DetailSegments[level] / 2)));

    private static readonly Lazy<Mesh> Pill = new(() => RoundLevels(level =>
        MeshBuilder.Capsule(level == 0 ? "EnemyPill" : $"EnemyPill~{level}", 0.5f, 2f, Mesh.DetailSegments[level], Math.Max(2, Mesh.DetailSegments[level] / 4))));

    /// <summary>The front half of the ball (facing +Z): an eye sunk in the head, or a pupil in its eye, shows no more of itself.</summary>
    private static readonly Lazy<Mesh> Dome = new(() => RoundLevels(level => FrontHalf(Ball.Value.AtDetail(level), level == 0 ? "EnemyDome" : $"EnemyDome~{level}")));

    /// <summary>The chest, belly and head in one mesh: the piece that flashes white when hit.</summary>
    private static readonly Lazy<Mesh> BodyMesh = new(() => Body("EnemyBody", Pill.Value, Ball.Value));

    // The pieces of the body and the limbs are solids merged as such: where one is sunk in another (the end of an arm
    // in its hand, of a leg in its foot, the chest in its belt) the triangles inside are left out at every level.

    /// <summary>A limb hanging 0.6 below its joint.</summary>
    private static readonly Lazy<Mesh> ArmMesh = new(() => MeshBuilder.MergeSolid("EnemyArm",
        (Pill.Value, Matrix4x4.CreateScale(0.2f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(0f, -0.3f, 0f)),
        (Ball.Value, Matrix4x4.CreateScale(0.24f) * Matrix4x4.CreateTranslation(0f, -0.58f, 0.02f))));

    private static readonly Lazy<Mesh> LegMesh = new(() => Leg("EnemyLeg", Pill.Value));

    // The shadows of the body and the legs: the same pieces with six segments round and a capsule's ends in one ring,
    // within a texel of the full shapes' shadows in the sun's map (17 texels a unit), for a third of the triangles.
    private static readonly Lazy<Mesh> ShadowBall = new(() => MeshBuilder.Sphere("EnemyShadowBall", 0.5f, 6, 3));

    private static readonly Lazy<Mesh> ShadowPill = new(() => MeshBuilder.Capsule("EnemyShadowPill", 0.5f, 2f, 6, 1));

    private static readonly Lazy<Mesh> BodyShadow = new(() => Body("EnemyBodyShadow", ShadowPill.Value, ShadowBall.Value));

    private static readonly Lazy<Mesh> LegShadow = new(() => Leg("EnemyLegShadow", ShadowPill.Value));

    /// <summary>Chest, belly, head and brow, from a capsule and a ball: the drawn body and its shadow are placed alike.</summary>
    private static Mesh Body(string name, Mesh pill, Mesh ball) => MeshBuilder.MergeSolid(name,
        (pill, Matrix4x4.CreateScale(0.72f, 0.36f, 0.5f)),
        (Mesh.Cube, Matrix4x4.CreateScale(0.78f, 0.16f, 0.52f) * Matrix4x4.CreateTranslation(0f, 0.18f, 0f)),
        (ball, Matrix4x4.CreateScale(0.56f) * Matrix4x4.CreateTranslation(0f, 0.6f, 0.02f)),
        (Mesh.Cube, Matrix4x4.CreateScale(0.36f, 0.1f, 0.2f) * Matrix4x4.CreateTranslation(0f, 0.47f, 0.2f)));

    /// <summary>A leg and its foot hanging from the hip, from a capsule: the drawn leg and its shadow are placed alike.</summary>
    private static Mesh Leg(string name, Mesh pill) => MeshBuilder.MergeSolid(name,
        (pill, Matrix4x4.CreateScale(0.24f, 0.26f, 0.24f) * Matrix4x4.CreateTranslation(0f, -0.27f, 0f)),
        (Mesh.Cube, Matrix4x4.CreateScale(0.26f, 0.12f, 0.36f) * Matrix4x4.CreateTranslation(0f, -0.5f, 0.06f)));

    /// <summary>A round piece of diameter 1 at every level of detail, built by <paramref name="build"/> for each.</summary>
    private static Mesh RoundLevels(Func<int, Mesh> build) => build(0).WithDetailLevels(build, 0.5f);

    /// <summary>The triangles of a mesh that reach in front of its middle (Z ≥ 0), with only the vertices they use.</summary>
    private static Mesh FrontHalf(Mesh whole, string name)
    {
        var kept = new List<int>();
        var at = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = whole.Indices;
        for (int i = 0; i < indices.Length; i += 3)
        {
            if (whole.Positions[indices[i]].Z < 1e-4f && whole.Positions[indices[i + 1]].Z < 1e-4f && whole.Positions[indices[i + 2]].Z < 1e-4f) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (!at.TryGetValue(v, out int into))
                {
                    at[v] = into = positions.Count;
                    positions.Add(whole.Positions[v]);
                    normals.Add(whole.Normals[v]);
                    uvs.Add(whole.Uvs[v]);
                }
                kept.Add(into);
            }
        }
        return new Mesh(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), kept.ToArray());
    }

    /// <summary>Shoulders and hips, local to the root, where the limbs turn.</summary>
    private static readonly Vector3 BodyAt = new(0f, 0.98f, 0f);
    private const float ShoulderX = 0.46f, ShoulderY = 0.22f, HipX = 0.19f, HipY = 0.56f;

    // Clips shared by every enemy.
    private static readonly AnimationClip Idle = new AnimationClip("EnemyIdle", 1.6f, looping: true)
        .Position("Body", (0f, BodyAt), (0.8f, BodyAt + new Vector3(0f, 0.03f, 0f)), (1.6f, BodyAt))
        .Rotation("Arm_L", (0f, new Vector3(0f, 0f, -6f)), (0.8f, new Vector3(-6f, 0f, -9f)), (1.6f, new Vector3(0f, 0f, -6f)))
        .Rotation("Arm_R", (0f, new Vector3(0f, 0f, 6f)), (0.8f, new Vector3(-6f, 0f, 9f)), (1.6f, new Vector3(0f, 0f, 6f)))
        .Rotation("Leg_L", (0f, Vector3.Zero))
        .Rotation("Leg_R", (0f, Vector3.Zero))
        .Rotation("Body", (0f, Vector3.Zero));

    private const float Stride = 0.64f;
    private static readonly AnimationClip Walk = new AnimationClip("EnemyWalk", Stride, looping: true)
        .Rotation("Leg_L", (0f, new Vector3(32f, 0f, 0f)), (Stride / 2f, new Vector3(-32f, 0f, 0f)), (Stride, new Vector3(32f, 0f, 0f)))
        .Rotation("Leg_R", (0f, new Vector3(-32f, 0f, 0f)), (Stride / 2f, new Vector3(32f, 0f, 0f)), (Stride, new Vector3(-32f, 0f, 0f)))
        .Rotation("Arm_L", (0f, new Vector3(-38f, 0f, -6f)), (Stride / 2f, new Vector3(28f, 0f, -6f)), (Stride, new Vector3(-38f, 0f, -6f)))
        .Rotation("Arm_R", (0f, new Vector3(28f, 0f, 6f)), (Stride / 2f, new Vector3(-38f, 0f, 6f)), (Stride, new Vector3(28f, 0f, 6f)))
        .Position("Body", (0f, BodyAt), (Stride / 4f, BodyAt + new Vector3(0f, 0.07f, 0f)), (Stride / 2f, BodyAt),
            (Stride * 0.75f, BodyAt + new Vector3(0f, 0.07f, 0f)), (Stride, BodyAt))
        .Rotation("Body", (0f, new Vector3(8f, 4f, 0f)), (Stride / 2f, new Vector3(8f, -4f, 0f)), (Stride, new Vector3(8f, 4f, 0f)));

    private const float Lunge = 0.5f;
    private static readonly AnimationClip Attack = new AnimationClip("EnemyAttack", Lunge, looping: false)
        .Rotation("Body", (0f, Vector3.Zero), (0.14f, new Vector3(-12f, 0f, 0f)), (0.24f, new Vector3(28f, 0f, 0f)), (Lunge, Vector3.Zero))
        .Position("Body", (0f, BodyAt), (0.14f, BodyAt + new Vector3(0f, 0f, -0.12f)), (0.24f, BodyAt + new Vector3(0f, -0.05f, 0.3f)), (Lunge, BodyAt))
        .Rotation("Arm_L", (0f, Vector3.Zero), (0.14f, new Vector3(-150f, 0f, -10f)), (0.24f, new Vector3(-70f, 0f, 8f)), (Lunge, Vector3.Zero))
        .Rotation("Arm_R", (0f, Vector3.Zero), (0.14f, new Vector3(-150f, 0f, 10f)), (0.24f, new Vector3(-70f, 0f, -8f)), (Lunge, Vector3.Zero))
        .Rotation("Leg_L", (0f, Vector3.Zero), (0.24f, new Vector3(-20f, 0f, 0f)), (Lunge, Vector3.Zero))
        .Rotation("Leg_R", (0f, Vector3.Zero), (0.24f, new Vector3(24f, 0f, 0f)), (Lunge, Vector3.Zero));

    /// <summary>The enemy; its eyes and pupils, which never move on the body, are merged into one mesh each when it is built.</summary>
    public static readonly Template Enemy = new("Enemy", Build) { MergeStaticParts = true };

    // Where each eye sits on the body (its scale, then its place), and each pupil on its eye.
    private static readonly Vector3 EyeScale = new(0.16f, 0.13f, 0.1f);
    private static readonly Vector3 PupilOnEye = new(0f, -0.05f, 0.38f), PupilScale = new(0.45f, 0.5f, 0.4f);

    private static Vector3 EyeAt(float side) => new(side * 0.12f, 0.66f, 0.25f);

    private static SceneObject Build()
    {
        var enemy = new SceneObject("Enemy") { Tag = Tag, Layer = GameLayers.Enemy };

        // The body first: the health component flashes the first renderer it finds.
        var body = Part("Body", enemy, BodyMesh.Value, Skin, BodyAt);
        body.GetComponent<MeshRenderer>()!.ShadowMesh = BodyShadow.Value;
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            // Eyes and pupils side by side on the body, so that each pair merges into one mesh.
            Part("Eye_" + s, body, Dome.Value, EyeGlow, EyeAt(side), EyeScale).GetComponent<MeshRenderer>()!.CastShadows = false;
            Part("Pupil_" + s, body, Dome.Value, Pupil, EyeAt(side) + PupilOnEye * EyeScale, PupilScale * EyeScale).GetComponent<MeshRenderer>()!.CastShadows = false;
            var arm = Joint("Arm_" + s, body, new Vector3(side * ShoulderX, ShoulderY, 0f));
            // The arms' shadows fall within the body's: only the body, head and legs cast one.
            Part("ArmMesh_" + s, arm, ArmMesh.Value, Limb, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
            var leg = Joint("Leg_" + s, enemy, new Vector3(side * HipX, HipY, 0f));
            Part("LegMesh_" + s, leg, LegMesh.Value, Limb, Vector3.Zero).GetComponent<MeshRenderer>()!.ShadowMesh = LegShadow.Value;
        }

        // Over its head, so that it shows on the map above the crates it walks by.
        MapMarkers.Add(enemy, MapMarkers.EnemyDot, 1.1f, 2.6f);

        enemy.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = Height, Center = new Vector3(0f, Height / 2f, 0f) });
        enemy.AddComponent(new RigidBody
        {
            IsKinematic = true,
            // The crowd shoves the car along the floor at about a walking pace, never into the floor or a crate.
            MaxShoveSpeed = 3f,
            Mass = 60f,
            // Thrown enemies fly and land upright.
            Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ,
        });
        enemy.AddComponent(new NavAgent { Speed = 3.0f, Acceleration = 12f, AngularSpeed = 360f, Radius = 0.45f });
        enemy.AddComponent(new EnemyAI { damage = 2f, timeBetweenAttacks = 2.0f, initialAttackDelay = 1.0f });
        enemy.AddComponent(new EnemyHealth { maxHealth = 45f, coinPrefab = CoinTemplate.Coin });
        enemy.AddComponent(BuildAnimation());
        return enemy;
    }

    private static AnimationController BuildAnimation()
    {
        var animation = new AnimationController();
        animation.AddBool("IsMoving");
        animation.AddTrigger("Attack");
        animation.AddState("Idle", Idle);
        animation.AddState("Walk", Walk);
        animation.AddState("Attack", Attack);
        animation.AddTransition("Idle", "Walk", 0.15f).WhenTrue("IsMoving");
        animation.AddTransition("Walk", "Idle", 0.2f).WhenFalse("IsMoving");
        animation.AddTransitionFromAny("Attack", 0.06f).OnTrigger("Attack");
        return animation;
    }

    private static SceneObject Part(string name, SceneObject parent, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var part = new SceneObject(name, parent) { Layer = GameLayers.Enemy };
        part.Transform.LocalPosition = at;
        if (scale.HasValue) part.Transform.LocalScale = scale.Value;
        part.AddComponent(new MeshRenderer(mesh, material));
        return part;
    }

    /// <summary>An empty joint the animation turns; the limb's mesh hangs below it.</summary>
    private static SceneObject Joint(string name, SceneObject parent, Vector3 at)
    {
        var joint = new SceneObject(name, parent) { Layer = GameLayers.Enemy };
        joint.Transform.LocalPosition = at;
        return joint;
    }
}
