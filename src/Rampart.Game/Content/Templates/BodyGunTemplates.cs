using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.BodyAttachment;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The body gun on the car's bonnet at its three levels: a single barrel, a twin barrel, a twin barrel with a gold
/// shroud. It looks straight ahead along a ray on the enemy layer; each level sees farther, fires more often and hits
/// harder (10, 15, 20).
/// </summary>
public static class BodyGunTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("BodyGun", Build);

    /// <summary>Length of the detection ray per level, world units.</summary>
    public static readonly float[] Range = WeaponStats.BodyGun.Reach;

    /// <summary>Least seconds between two shots per level.</summary>
    public static readonly float[] FireRate = WeaponStats.BodyGun.Rate;

    private static SceneObject Build(int level)
    {
        var gun = new SceneObject("BodyGun");
        Material body = level == 0 ? Palette.Steel : Palette.DarkSteel;
        Shapes.Box("Mount", gun, Palette.CarTrim, new Vector3(0f, 0.05f, 0f), new Vector3(0.34f, 0.1f, 0.34f));
        Shapes.Box("Housing", gun, body, new Vector3(0f, 0.17f, 0f), new Vector3(0.28f, 0.16f, 0.36f));
        int barrels = level == 0 ? 1 : 2;
        for (int i = 0; i < barrels; i++)
        {
            float x = barrels == 1 ? 0f : (i == 0 ? -0.07f : 0.07f);
            Shapes.Barrel($"Barrel_{i}", gun, Palette.DarkSteel, new Vector3(x, 0.17f, 0.38f), 0.06f, 0.45f);
        }
        if (level == 2) Shapes.Box("Shroud", gun, Palette.Gold, new Vector3(0f, 0.17f, 0.3f), new Vector3(0.24f, 0.1f, 0.16f));
        var firePoint = Shapes.Point("FirePoint", gun, new Vector3(0f, 0.17f, 0.62f));
        var detectionPoint = Shapes.Point("DetectionPoint", gun, new Vector3(0f, 0.17f, 0.66f));
        gun.AddComponent(new PlayerCoolGun
        {
            firePoint = firePoint.Transform,
            detectionPoint = detectionPoint.Transform,
            bulletPrefab = BulletTemplates.BodyGun[level],
            fireRate = FireRate[level],
            range = Range[level],
            enemyLayer = Layers.MaskOf(GameLayers.Enemy),
        });
        return gun;
    }
}
