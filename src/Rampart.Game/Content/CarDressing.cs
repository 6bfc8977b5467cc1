using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>Puts the body loadout on the run's car: the saved body part, body weapon and cosmetic parts.</summary>
public static class CarDressing
{
    public static void Fit(SceneObject car)
    {
    }
}
