using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Scripts.Player.Camera;
using Tevaron;

namespace Rampart.Game.Content;

/// <summary>
/// The run's minimap: a second camera hung above the car, looking straight down with north at the top, draws the arena
/// around the car (the scenery as it is, seen from above; enemies and coins as dots) into a picture shown in a round frame in
/// the top-right corner, under the money; the base icon on it points to the base pad, pinned to the rim when the pad
/// is out of the map. The map does not turn with the car: the run's camera looks north and the car drives the way the
/// stick points on the screen, so up on the map is up on the screen and driving towards the base icon leads home.
/// </summary>
public static class RunMinimap
{
    /// <summary>Half the width of ground the map shows, world units.</summary>
    public const float ViewRadius = 20f;

    /// <summary>Diameter of the round map on the canvas, interface units.</summary>
    public const float MapDiameter = 320f;

    /// <summary>Height of the camera above the car, world units.</summary>
    public const float CameraHeight = 50f;

    /// <summary>Pixels of the camera's picture, each way: about what the round map covers on a large screen, so it is not drawn finer than it is shown.</summary>
    public const int PicturePixels = 384;

    private static readonly Color FrameColor = new(0.07f, 0.09f, 0.15f, 0.9f);
    private static readonly Color RimColor = new(0.96f, 0.97f, 1f, 0.9f);
    private static readonly Color BaseColor = Color.FromHex("#2F5FA8");
    private static readonly Color BaseRimColor = Color.FromHex("#7FE0FF");

    public static MinimapBaseIcon Build(SceneContent content, SceneObject car, RunHud.Parts hud)
    {
        var picture = new RenderTexture(PicturePixels, PicturePixels, "Minimap");
        var camera = content.Add(new SceneObject("Minimap Camera") { Layer = Layers.IgnoreRaycast });
        camera.AddComponent(new Camera
        {
            TargetTexture = picture,
            Orthographic = true,
            OrthographicSize = ViewRadius,
            NearClip = 1f,
            FarClip = CameraHeight + 20f,
            ClearColor = Color.FromBytes(60, 78, 56),
            CullingMask = MapMarkers.MinimapMask,
            // Drawn one frame in four, and shown shifted with the car in between: a quarter of its cost.
            PictureEvery = 4,
        });
        camera.AddComponent(new MinimapController { playerTarget = car.Transform, height = CameraHeight, rotateWithPlayer = false });

        var frame = GarageWidgets.Panel("Minimap", hud.Canvas!,
            Spot.At(1f, 1f, -200f, -300f, MapDiameter + 24f, MapDiameter + 24f),
            Spot.At(1f, 1f, -300f, -710f, MapDiameter + 24f, MapDiameter + 24f, 1.5f),
            FrameColor);
        var frameImage = frame.GetComponent<Image>()!;
        frameImage.Sprite = Sprite.Circle;
        frameImage.RaycastTarget = false;

        var view = GarageWidgets.Element("Minimap View", frame, Spot.Centred(0f, 0f, MapDiameter, MapDiameter));
        view.AddComponent(new Image { Sprite = Sprite.Circle, Texture = picture, Color = Color.White, RaycastTarget = false });
        GarageWidgets.Icon("Minimap Rim", frame, Spot.Centred(0f, 0f, MapDiameter + 8f, MapDiameter + 8f), Sprite.Ring(5f), RimColor);

        var icon = GarageWidgets.Element("Minimap Base Icon", frame, Spot.Centred(0f, 0f, 34f, 34f));
        icon.AddComponent(new Image { Sprite = Sprite.Circle, Color = BaseColor, RaycastTarget = false });
        GarageWidgets.Icon("Ring", icon, Spot.Fill(), Sprite.Ring(5f), BaseRimColor);
        GarageWidgets.Icon("Mark", icon, Spot.Centred(0f, 0f, 12f, 12f), Sprite.Circle, Color.White);

        return icon.AddComponent(new MinimapBaseIcon
        {
            player = car.Transform,
            baseTarget = FindBase(content)?.Transform,
            minimapCam = camera.Transform,
            mapRadius = MapDiameter / 2f,
            scale = MapDiameter / 2f / ViewRadius,
        });
    }

    /// <summary>The base pad among the scene's top objects; none in a scene without one (the icon then stays in the middle).</summary>
    private static SceneObject? FindBase(SceneContent content)
    {
        foreach (var root in content.Roots) if (root.GetComponent<BaseZone>() != null) return root;
        return null;
    }
}
