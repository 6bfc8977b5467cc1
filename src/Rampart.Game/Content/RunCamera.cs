using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Content;

/// <summary>
/// The run's main camera: behind and above the car, looking along world +Z and down at about 28 degrees at the middle of its tower, so the car
/// and every block and weapon of its tower read at a glance; it follows the car and fades the scenery that hides it.
/// The car is about a sixth of the screen's shorter side in both orientations (the portrait view is wider).
/// </summary>
public static class RunCamera
{
    /// <summary>Camera position minus the aim point's at the start; the follow camera keeps it.</summary>
    public static readonly Vector3 Offset = new(0f, 6.45f, -12.4f);

    /// <summary>How far above the car's origin the camera aims: the middle of a tower of four blocks.</summary>
    public const float AimHeight = 2.5f;

    /// <summary>Vertical field of view until the screen's orientation is applied (the run's screen switches it per orientation), degrees.</summary>
    public const float LandscapeFieldOfView = 50f;

    public static SceneObject Build(SceneContent content, SceneObject car)
    {
        var camera = content.Add(new SceneObject("Main Camera") { Tag = "MainCamera", Layer = Layers.IgnoreRaycast });
        var carPosition = car.Transform.Position;
        // The follow camera aims at its target: a point above the car, so the tower stands in the middle of the view.
        var aim = new SceneObject("CameraAim", car);
        aim.Transform.LocalPosition = new Vector3(0f, AimHeight, 0f);
        camera.Transform.Position = carPosition + new Vector3(0f, AimHeight, 0f) + Offset;
        camera.Transform.LookAt(carPosition + new Vector3(0f, AimHeight, 0f), Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = LandscapeFieldOfView, CullingMask = MapMarkers.RunCameraMask });
        camera.AddComponent(new CameraFollow { target = aim.Transform, smoothTime = 0.2f, autoOffset = true });
        camera.AddComponent(new CameraObstructionFader
        {
            playerTransform = car.Transform,
            obstacleLayer = Layers.MaskOf(GameLayers.Obstacle),
            fadedAlpha = 0.3f,
            fadeSpeed = 10f,
        });
        return camera;
    }
}
