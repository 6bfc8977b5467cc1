using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The run scene "GameScene": the arena, the car with its tower and body rebuilt from the store, the camera and the screen.</summary>
public static class RunScene
{
    public static SceneContent Build()
    {
        var content = new SceneContent();
        Arena.Build(content);
        var car = content.Add(CarModel.Build());
        CarTowerFitting.Fit(car);
        CarDressing.Fit(car);
        CarDriving.Fit(car);
        var camera = RunCamera.Build(content, car);
        var hud = RunHud.Build(content, car, camera);
        CarDriving.ConnectJoystick(car, hud);
        RunFight.Build(content, car, hud);
        RunEnding.Build(content, car, hud);
        return content;
    }
}
