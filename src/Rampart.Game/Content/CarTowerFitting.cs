using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>Puts the tower builders on the run's car: the player's health with its tower of protecting blocks.</summary>
public static class CarTowerFitting
{
    public static void Fit(SceneObject car)
    {
    }
}
