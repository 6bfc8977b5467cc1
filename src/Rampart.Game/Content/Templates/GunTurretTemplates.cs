using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.BaseTuret;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The gun turret at its three levels: one grey barrel, two blue-steel barrels, three gold-trimmed barrels. Each level
/// reaches farther, turns and fires faster and hits harder (10, 15, 20), with a muzzle per barrel. The reach is a
/// trigger sphere on the turret's root, on the "Ignore Raycast" layer so that rays and flames pass through it.
/// </summary>
public static class GunTurretTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("GunTurret", Build);

    /// <summary>Radius of the reach volume per level, world units.</summary>
    public static readonly float[] Reach = WeaponStats.GunTurret.Reach;

    /// <summary>Volleys per second per level (a bullet from every barrel).</summary>
    public static readonly float[] FireRate = WeaponStats.GunTurret.Rate;

    /// <summary>Turning rate per level.</summary>
    public static readonly float[] TurnSpeed = { 8f, 9f, 11f };

    private static SceneObject Build(int level)
    {
        Material body = level switch { 0 => Palette.Steel, 1 => Palette.BlueSteel, _ => Palette.DarkSteel };
        Material trim = level == 2 ? Palette.Gold : Palette.DarkSteel;
        var turret = WeaponBase.Build("GunTurret", body, trim);
        turret.Layer = Layers.IgnoreRaycast;
        var head = WeaponBase.Head(turret);
        Shapes.Box("Housing", head, body, new Vector3(0f, 0.15f, 0f), new Vector3(0.5f, 0.3f, 0.55f));
        Shapes.Box("Visor", head, trim, new Vector3(0f, 0.24f, 0.2f), new Vector3(0.4f, 0.06f, 0.2f));
        int barrels = level + 1;
        var muzzles = new Transform?[barrels];
        for (int i = 0; i < barrels; i++)
        {
            float x = (i - (barrels - 1) / 2f) * 0.14f;
            Shapes.Barrel($"Barrel_{i}", head, Palette.DarkSteel, new Vector3(x, 0.15f, 0.5f), 0.08f, 0.5f);
            if (level == 2) Shapes.Barrel($"Muzzle_{i}", head, Palette.Gold, new Vector3(x, 0.15f, 0.76f), 0.11f, 0.06f);
            muzzles[i] = Shapes.Point(barrels == 1 ? "FirePoint" : $"FirePoint_{i}", head, new Vector3(x, 0.15f, 0.8f)).Transform;
        }
        turret.AddComponent(new SphereCollider { Radius = Reach[level], IsTrigger = true });
        turret.AddComponent(new TurretController
        {
            fireRate = FireRate[level],
            turnSpeed = TurnSpeed[level],
            bulletSpeed = BulletTemplates.TurretSpeed[level],
            partToRotate = head.Transform,
            firePoints = muzzles,
            bulletPrefab = BulletTemplates.Turret[level],
        });
        return turret;
    }
}
