using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>
/// The arena of the run: a 70 × 70 floor of two-tone tiles (they stream past as the car drives, so speed shows),
/// ringed by walls with a dark footing, buttresses and a light coping, scattered crates, four coloured beacon
/// towers near the corners to steer by, all on the "Obstacle" layer (the camera fades them), open ground around the
/// centre where the car starts and the waves arrive, and the sun.
/// </summary>
public static class Arena
{
    /// <summary>Half the floor's edge, world units.</summary>
    public const float HalfSize = 35f;

    /// <summary>Tag of the walls, crates and pillars: solid scenery that stops the body gun's bullets.</summary>
    public const string SceneryTag = "Scenery";

    /// <summary>Height of the boundary walls.</summary>
    public const float WallHeight = 3f;

    /// <summary>Edge of one floor tile, world units.</summary>
    public const float TileSize = 5f;

    /// <summary>Half the width of the land drawn round the arena, world units.</summary>
    public const float SurroundHalfSize = 250f;

    private static readonly Material SurroundMaterial = new(Color.FromBytes(74, 96, 70), "Arena surroundings");
    private static readonly Material FloorMaterial = new(Color.FromBytes(92, 120, 84), "Arena floor");
    private static readonly Material TileMaterial = new(Color.FromBytes(78, 104, 72), "Arena floor tile");
    private static readonly Material LineMaterial = new(Color.FromBytes(196, 200, 170), "Arena floor line");
    private static readonly Material WallMaterial = new(Shader.LitFade, Color.FromBytes(150, 140, 128), "Arena wall");
    private static readonly Material FootingMaterial = new(Color.FromBytes(84, 78, 74), "Arena wall footing");
    private static readonly Material CrateMaterial = new(Shader.LitFade, Color.FromBytes(170, 118, 64), "Crate");
    private static readonly Material PillarMaterial = new(Shader.LitFade, Color.FromBytes(120, 124, 138), "Pillar");

    public static void Build(SceneContent content)
    {
        var arena = content.Add(new SceneObject("Arena"));
        arena.AddComponent(new NavMeshSettings { CellSize = 0.5f, AgentRadius = 0.6f, AgentHeight = 2f, MaxClimb = 0.4f });

        // Nothing lies under the floor for it to shade: drawn into the sun's shadow map, it only filled every texel.
        Block(arena, "Floor", new Vector3(0, -0.5f, 0), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), FloorMaterial, GameLayers.Ground)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        Surroundings(arena);
        FloorPattern(arena);

        float wallCentre = HalfSize + 0.5f;
        float wallLength = HalfSize * 2f + 2f;
        Wall(arena, "Wall North", new Vector3(0, 0, wallCentre), 0f, wallLength);
        Wall(arena, "Wall South", new Vector3(0, 0, -wallCentre), 180f, wallLength);
        Wall(arena, "Wall East", new Vector3(wallCentre, 0, 0), 90f, wallLength);
        Wall(arena, "Wall West", new Vector3(-wallCentre, 0, 0), -90f, wallLength);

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

        Pillar(arena, new Vector3(20, 0, 22), Color.FromBytes(220, 70, 60));
        Pillar(arena, new Vector3(-22, 0, 21), Color.FromBytes(70, 130, 230));
        Pillar(arena, new Vector3(-21, 0, -22), Color.FromBytes(240, 200, 60));
        Pillar(arena, new Vector3(22, 0, -23), Color.FromBytes(90, 200, 110));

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

    /// <summary>
    /// A beacon tower: the stone pillar (solid, faded when it hides the car) with a coloured band and a lamp on top,
    /// each corner its own colour, so the player knows which way they face.
    /// </summary>
    private static void Pillar(SceneObject arena, Vector3 at, Color beacon)
    {
        var pillar = new SceneObject("Pillar", arena) { Layer = GameLayers.Obstacle, Tag = SceneryTag };
        pillar.Transform.LocalPosition = at + new Vector3(0, 3f, 0);
        pillar.Transform.LocalScale = new Vector3(1.6f, 3f, 1.6f);
        pillar.AddComponent(new MeshRenderer(Mesh.Cylinder, PillarMaterial));
        pillar.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });

        var colour = new Material(beacon, "Beacon");
        Decoration(arena, "Beacon Band", Mesh.Cylinder, colour, at + new Vector3(0, 4.6f, 0), new Vector3(1.75f, 0.35f, 1.75f));
        Decoration(arena, "Beacon Lamp", Mesh.Sphere, colour, at + new Vector3(0, 6.5f, 0), new Vector3(1.3f, 1.3f, 1.3f));
    }

    /// <summary>
    /// A boundary wall along its local X, facing the arena on its local −Z side: one solid slab with buttresses every
    /// few metres and a coping along the top (one piece, so the camera fades all of it), on a darker footing.
    /// </summary>
    private static void Wall(SceneObject arena, string name, Vector3 at, float yaw, float length)
    {
        var wall = new SceneObject(name, arena) { Layer = GameLayers.Obstacle, Tag = SceneryTag };
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
        wall.AddComponent(new MeshRenderer(WallMesh(length), WallMaterial));
        wall.AddComponent(new BoxCollider { Size = new Vector3(length, WallHeight, 1f), Center = new Vector3(0f, WallHeight / 2f, 0f) });

        var footing = new SceneObject("Footing", wall);
        footing.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.55f);
        footing.Transform.LocalScale = new Vector3(length, 0.6f, 0.2f);
        footing.AddComponent(new MeshRenderer(Mesh.Cube, FootingMaterial));
    }

    /// <summary>
    /// The slab, its coping and buttresses as one mesh, the same for every wall of a length: the four walls share it, so
    /// they are drawn together.
    /// </summary>
    private static Mesh WallMesh(float length)
    {
        lock (WallMeshes)
        {
            if (WallMeshes.TryGetValue(length, out var known)) return known;
            var pieces = new List<(Mesh, Matrix4x4)>
            {
                (Mesh.Cube, Matrix4x4.CreateScale(length, WallHeight, 1f) * Matrix4x4.CreateTranslation(0f, WallHeight / 2f, 0f)),
                (Mesh.Cube, Matrix4x4.CreateScale(length, 0.3f, 1.4f) * Matrix4x4.CreateTranslation(0f, WallHeight + 0.15f, 0f)),
            };
            for (float x = -length / 2f + 3.5f; x < length / 2f - 1f; x += 7f)
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(0.9f, WallHeight, 0.5f) * Matrix4x4.CreateTranslation(x, WallHeight / 2f, -0.7f)));
            var mesh = MeshBuilder.Merge("Arena Wall", pieces.ToArray());
            WallMeshes[length] = mesh;
            return mesh;
        }
    }

    private static readonly Dictionary<float, Mesh> WallMeshes = new();

    /// <summary>
    /// Darker tiles in a checker over the floor, and a light line round the open ground at the centre: flat pieces
    /// just above the floor, drawn but not solid.
    /// </summary>
    private static void FloorPattern(SceneObject arena)
    {
        int tiles = (int)(HalfSize * 2f / TileSize);
        for (int i = 0; i < tiles; i++)
        {
            for (int j = 0; j < tiles; j++)
            {
                if ((i + j) % 2 == 0) continue;
                var centre = new Vector3(-HalfSize + (i + 0.5f) * TileSize, 0.005f, -HalfSize + (j + 0.5f) * TileSize);
                Decoration(arena, "Floor Tile", Mesh.Cube, TileMaterial, centre, new Vector3(TileSize, 0.01f, TileSize), castsShadow: false);
            }
        }
        for (int k = 0; k < 24; k++)
        {
            float a = k * MathF.PI / 12f;
            var dash = Decoration(arena, "Floor Line", Mesh.Cube, LineMaterial, new Vector3(MathF.Sin(a) * 9f, 0.012f, MathF.Cos(a) * 9f), new Vector3(1.4f, 0.01f, 0.25f), castsShadow: false);
            dash.Transform.LocalRotation = Rotations.Euler(0f, k * 15f + 90f, 0f);
        }
    }

    /// <summary>A piece of the arena's look: drawn, not solid.</summary>
    /// <param name="castsShadow">False for pieces flat on the floor: their shadow would fall on nothing but themselves.</param>
    private static SceneObject Decoration(SceneObject arena, string name, Mesh mesh, Material material, Vector3 at, Vector3 size, bool castsShadow = true)
    {
        var piece = new SceneObject(name, arena);
        piece.Transform.LocalPosition = at;
        piece.Transform.LocalScale = size;
        piece.AddComponent(new MeshRenderer(mesh, material) { CastShadows = castsShadow });
        return piece;
    }

    /// <summary>A box of scenery: a unit cube scaled to size, drawn and solid.</summary>
    /// <summary>
    /// Open country beyond the walls, as far as the camera's view reaches: the far edge of the picture shows land, not a
    /// band of sky over the wall. Seen only; nothing stands or walks on it (no collider, so no navigation either).
    /// </summary>
    private static void Surroundings(SceneObject arena)
    {
        var land = new SceneObject("Surroundings", arena);
        land.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
        land.Transform.LocalScale = new Vector3(SurroundHalfSize * 2f, 1f, SurroundHalfSize * 2f);
        land.AddComponent(new MeshRenderer(Mesh.Cube, SurroundMaterial) { CastShadows = false });
    }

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
