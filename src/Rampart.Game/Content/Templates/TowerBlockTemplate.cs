using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.CarTower;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// One tower block: a wooden crate 0.95 high standing on its origin (so blocks stack at 1.0), with a health bar and
/// three armour pips under it; the bar stands on the side of the crate nearest the camera and faces it.
/// </summary>
public static class TowerBlockTemplate
{
    public const float Width = 0.9f;
    public const float Height = 0.95f;
    public const int ArmorPips = 3;

    private static readonly Lazy<Mesh> CrateMesh = new(() =>
    {
        var pieces = new List<(Mesh, Matrix4x4)>
        {
            (Mesh.Cube, Matrix4x4.CreateScale(Width, Height, Width) * Matrix4x4.CreateTranslation(0f, Height / 2f, 0f)),
        };
        // Corner posts and a band round the middle, slightly proud of the faces, give the crate its edges.
        float post = 0.1f, half = Width / 2f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(post, Height, post) * Matrix4x4.CreateTranslation(x * (half - post / 2f + 0.01f), Height / 2f, z * (half - post / 2f + 0.01f))));
        pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(Width + 0.02f, 0.08f, Width + 0.02f) * Matrix4x4.CreateTranslation(0f, Height / 2f, 0f)));
        return MeshBuilder.Merge("TowerCrate", pieces.ToArray());
    });

    public static readonly Template Block = new("TowerBlock", Build);

    private static SceneObject Build()
    {
        var block = new SceneObject("TowerBlock");
        block.AddComponent(new MeshRenderer(CrateMesh.Value, Palette.Crate));
        var health = block.AddComponent(new TowerBlockHealth());

        float back = -Width / 2f - 0.04f;
        var bar = new SceneObject("HealthBar", block);
        bar.Transform.LocalPosition = new Vector3(0f, Height - 0.14f, back);
        var slider = bar.AddComponent(new Slider { MinValue = 0f, MaxValue = 100f, Value = 100f, Interactable = false });
        Shapes.Box("Back", bar, Palette.BarBack, new Vector3(0f, 0f, 0.01f), new Vector3(0.8f, 0.1f, 0.02f));
        var fill = Shapes.Box("Fill", bar, Palette.BarFill, new Vector3(0f, 0f, -0.005f), new Vector3(0.78f, 0.08f, 0.02f));
        bar.AddComponent(new BlockHealthBar { fill = fill.Transform, width = 0.78f });
        health.healthSlider = slider;

        health.armorIcons = new List<SceneObject?>();
        for (int i = 0; i < ArmorPips; i++)
        {
            var pip = Shapes.Box($"ArmorIcon_{i}", bar, Palette.ArmorPip, new Vector3((i - 1) * 0.2f, -0.16f, 0f), new Vector3(0.12f, 0.12f, 0.03f), new Vector3(0f, 0f, 45f));
            pip.SetActive(false);
            health.armorIcons.Add(pip);
        }
        return block;
    }
}
