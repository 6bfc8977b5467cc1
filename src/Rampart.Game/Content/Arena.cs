using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>
/// The arena of the run: a 70 × 70 floor ringed by walls, scattered crates and pillars on the "Obstacle" layer (the
/// camera fades them), open ground around the centre where the car starts and the waves arrive, and the sun.
/// </summary>
public static class Arena
{
    /// <summary>Half the floor's edge, world units.</summary>
    public const float HalfSize = 35f;

    /// <summary>Tag of the walls, crates and pillars: solid scenery that stops the body gun's bullets.</summary>
    public const string SceneryTag = "Scenery";

    /// <summary>Height of the boundary walls.</summary>
    public const float WallHeight = 3f;

    private static readonly Material FloorMaterial = new(Color.FromBytes(92, 120, 84), "Arena floor");
    private static readonly Material WallMaterial = new(Shader.LitFade, Color.FromBytes(150, 140, 128), "Arena wall");
    private static readonly Material CrateMaterial = new(Shader.LitFade, Color.FromBytes(170, 118, 64), "Crate");
    private static readonly Material PillarMaterial = new(Shader.LitFade, Color.FromBytes(120, 124, 138), "Pillar");

    public static void Build(SceneContent content)
    {
        var arena = content.Add(new SceneObject("Arena"));
        arena.AddComponent(new NavMeshSettings { CellSize = 0.5f, AgentRadius = 0.6f, AgentHeight = 2f, MaxClimb = 0.4f });

        Block(arena, "Floor", new Vector3(0, -0.5f, 0), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), FloorMaterial, GameLayers.Ground);

        float wallCentre = HalfSize + 0.5f;
        float wallLength = HalfSize * 2f + 2f;
        Block(arena, "Wall North", new Vector3(0, WallHeight / 2f, wallCentre), new Vector3(wallLength, WallHeight, 1f), WallMaterial, GameLayers.Obstacle).Tag = SceneryTag;
        Block(arena, "Wall South", new Vector3(0, WallHeight / 2f, -wallCentre), new Vector3(wallLength, WallHeight, 1f), WallMaterial, GameLayers.Obstacle).Tag = SceneryTag;
        Block(arena, "Wall East", new Vector3(wallCentre, WallHeight / 2f, 0), new Vector3(1f, WallHeight, wallLength), WallMaterial, GameLayers.Obstacle).Tag = SceneryTag;
        Block(arena, "Wall West", new Vector3(-wallCentre, WallHeight / 2f, 0), new Vector3(1f, WallHeight, wallLength), WallMaterial, GameLayers.Obstacle).Tag = SceneryTag;

        // Crates in loose clusters, none closer than 10 to the centre, so the start and the first waves have room.
        Crate(arena, new Vector3(12, 0, 14), 2.0f, 15f);
        Crate(arena, new Vector3(14.5f, 0, 12.5f), 1.5f, 40f);
        Crate(arena, new Vector3(-16, 0, 11), 2.5f, 10f);
        Crate(arena, new Vector3(-13, 0, -15), 2.0f, 30f);
        Crate(arena, new Vector3(-15.5f, 0, -12.5f), 1.5f, 5f);
        Crate(arena, new Vector3(18, 0, -14), 2.2f, 50f);
        Crate(arena, new Vector3(4, 0, 24), 1.8f, 20f);
        Crate(arena, new Vector3(-6, 0, -25), 1.8f, 65f);
        Crate(arena, new Vector3(25, 0, 3), 2.0f, 0f);
        Crate(arena, new Vector3(-25, 0, -4), 2.0f, 45f);

        Pillar(arena, new Vector3(20, 0, 22));
        Pillar(arena, new Vector3(-22, 0, 21));
        Pillar(arena, new Vector3(-21, 0, -22));
        Pillar(arena, new Vector3(22, 0, -23));

        var sun = new SceneObject("Sun", arena);
        sun.Transform.LocalRotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent(new Light { Intensity = 1.1f });
    }

    private static void Crate(SceneObject arena, Vector3 at, float size, float yaw)
    {
        var crate = Block(arena, "Crate", at + new Vector3(0, size / 2f, 0), new Vector3(size, size, size), CrateMaterial, GameLayers.Obstacle);
        crate.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
        crate.Tag = SceneryTag;
    }

    private static void Pillar(SceneObject arena, Vector3 at)
    {
        var pillar = new SceneObject("Pillar", arena) { Layer = GameLayers.Obstacle, Tag = SceneryTag };
        pillar.Transform.LocalPosition = at + new Vector3(0, 2f, 0);
        pillar.Transform.LocalScale = new Vector3(1.6f, 2f, 1.6f);
        pillar.AddComponent(new MeshRenderer(Mesh.Cylinder, PillarMaterial));
        pillar.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
    }

    /// <summary>A box of scenery: a unit cube scaled to size, drawn and solid.</summary>
    private static SceneObject Block(SceneObject arena, string name, Vector3 at, Vector3 size, Material material, int layer)
    {
        var block = new SceneObject(name, arena) { Layer = layer };
        block.Transform.LocalPosition = at;
        block.Transform.LocalScale = size;
        block.AddComponent(new MeshRenderer(Mesh.Cube, material));
        block.AddComponent(new BoxCollider());
        return block;
    }
}
