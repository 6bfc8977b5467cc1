using Rampart.Engine.Core;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>Puts the tower builder on the run's car: the player's health with its tower of protecting blocks on the bed.</summary>
public static class CarTowerFitting
{
    public static PlayerHealthController Fit(SceneObject car)
    {
        var health = new PlayerHealthController
        {
            towerRoot = car.Transform.Find(CarModel.TowerRoot),
            blockBasePrefab = TowerBlockTemplate.Block,
            blockYSpacing = 1.0f,
            availableWeapons = Catalogue.Weapons(),
        };
        return car.AddComponent(health);
    }
}
