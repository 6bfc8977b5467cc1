using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>
/// What the minimap shows of enemies and coins: a flat dot each, seen only by the minimap's camera, in place of their
/// full models, which are a few pixels across on the map (and cost as much to draw there as on the screen). The run's
/// camera draws the models and never the dots.
/// </summary>
public static class MapMarkers
{
    /// <summary>
    /// A flat disc 1 across; a dozen edges read as round at the size of a dot on the map. Where the map shows it a few
    /// pixels across it is drawn with as few edges as stray from its circle by less than a pixel (eight or six).
    /// </summary>
    private static readonly Lazy<Mesh> DotMesh = new(() => MeshBuilder.Disc("MapDot", 0.5f, DotEdges).WithDetailLevels(
        level => Mesh.DetailSegments[level] < DotEdges ? MeshBuilder.Disc($"MapDot~{level}", 0.5f, Mesh.DetailSegments[level]) : null, 0.5f));

    private const int DotEdges = 12;

    public static readonly Material EnemyDot = new(Shader.UnlitColor, Color.FromHex("#FF4D6D"), "EnemyMapDot");
    public static readonly Material CoinDot = new(Shader.UnlitColor, Color.FromHex("#FFD23F"), "CoinMapDot");

    /// <summary>Layers the minimap's camera draws: all but the full looks of enemies and coins.</summary>
    public static int MinimapMask => ~(Layers.MaskOf(GameLayers.Enemy) | Layers.MaskOf(GameLayers.Pickup));

    /// <summary>Layers the run's camera draws: all but the dots.</summary>
    public static int RunCameraMask => ~Layers.MaskOf(GameLayers.MapMarker);

    /// <summary>A dot of the given diameter above the parent's origin, lying flat, casting no shadow.</summary>
    public static SceneObject Add(SceneObject parent, Material material, float diameter, float height)
    {
        var dot = new SceneObject("Map Dot", parent) { Layer = GameLayers.MapMarker };
        dot.Transform.LocalPosition = new Vector3(0f, height, 0f);
        dot.Transform.LocalScale = new Vector3(diameter, 1f, diameter);
        dot.AddComponent(new MeshRenderer(DotMesh.Value, material) { CastShadows = false });
        return dot;
    }
}
