using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content.Templates;

/// <summary>The saw launcher at its three levels: a small blade, a large blade with hazard stripes, twin gold-hubbed blades.</summary>
public static class SawLauncherTemplates
{
    public static readonly IReadOnlyList<Template> Levels = WeaponBase.Levels("SawLauncher", Build);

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
        Shapes.Point("FirePoint", head, new Vector3(0f, 0.2f, 0.5f));
        return launcher;
    }
}
