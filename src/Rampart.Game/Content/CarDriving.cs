using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>Makes the run's car drivable: rigid body, colliders, the driving and wheel components.</summary>
public static class CarDriving
{
    public static void Fit(SceneObject car)
    {
    }

    /// <summary>Hands the screen's touch joystick to the car's driving and wheel components.</summary>
    public static void ConnectJoystick(SceneObject car, RunHud.Parts hud)
    {
    }
}
