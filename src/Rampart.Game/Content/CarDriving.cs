using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Mobile;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Content;

/// <summary>
/// Makes the run's car drivable: a rigid body that never tips over (tilting frozen), a box collider around the body,
/// the driving component and the wheel animation over the car model's wheels.
/// </summary>
public static class CarDriving
{
    /// <summary>Linear drag per second: with the drive's 50 units/s² at full input, the top speed settles near 12 units/s.</summary>
    public const float Drag = 4f;

    public static void Fit(SceneObject car)
    {
        car.Layer = GameLayers.Player;
        car.AddComponent(new RigidBody
        {
            // Heavy enough that enemies do not shove it about, and that the tumble of a lost run turns it about once.
            Mass = 1000f,
            Drag = Drag,
            AngularDrag = 1f,
            Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ,
            Interpolate = true,
        });
        // Low friction with the floor: the drift factor, not the ground, decides how much the car slides.
        // The body from the ground to the bonnet: the car's pivot rests on the floor and the tyres just touch it.
        car.AddComponent(new BoxCollider { Size = new Vector3(1.4f, 1f, 2.5f), Center = new Vector3(0, 0.5f, 0), Friction = 0.05f });
        car.AddComponent(new SimpleCarController());
        var wheels = new WheelAnimator();
        CollectWheels(car.Transform, car.Transform, wheels);
        car.AddComponent(wheels);
    }

    /// <summary>Hands the screen's touch joystick to the car's driving and wheel components.</summary>
    public static void ConnectJoystick(SceneObject car, RunHud.Parts hud)
    {
        var joystick = hud.Canvas?.GetComponentInChildren<MobileJoystick>(includeInactive: true);
        if (joystick == null) return;
        var controller = car.GetComponent<SimpleCarController>();
        if (controller != null) controller.mobileJoystick = joystick;
        var wheels = car.GetComponent<WheelAnimator>();
        if (wheels != null) wheels.mobileJoystick = joystick;
    }

    /// <summary>Wheel models are the children whose names start with "Wheel"; those ahead of the car's centre steer.</summary>
    private static void CollectWheels(Transform car, Transform at, WheelAnimator wheels)
    {
        foreach (var child in at.Children)
        {
            if (child.SceneObject.Name.StartsWith("Wheel", StringComparison.Ordinal))
            {
                float ahead = Vector3.Transform(child.Position - car.Position, Quaternion.Inverse(car.Rotation)).Z;
                (ahead > 0f ? wheels.frontWheels : wheels.rearWheels).Add(child);
                continue;
            }
            CollectWheels(car, child, wheels);
        }
    }
}
