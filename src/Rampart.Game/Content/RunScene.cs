using Rampart.Engine.Core;
using Rampart.Game.Scripts.Audio;

namespace Rampart.Game.Content;

/// <summary>The run scene "GameScene": the arena, the car with its tower and body rebuilt from the store, the camera and the screen.</summary>
public static class RunScene
{
    public static SceneContent Build()
    {
        var content = new SceneContent();
        Arena.Build(content);
        ArenaHazards.Build(content);
        var car = content.Add(CarModel.Build());
        CarTowerFitting.Fit(car);
        CarDressing.Fit(car);
        CarDriving.Fit(car);
        car.AddComponent<CarEngineSound>();
        content.Add(new SceneObject("Audio")).AddComponent(new SceneAudio { music = Sounds.RunMusic });
        content.Add(new SceneObject("RunRecord")).AddComponent<Scripts.Run.RunStats>();
        var camera = RunCamera.Build(content, car);
        var hud = RunHud.Build(content, car, camera);
        CarDriving.ConnectJoystick(car, hud);
        RunFight.Build(content, car, hud);
        RunEnding.Build(content, car, hud);
        RunMinimap.Build(content, car, hud);
        EnemyPointers.Build(hud, camera, car);
        return content;
    }
}
