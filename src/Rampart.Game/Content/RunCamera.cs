using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Content;

/// <summary>
/// The run's main camera: behind and above the car, looking along world +Z and down at its middle, so the car sits in
/// the middle of the screen with as much of the screen behind it as ahead, and every block and weapon of its tower
/// reads at a glance. On an upright screen it hangs higher and looks down more steeply, so the top of the tall view
/// shows land, not sky; once the car is wrecked it comes in close over the wreck. It follows the car, fades the
/// scenery that hides the car and draws the enemies in front of the car see-through.
/// </summary>
public static class RunCamera
{
    /// <summary>How far above the car's origin the camera aims while driving: the car's middle.</summary>
    public const float AimHeight = 1.2f;

    /// <summary>Camera position minus the aim point on a wide screen: about 36 degrees down from 14.6 units away.</summary>
    public static readonly Vector3 LandscapeOffset = new(0f, 8.6f, -11.8f);

    /// <summary>
    /// Camera position minus the aim point on an upright screen: about 44 degrees down from 17.4 units away, so the top
    /// of the tall view (37.5 degrees above its middle) still looks down at the land.
    /// </summary>
    public static readonly Vector3 PortraitOffset = new(0f, 12.2f, -12.4f);

    /// <summary>Camera position minus the aim point over the wreck: close, and high above the pillars.</summary>
    public static readonly Vector3 WreckOffset = new(0f, 11f, -5.5f);

    /// <summary>Vertical field of view until the screen's orientation is applied (the run's screen switches it per orientation), degrees.</summary>
    public const float LandscapeFieldOfView = 50f;

    public static SceneObject Build(SceneContent content, SceneObject car)
    {
        var camera = content.Add(new SceneObject("Main Camera") { Tag = "MainCamera", Layer = Layers.IgnoreRaycast });
        var carPosition = car.Transform.Position;
        // The follow camera aims at its target: a point kept above the car by the framing.
        var aim = new SceneObject("CameraAim", car);
        aim.Transform.LocalPosition = new Vector3(0f, AimHeight, 0f);
        camera.Transform.Position = carPosition + new Vector3(0f, AimHeight, 0f) + LandscapeOffset;
        camera.Transform.LookAt(carPosition + new Vector3(0f, AimHeight, 0f), Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = LandscapeFieldOfView, CullingMask = MapMarkers.RunCameraMask });
        var follow = camera.AddComponent(new CameraFollow { target = aim.Transform, smoothTime = 0.2f, autoOffset = false, offset = LandscapeOffset });
        camera.AddComponent(new CameraFraming
        {
            follow = follow,
            player = car.Transform,
            aim = aim.Transform,
            aimHeight = AimHeight,
            landscapeOffset = LandscapeOffset,
            portraitOffset = PortraitOffset,
            wreckAimHeight = 0.5f,
            wreckOffset = WreckOffset,
        });
        camera.AddComponent(new CameraObstructionFader
        {
            playerTransform = car.Transform,
            obstacleLayer = Layers.MaskOf(GameLayers.Obstacle),
            fadedAlpha = 0.3f,
            fadeSpeed = 10f,
        });
        camera.AddComponent(new CameraCrowdFader
        {
            playerTransform = car.Transform,
            enemyTag = Templates.EnemyTemplate.Tag,
            playerRadius = 1.1f,
            playerHeight = 4.5f,
            enemyRadius = 0.5f,
            enemyHeight = Templates.EnemyTemplate.Height,
            fadedAlpha = 0.3f,
        });
        return camera;
    }
}
