using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.FireTuret;
using Rampart.Game.Scripts.Audio;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The flamethrower at its three levels: one red tank, a bigger tank with a glowing nozzle, twin tanks and twin
/// nozzles. The flame leaves from between the nozzles; each level's flame reaches farther, is thicker and burns harder.
/// </summary>
public static class FlamethrowerTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("Flamethrower", Build);

    /// <summary>Distance per level within which an enemy becomes the target, world units; the flame reaches as far.</summary>
    public static readonly float[] Range = WeaponStats.Flamethrower.Reach;

    /// <summary>Damage of one flame particle's hit per level.</summary>
    public static readonly float[] DamagePerHit = WeaponStats.Flamethrower.Damage;

    /// <summary>Turning rate per level.</summary>
    public static readonly float[] TurnSpeed = { 4f, 5f, 7f };

    private static SceneObject Build(int level)
    {
        var flamer = WeaponBase.Build("Flamethrower", level == 2 ? Palette.Ember : Palette.DarkSteel, Palette.FuelRed);
        var head = WeaponBase.Head(flamer);
        int tanks = level == 2 ? 2 : 1;
        float tankSize = level == 0 ? 0.26f : 0.32f;
        for (int i = 0; i < tanks; i++)
        {
            float x = tanks == 1 ? 0f : (i == 0 ? -0.17f : 0.17f);
            Shapes.Cylinder($"Tank_{i}", head, Palette.FuelRed, new Vector3(x, 0.2f, -0.12f), tankSize, 0.36f);
            Shapes.Ball($"TankCap_{i}", head, Palette.Steel, new Vector3(x, 0.38f, -0.12f), tankSize * 0.8f);
        }
        Material tip = level == 0 ? Palette.Steel : Palette.FlameOrange;
        int nozzles = level == 2 ? 2 : 1;
        for (int i = 0; i < nozzles; i++)
        {
            float x = nozzles == 1 ? 0f : (i == 0 ? -0.1f : 0.1f);
            Shapes.Barrel($"Nozzle_{i}", head, Palette.DarkSteel, new Vector3(x, 0.16f, 0.28f), 0.12f, 0.45f);
            Shapes.Piece($"NozzleTip_{i}", head, Mesh.Cone, tip, new Vector3(x, 0.16f, 0.56f), new Vector3(0.16f, 0.06f, 0.16f), new Vector3(-90f, 0f, 0f));
        }
        var flame = Shapes.Point("FirePoint", head, new Vector3(0f, 0.16f, 0.62f));
        flame.Layer = Layers.IgnoreRaycast;
        var effect = flame.AddComponent(WeaponEffects.Flame(level, Range[level]));
        flame.AddComponent(new FlamethrowerDamage { damageAmount = DamagePerHit[level] });
        flamer.AddComponent(new FlamethrowerTurret
        {
            range = Range[level],
            turnSpeed = TurnSpeed[level],
            partToRotate = head.Transform,
            flameParticles = effect,
        });
        flamer.AddComponent(new FlameSound { flame = effect });
        return flamer;
    }
}
