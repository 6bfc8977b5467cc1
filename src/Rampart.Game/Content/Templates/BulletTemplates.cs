using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;
using Rampart.Game.Scripts.Player.Weapons.BodyAttachment;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The shots: the gun turret's homing bullets and the body gun's straight bullets, one of each per weapon level. Each
/// is a glowing tracer tagged "Bullet" (bullets ignore each other) on the "Ignore Raycast" layer (rays and flame
/// particles fly past it), with a small trigger to meet its target and the muzzle flash it leaves behind.
/// Their damage is the weapon's own (<see cref="WeaponStats"/>).
/// </summary>
public static class BulletTemplates
{
    /// <summary>Flight speed of the gun turret's bullets per level, units per second.</summary>
    public static readonly float[] TurretSpeed = { 30f, 36f, 44f };

    /// <summary>The gun turret's bullets, levels 1 to 3: faster, longer and brighter as the level rises.</summary>
    public static readonly Template[] Turret =
    {
        TurretBullet(0, TurretSpeed[0]),
        TurretBullet(1, TurretSpeed[1]),
        TurretBullet(2, TurretSpeed[2]),
    };

    /// <summary>The body gun's bullets, levels 1 to 3.</summary>
    public static readonly Template[] BodyGun =
    {
        GunBulletTemplate(0, 40f, 1.2f),
        GunBulletTemplate(1, 45f, 1.2f),
        GunBulletTemplate(2, 50f, 1.2f),
    };

    private static Template TurretBullet(int level, float speed) => new($"TurretBullet_L{level + 1}", () =>
    {
        var shot = Shot($"TurretBullet_L{level + 1}", level, 0.3f + 0.12f * level);
        shot.AddComponent(new SphereCollider { Radius = 0.15f, IsTrigger = true });
        shot.AddComponent(new Bullet { speed = speed, damage = WeaponStats.GunTurret.Damage[level], impactEffect = WeaponEffects.Impacts[level] });
        return shot;
    });

    private static Template GunBulletTemplate(int level, float speed, float lifeTime) => new($"GunBullet_L{level + 1}", () =>
    {
        var shot = Shot($"GunBullet_L{level + 1}", level, 0.35f + 0.1f * level);
        // Long enough to cover a physics step's flight, so it cannot slip past an enemy between two steps; carried by
        // a body that follows it, so that it meets the arena's fixed scenery as well as enemies.
        float reach = speed * 0.02f;
        shot.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        shot.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, reach), Center = new Vector3(0f, 0f, -reach / 2f + 0.1f), IsTrigger = true });
        shot.AddComponent(new GunBullet { speed = speed, damage = WeaponStats.BodyGun.Damage[level], lifeTime = lifeTime, impactEffect = WeaponEffects.Impacts[level] });
        return shot;
    });

    /// <summary>A tracer: a thin glowing streak along the shot's forward, trailing behind its tip.</summary>
    private static SceneObject Shot(string name, int level, float length)
    {
        var shot = new SceneObject(name) { Tag = "Bullet", Layer = Layers.IgnoreRaycast };
        float thickness = 0.06f + 0.02f * level;
        var streak = Shapes.Box("Tracer", shot, WeaponEffects.Tracers[level], new Vector3(0f, 0f, -length / 2f), new Vector3(thickness, thickness, length));
        streak.Layer = Layers.IgnoreRaycast;
        WeaponEffects.MuzzleFlash(shot, level, 0.22f + 0.08f * level);
        return shot;
    }
}
