using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>
/// The player's car, tagged "Player": a small pick-up about 2.4 long and 1.4 wide, with a cab, a flat bed for the tower,
/// lights, and four tyres. The mount points are children of the root. The tyres are drawn by the wheel mount points
/// themselves, so fitted wheels (created under those points) cover them and clearing a point never removes them.
/// </summary>
public static class CarModel
{
    public const string TowerRoot = "TowerRoot", BodyPoint = "BodyPoint", SawPoint = "SawPoint", FrontToolPoint = "FrontToolPoint", RoofPoint = "RoofPoint";

    /// <summary>The wheel mount points, front left, front right, rear left, rear right.</summary>
    public static readonly string[] WheelPoints = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    public const float WheelRadius = 0.36f;

    public static SceneObject Build()
    {
        var car = new SceneObject("PlayerCar") { Tag = "Player" };
        var body = new SceneObject("Body", car);

        Shapes.Box("Chassis", body, Palette.CarTrim, new Vector3(0f, 0.42f, 0f), new Vector3(1.36f, 0.22f, 2.4f));
        Shapes.Box("Bonnet", body, Palette.CarPaint, new Vector3(0f, 0.66f, 0.72f), new Vector3(1.32f, 0.3f, 0.96f));
        Shapes.Box("Cab", body, Palette.CarPaint, new Vector3(0f, 0.84f, -0.02f), new Vector3(1.32f, 0.66f, 0.6f));
        Shapes.Box("Windscreen", body, Palette.Glass, new Vector3(0f, 0.98f, 0.285f), new Vector3(1.16f, 0.3f, 0.04f));
        Shapes.Box("RearWindow", body, Palette.Glass, new Vector3(0f, 0.98f, -0.325f), new Vector3(1.0f, 0.24f, 0.04f));
        Shapes.Box("SideWindow_L", body, Palette.Glass, new Vector3(-0.665f, 0.98f, -0.02f), new Vector3(0.04f, 0.26f, 0.44f));
        Shapes.Box("SideWindow_R", body, Palette.Glass, new Vector3(0.665f, 0.98f, -0.02f), new Vector3(0.04f, 0.26f, 0.44f));
        Shapes.Box("Bed", body, Palette.CarPaint, new Vector3(0f, 0.58f, -0.81f), new Vector3(1.32f, 0.14f, 0.98f));
        Shapes.Box("BedSide_L", body, Palette.CarPaint, new Vector3(-0.63f, 0.7f, -0.81f), new Vector3(0.06f, 0.22f, 0.98f));
        Shapes.Box("BedSide_R", body, Palette.CarPaint, new Vector3(0.63f, 0.7f, -0.81f), new Vector3(0.06f, 0.22f, 0.98f));
        Shapes.Box("Tailgate", body, Palette.CarPaint, new Vector3(0f, 0.7f, -1.27f), new Vector3(1.32f, 0.22f, 0.06f));
        Shapes.Box("FrontBumper", body, Palette.Chrome, new Vector3(0f, 0.42f, 1.24f), new Vector3(1.4f, 0.14f, 0.1f));
        Shapes.Box("RearBumper", body, Palette.Chrome, new Vector3(0f, 0.42f, -1.24f), new Vector3(1.4f, 0.14f, 0.1f));
        Shapes.Box("Grille", body, Palette.CarTrim, new Vector3(0f, 0.62f, 1.205f), new Vector3(0.7f, 0.16f, 0.02f));
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            string side = x < 0 ? "L" : "R";
            Shapes.Box($"Headlight_{side}", body, Palette.Headlight, new Vector3(x, 0.66f, 1.205f), new Vector3(0.22f, 0.12f, 0.03f));
            Shapes.Box($"TailLight_{side}", body, Palette.TailLight, new Vector3(x * 1.1f, 0.7f, -1.305f), new Vector3(0.14f, 0.12f, 0.03f));
            Shapes.Box($"FrontArch_{side}", body, Palette.CarTrim, new Vector3(x * 1.34f, 0.68f, 0.8f), new Vector3(0.08f, 0.1f, 0.86f));
            Shapes.Box($"RearArch_{side}", body, Palette.CarTrim, new Vector3(x * 1.34f, 0.68f, -0.8f), new Vector3(0.08f, 0.1f, 0.86f));
        }

        var wheelAt = new[] { new Vector3(-0.72f, WheelRadius, 0.8f), new Vector3(0.72f, WheelRadius, 0.8f), new Vector3(-0.72f, WheelRadius, -0.8f), new Vector3(0.72f, WheelRadius, -0.8f) };
        for (int i = 0; i < WheelPoints.Length; i++)
        {
            // The mount point is the tyre: its own renderer stays when fitted wheels under it come and go.
            var point = Shapes.Point(WheelPoints[i], car, wheelAt[i]);
            point.AddComponent(new MeshRenderer(DefaultTyre.Value, Palette.Tyre));
        }

        // The body's pieces never move on their own: one mesh per paint.
        StaticParts.Merge(body);

        Shapes.Point(TowerRoot, car, new Vector3(0f, 0.65f, -0.81f));
        Shapes.Point(BodyPoint, car, new Vector3(0f, 0.55f, 0f));
        Shapes.Point(SawPoint, car, new Vector3(0f, 0.81f, 0.62f));
        Shapes.Point(FrontToolPoint, car, new Vector3(0f, 0.5f, 1.3f));
        Shapes.Point(RoofPoint, car, new Vector3(0f, 1.17f, -0.02f));
        return car;
    }

    /// <summary>The car's own tyre with its hub in one mesh, lying along X, so the wheel point can stay unscaled and unturned.</summary>
    private static readonly Lazy<Mesh> DefaultTyre = new(() =>
    {
        var lying = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        return MeshBuilder.Merge("CarTyre",
            (Mesh.Cylinder, Matrix4x4.CreateScale(WheelRadius * 2f, 0.14f, WheelRadius * 2f) * lying),
            (Mesh.Cylinder, Matrix4x4.CreateScale(WheelRadius * 1.1f, 0.15f, WheelRadius * 1.1f) * lying));
    });
}
