using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Content;

/// <summary>The run's main camera: placed behind and above the car, looking along world +Z, following it and fading the scenery that hides it.</summary>
public static class RunCamera
{
    /// <summary>Camera position minus car position at the start; the follow camera keeps it.</summary>
    public static readonly Vector3 Offset = new(0f, 13f, -11f);

    public static SceneObject Build(SceneContent content, SceneObject car)
    {
        var camera = content.Add(new SceneObject("Main Camera") { Tag = "MainCamera", Layer = Layers.IgnoreRaycast });
        var carPosition = car.Transform.Position;
        camera.Transform.Position = carPosition + Offset;
        camera.Transform.LookAt(carPosition, Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = 55f });
        camera.AddComponent(new CameraFollow { target = car.Transform, smoothTime = 0.2f, autoOffset = true });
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
