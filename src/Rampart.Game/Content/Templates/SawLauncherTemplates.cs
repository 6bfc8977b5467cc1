using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;

using Rampart.Game.Scripts.Player.Weapons;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The saw launcher at its three levels: a small blade, a large blade with hazard stripes, twin gold-hubbed blades.
/// It does not aim: level 1 throws one saw ahead, level 2 one ahead and one behind, level 3 one to every side, each
/// from a point above the launcher (clear of the car's body while the saw grows), more often and farther out.
/// </summary>
public static class SawLauncherTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("SawLauncher", Build);

    /// <summary>Seconds of enemy presence per volley, per level.</summary>
    public static readonly float[] FireRate = WeaponStats.SawLauncher.Rate;

    /// <summary>Radius within which an enemy counts as present, per level.</summary>
    public static readonly float[] DetectionRange = WeaponStats.SawLauncher.Reach;

    /// <summary>Headings, degrees, of the spawn points per level.</summary>
    private static readonly float[][] Headings = { new[] { 0f, 60f, 120f, 180f, 240f, 300f }, new[] { 0f, 51.4f, 102.9f, 154.3f, 205.7f, 257.1f, 308.6f }, new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f } };

    private static SceneObject Build(int level)
    {
        var launcher = WeaponBase.Build("SawLauncher", Palette.SawGreen, level == 0 ? Palette.DarkSteel : Palette.Hazard);
        var head = WeaponBase.Head(launcher);
        Shapes.Box("Cradle", head, Palette.DarkSteel, new Vector3(0f, 0.08f, 0f), new Vector3(0.55f, 0.16f, 0.55f));
        int blades = level == 2 ? 2 : 1;
        float diameter = level == 0 ? 0.5f : 0.64f;
        for (int i = 0; i < blades; i++)
        {
            float y = 0.2f + i * 0.12f;
            Shapes.Cylinder($"Blade_{i}", head, Palette.Blade, new Vector3(0f, y, 0.05f), diameter, 0.03f);
            // Teeth: small boxes round the rim, turned to follow it.
            for (int t = 0; t < 8; t++)
            {
                float angle = t * 45f + i * 22.5f;
                float r = diameter / 2f;
                var at = new Vector3(MathF.Sin(angle * MathF.PI / 180f) * r, y, 0.05f + MathF.Cos(angle * MathF.PI / 180f) * r);
                Shapes.Box($"Tooth_{i}_{t}", head, Palette.Blade, at, new Vector3(0.07f, 0.03f, 0.07f), new Vector3(0f, angle + 45f, 0f));
            }
            Shapes.Cylinder($"Hub_{i}", head, level == 2 ? Palette.Gold : Palette.Steel, new Vector3(0f, y + 0.02f, 0.05f), 0.14f, 0.05f);
        }
        var headings = Headings[level];
        var points = new Transform?[headings.Length];
        for (int i = 0; i < headings.Length; i++)
        {
            var point = Shapes.Point(i == 0 ? "FirePoint" : $"FirePoint_{i}", head, Vector3.Transform(new Vector3(0f, 0.6f, 0.35f), Rotations.Euler(0f, headings[i], 0f)));
            point.Transform.LocalRotation = Rotations.Euler(0f, headings[i], 0f);
            points[i] = point.Transform;
        }
        launcher.AddComponent(new SawTower
        {
            sawPrefab = SawTemplates.Levels[level],
            spawnPoints = points,
            fireRate = FireRate[level],
            detectionRange = DetectionRange[level],
        });
        return launcher;
    }
}
