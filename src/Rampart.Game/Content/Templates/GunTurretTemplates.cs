using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content.Templates;

/// <summary>The gun turret at its three levels: one grey barrel, two blue-steel barrels, three gold-trimmed barrels.</summary>
public static class GunTurretTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("GunTurret", Build);

    private static SceneObject Build(int level)
    {
        Material body = level switch { 0 => Palette.Steel, 1 => Palette.BlueSteel, _ => Palette.DarkSteel };
        Material trim = level == 2 ? Palette.Gold : Palette.DarkSteel;
        var turret = WeaponBase.Build("GunTurret", body, trim);
        var head = WeaponBase.Head(turret);
        Shapes.Box("Housing", head, body, new Vector3(0f, 0.15f, 0f), new Vector3(0.5f, 0.3f, 0.55f));
        Shapes.Box("Visor", head, trim, new Vector3(0f, 0.24f, 0.2f), new Vector3(0.4f, 0.06f, 0.2f));
        int barrels = level + 1;
        for (int i = 0; i < barrels; i++)
        {
            float x = (i - (barrels - 1) / 2f) * 0.14f;
            Shapes.Barrel($"Barrel_{i}", head, Palette.DarkSteel, new Vector3(x, 0.15f, 0.5f), 0.08f, 0.5f);
            if (level == 2) Shapes.Barrel($"Muzzle_{i}", head, Palette.Gold, new Vector3(x, 0.15f, 0.76f), 0.11f, 0.06f);
        }
        Shapes.Point("FirePoint", head, new Vector3(0f, 0.15f, 0.8f));
        return turret;
    }
}
