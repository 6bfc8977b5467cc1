using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Arena;

namespace Rampart.Game.Content;

/// <summary>
/// The arena's hazards, on the open ground where the waves close in on the car, clear of the start and of the base
/// pad: spike traps (a steel plate with a grid of holes inside a yellow warning rim, the spikes hidden below the floor
/// until they rise) and pop-up launchers (an orange plate with a white arrow, hinged at its back edge). Every launcher
/// faces open ground: a thrown enemy flies about 10 units high and lands about 6 ahead, far from walls and crates.
/// </summary>
public static class ArenaHazards
{
    /// <summary>Edge of a spike trap's square plate, world units.</summary>
    public const float TrapSize = 3f;

    /// <summary>Edge of a launcher's square plate, world units.</summary>
    public const float LauncherSize = 2.2f;

    /// <summary>Where the spike traps lie on the floor.</summary>
    public static readonly Vector3[] TrapPositions = { new(-7f, 0f, 4f), new(7f, 0f, -5f), new(-3f, 0f, -10f), new(11f, 0f, 7f) };

    /// <summary>Where the launchers lie, and the compass heading (degrees) each throws towards.</summary>
    public static readonly (Vector3 Position, float Heading)[] Launchers = { (new(4f, 0f, 9f), 180f), (new(-10f, 0f, -5f), 90f), (new(12f, 0f, -2f), -90f) };

    /// <summary>Speed a launcher gives what it throws, units per second: enough for a high arc that stays in the open.</summary>
    public const float LaunchSpeed = 14f;

    /// <summary>Share of a launcher's forward in its throw.</summary>
    public const float LaunchForwardRatio = 0.15f;

    private static readonly Material PlateMaterial = new(Color.FromHex("#4A5058"), "TrapPlate") { Smoothness = 0.5f };
    private static readonly Material HoleMaterial = new(Shader.UnlitColor, Color.FromHex("#101114"), "TrapHole");
    private static readonly Material WarningMaterial = new(Color.FromHex("#F2C318"), "TrapWarning");
    private static readonly Material StripeMaterial = new(Color.FromHex("#1E1E22"), "TrapStripe");
    private static readonly Material SpikeMaterial = new(Color.FromHex("#D9DDE2"), "Spikes") { Smoothness = 0.9f };
    private static readonly Material LauncherBase = new(Color.FromHex("#2E3238"), "LauncherBase") { Smoothness = 0.4f };
    private static readonly Material LauncherPlate = new(Color.FromHex("#E8702A"), "LauncherPlate") { Smoothness = 0.5f };
    private static readonly Material ArrowMaterial = new(Color.FromHex("#F4F4F4"), "LauncherArrow");

    /// <summary>Spikes per side of a trap's grid.</summary>
    private const int SpikeRows = 4;

    /// <summary>Height of one spike, world units; the spikes rise a little more than this, so at rest they lie wholly below the floor.</summary>
    private const float SpikeHeight = 1.4f;

    public static void Build(SceneContent content)
    {
        var hazards = content.Add(new SceneObject("Hazards"));
        for (int i = 0; i < TrapPositions.Length; i++) SpikeTrapAt(hazards, $"SpikeTrap{i}", TrapPositions[i]);
        for (int i = 0; i < Launchers.Length; i++) LauncherAt(hazards, $"PopUpLauncher{i}", Launchers[i].Position, Launchers[i].Heading);
    }

    /// <summary>One spike trap with its box volume, centred on a point of the floor.</summary>
    public static SpikeTrap SpikeTrapAt(SceneObject parent, string name, Vector3 position)
    {
        var trap = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        trap.Transform.LocalPosition = position;
        float half = TrapSize / 2f;
        Flat(Shapes.Box("Plate", trap, PlateMaterial, new Vector3(0f, 0.03f, 0f), new Vector3(TrapSize - 0.3f, 0.06f, TrapSize - 0.3f)));
        WarningRim(trap, half);
        Flat(Shapes.Piece("Holes", trap, HolesMesh.Value, HoleMaterial, new Vector3(0f, 0.061f, 0f), Vector3.One));

        var spikes = new SceneObject("Spikes", trap);
        spikes.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        spikes.AddComponent(new MeshRenderer(SpikesMesh.Value, SpikeMaterial));

        var volume = trap.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(TrapSize, 1.2f, TrapSize), Center = new Vector3(0f, 0.6f, 0f) });
        return trap.AddComponent(new SpikeTrap { spikeVisuals = spikes.Transform, triggerCollider = volume, spikeUpDistance = 1.5f, damageAmount = 10f });
    }

    /// <summary>One launcher with its trigger volume, centred on a point of the floor, throwing towards a compass heading.</summary>
    public static PopUpLauncher LauncherAt(SceneObject parent, string name, Vector3 position, float heading)
    {
        var launcher = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        launcher.Transform.LocalPosition = position;
        launcher.Transform.LocalRotation = Rotations.Euler(0f, heading, 0f);
        float half = LauncherSize / 2f;
        Flat(Shapes.Box("Frame", launcher, LauncherBase, new Vector3(0f, 0.04f, 0f), new Vector3(LauncherSize + 0.4f, 0.08f, LauncherSize + 0.4f)));
        WarningRim(launcher, half + 0.2f);
        Shapes.Cylinder("Hinge", launcher, StripeMaterial, new Vector3(0f, 0.12f, -half), 0.14f, LauncherSize, new Vector3(0f, 0f, 90f));

        // The hinge runs along the back edge: opening lifts the front edge, the way the throw goes.
        var pivot = Shapes.Point("Flipper", launcher, new Vector3(0f, 0.12f, -half));
        Shapes.Box("Plate", pivot, LauncherPlate, new Vector3(0f, 0f, half), new Vector3(LauncherSize, 0.1f, LauncherSize));
        Shapes.Box("ArrowLeft", pivot, ArrowMaterial, new Vector3(-0.3f, 0.055f, half + 0.15f), new Vector3(0.16f, 0.02f, 0.95f), new Vector3(0f, 40f, 0f));
        Shapes.Box("ArrowRight", pivot, ArrowMaterial, new Vector3(0.3f, 0.055f, half + 0.15f), new Vector3(0.16f, 0.02f, 0.95f), new Vector3(0f, -40f, 0f));
        Shapes.Box("ArrowStem", pivot, ArrowMaterial, new Vector3(0f, 0.055f, half - 0.35f), new Vector3(0.16f, 0.02f, 0.9f));

        launcher.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(LauncherSize, 1f, LauncherSize), Center = new Vector3(0f, 0.5f, 0f) });
        return launcher.AddComponent(new PopUpLauncher { flipperPivot = pivot.Transform, flipForce = LaunchSpeed, forwardRatio = LaunchForwardRatio });
    }

    /// <summary>Yellow and black warning stripes round a square of half-edge <paramref name="half"/>.</summary>
    private static void WarningRim(SceneObject parent, float half)
    {
        Flat(Shapes.Piece("WarningRim", parent, RimMesh.Value, WarningMaterial, Vector3.Zero, new Vector3(half * 2f, 1f, half * 2f)));
        Flat(Shapes.Piece("WarningStripes", parent, StripesMesh.Value, StripeMaterial, Vector3.Zero, new Vector3(half * 2f, 1f, half * 2f)));
    }

    /// <summary>Floor decals throw no shadows of their own.</summary>
    private static void Flat(SceneObject piece) => piece.GetComponent<MeshRenderer>()!.CastShadows = false;

    // The rim of a unit square (edge 1), 0.08 wide, on the floor.
    private static readonly Lazy<Mesh> RimMesh = new(() => MeshBuilder.Merge("WarningRim",
        (Mesh.Cube, Matrix4x4.CreateScale(1f, 0.07f, 0.08f) * Matrix4x4.CreateTranslation(0f, 0.035f, 0.46f)),
        (Mesh.Cube, Matrix4x4.CreateScale(1f, 0.07f, 0.08f) * Matrix4x4.CreateTranslation(0f, 0.035f, -0.46f)),
        (Mesh.Cube, Matrix4x4.CreateScale(0.08f, 0.07f, 0.84f) * Matrix4x4.CreateTranslation(0.46f, 0.035f, 0f)),
        (Mesh.Cube, Matrix4x4.CreateScale(0.08f, 0.07f, 0.84f) * Matrix4x4.CreateTranslation(-0.46f, 0.035f, 0f))));

    // Dark slanted stripes across the rim, five per side.
    private static readonly Lazy<Mesh> StripesMesh = new(() =>
    {
        var pieces = new List<(Mesh, Matrix4x4)>();
        for (int side = 0; side < 4; side++)
        {
            var turn = Matrix4x4.CreateRotationY(side * MathF.PI / 2f);
            for (int i = 0; i < 5; i++)
            {
                float along = -0.4f + i * 0.2f;
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(0.035f, 0.075f, 0.1f) * Matrix4x4.CreateRotationY(MathF.PI / 4f)
                    * Matrix4x4.CreateTranslation(along, 0.036f, 0.46f) * turn));
            }
        }
        return MeshBuilder.Merge("WarningStripes", pieces.ToArray());
    });

    private static float GridAt(int i) => (i - (SpikeRows - 1) / 2f) * (TrapSize - 0.6f) / SpikeRows;

    // The holes the spikes come up through, a disc over each spike.
    private static readonly Lazy<Mesh> HolesMesh = new(() =>
    {
        var pieces = new List<(Mesh, Matrix4x4)>();
        for (int x = 0; x < SpikeRows; x++)
            for (int z = 0; z < SpikeRows; z++)
                pieces.Add((Mesh.Cylinder, Matrix4x4.CreateScale(0.34f, 0.005f, 0.34f) * Matrix4x4.CreateTranslation(GridAt(x), 0f, GridAt(z))));
        return MeshBuilder.Merge("TrapHoles", pieces.ToArray());
    });

    // The spikes, bases at the object's origin, points up.
    private static readonly Lazy<Mesh> SpikesMesh = new(() =>
    {
        var pieces = new List<(Mesh, Matrix4x4)>();
        for (int x = 0; x < SpikeRows; x++)
            for (int z = 0; z < SpikeRows; z++)
                pieces.Add((Mesh.Cone, Matrix4x4.CreateScale(0.26f, SpikeHeight / 2f, 0.26f) * Matrix4x4.CreateTranslation(GridAt(x), SpikeHeight / 2f, GridAt(z))));
        return MeshBuilder.Merge("Spikes", pieces.ToArray());
    });
}
