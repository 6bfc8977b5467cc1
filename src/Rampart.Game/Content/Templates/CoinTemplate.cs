using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Coin;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// A dropped coin: a gold disc 0.6 across standing on its edge, with a raised rim and a darker face, spinning about
/// its upright axis while its root bobs. No collider: it is picked up by distance.
/// </summary>
public static class CoinTemplate
{
    private static readonly Material CoinGold = new(Color.FromHex("#F5C542"), "CoinGold") { Smoothness = 0.85f, Emission = Color.FromHex("#C08A10") * 0.45f };
    private static readonly Material CoinFace = new(Color.FromHex("#D99A1E"), "CoinFace") { Smoothness = 0.7f, Emission = Color.FromHex("#A06A00") * 0.3f };

    /// <summary>
    /// Disc and rim along Z (faces towards ±Z), 0.6 across and 0.1 thick. At every coarser level of detail the two are
    /// one cylinder as wide as the rim and as thick as the disc: they differ by a hundredth of a unit at the edge, less
    /// than that level strays round its curve, for half the triangles (a coin is small on the screen, and a hundred of
    /// them lie about after a wave).
    /// </summary>
    private static readonly Lazy<Mesh> DiscMesh = new(() =>
    {
        var lying = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var disc = Matrix4x4.CreateScale(0.6f, 0.05f, 0.6f) * lying;
        var rim = Matrix4x4.CreateScale(0.62f, 0.035f, 0.62f) * lying;
        var whole = Matrix4x4.CreateScale(0.62f, 0.05f, 0.62f) * lying;
        var full = MeshBuilder.Merge("CoinDisc", (Mesh.Cylinder, disc), (Mesh.Cylinder, rim));
        return full.WithDetailLevels(level => MeshBuilder.Merge($"CoinDisc~{level}", (Mesh.Cylinder.AtDetail(level), whole)), full.CurveRadius);
    });

    /// <summary>
    /// The raised face on both sides (a cylinder a little thicker than the disc) and the bar across it (a box a little
    /// thicker still). They stand out of the disc by a millimetre or three, which from the distance of the coarser
    /// levels of detail is a tenth of a pixel or two: there only their outer faces are drawn, two discs and the bar's
    /// two ends, for less than half the triangles.
    /// </summary>
    private static readonly Lazy<Mesh> FaceMesh = new(() =>
    {
        var lying = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var full = MeshBuilder.Merge("CoinFace",
            (Mesh.Cylinder, Matrix4x4.CreateScale(FaceRadius * 2f, FaceDepth, FaceRadius * 2f) * lying),
            (Mesh.Cube, Matrix4x4.CreateScale(BarSize.X, BarSize.Y, BarDepth * 2f)));
        return full.WithDetailLevels(level => level < OuterFacesFrom ? null : OuterFaces(level), full.CurveRadius);
    });

    private const float FaceRadius = 0.21f, FaceDepth = 0.062f, BarDepth = 0.065f;
    private static readonly Vector2 BarSize = new(0.08f, 0.26f);

    /// <summary>The first level of detail whose face is drawn as its outer faces alone.</summary>
    internal const int OuterFacesFrom = 2;

    private static Mesh OuterFaces(int level)
    {
        // Flat pieces face up (+Y); a quarter turn about X faces them to +Z, the other way to −Z.
        var front = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var back = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        var disc = MeshBuilder.Disc($"CoinFaceSide~{level}", FaceRadius, Mesh.DetailSegments[level]);
        var bar = MeshBuilder.Plane($"CoinBarEnd~{level}", BarSize.X, BarSize.Y, 1);
        return MeshBuilder.Merge($"CoinFace~{level}",
            (disc, front * Matrix4x4.CreateTranslation(0f, 0f, FaceDepth)),
            (disc, back * Matrix4x4.CreateTranslation(0f, 0f, -FaceDepth)),
            (bar, front * Matrix4x4.CreateTranslation(0f, 0f, BarDepth)),
            (bar, back * Matrix4x4.CreateTranslation(0f, 0f, -BarDepth)));
    }

    /// <summary>One turn every 1.2 seconds.</summary>
    private static readonly AnimationClip Spin = new AnimationClip("CoinSpin", 1.2f, looping: true)
        .Rotation("CoinModel", (0f, Vector3.Zero), (0.3f, new Vector3(0f, 90f, 0f)), (0.6f, new Vector3(0f, 180f, 0f)),
            (0.9f, new Vector3(0f, 270f, 0f)), (1.2f, new Vector3(0f, 360f, 0f)));

    public static readonly Template Coin = new("Coin", Build);

    private static SceneObject Build()
    {
        var coin = new SceneObject("Coin");
        var model = new SceneObject("CoinModel", coin) { Layer = GameLayers.Pickup };
        // A spinning disc a hand across throws a flickering sliver of shadow: it casts none.
        model.AddComponent(new MeshRenderer(DiscMesh.Value, CoinGold) { CastShadows = false });
        var face = new SceneObject("CoinFace", model) { Layer = GameLayers.Pickup };
        face.AddComponent(new MeshRenderer(FaceMesh.Value, CoinFace) { CastShadows = false });
        MapMarkers.Add(coin, MapMarkers.CoinDot, 0.7f, 2.4f);
        coin.AddComponent(new CoinController { coinValue = 3 });
        var spin = new AnimationController();
        spin.AddState("Spin", Spin);
        coin.AddComponent(spin);
        return coin;
    }
}
