using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The player's car: body, wheels and the mount points (tower root, body, body weapon, four wheels, front tool, roof).</summary>
public static class CarModel
{
    public static SceneObject Build()
    {
        var car = new SceneObject("PlayerCar") { Tag = "Player" };
        return car;
    }
}
