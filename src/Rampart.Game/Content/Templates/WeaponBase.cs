using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content.Templates;

/// <summary>The mounting every tower weapon stands on: a block-sized base in the weapon's colours (the plain crate is hidden under a weapon).</summary>
public static class WeaponBase
{
    /// <summary>Height of the base; the weapon's head sits on top of it.</summary>
    public const float Height = 0.5f;

    /// <summary>A weapon root with its base: a plinth of the block's footprint with a trim band and a turntable.</summary>
    public static SceneObject Build(string name, Material body, Material trim)
    {
        var root = new SceneObject(name);
        float w = TowerBlockTemplate.Width;
        Shapes.Box("Base", root, body, new Vector3(0f, Height / 2f, 0f), new Vector3(w, Height, w));
        Shapes.Box("Trim", root, trim, new Vector3(0f, Height - 0.04f, 0f), new Vector3(w + 0.02f, 0.06f, w + 0.02f));
        Shapes.Cylinder("Turntable", root, trim, new Vector3(0f, Height + 0.03f, 0f), 0.6f, 0.06f);
        return root;
    }

    /// <summary>The turning part of a weapon, above the base: weapons aim by turning it.</summary>
    public static SceneObject Head(SceneObject weapon) => Shapes.Point("Head", weapon, new Vector3(0f, Height + 0.06f, 0f));

    /// <summary>Three level templates of one weapon kind, built by one builder that is told the level; their static pieces are merged per material.</summary>
    public static List<Template> Levels(string kind, Func<int, SceneObject> build)
    {
        var levels = new List<Template>(3);
        for (int level = 0; level < 3; level++)
        {
            int captured = level;
            string name = $"{kind}_L{level + 1}";
            levels.Add(new Template(name, () =>
            {
                var weapon = build(captured);
                weapon.Name = name;
                return weapon;
            }) { MergeStaticParts = true });
        }
        return levels;
    }
}
