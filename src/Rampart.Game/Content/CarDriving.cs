using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Mobile;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Content;

/// <summary>
/// Makes the run's car drivable: a rigid body that never tips over (tilting frozen), a box collider around the body,
/// the driving component, the wheel animation over the car model's wheels and the dust behind the rear wheels.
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
        FitWheelDust(car);
    }

    /// <summary>
    /// A dust effect just behind each rear tyre, blowing back and a little up and out; the car switches them on at
    /// speed. The puffs rise a little as they grow, so they do not sink into the floor.
    /// </summary>
    private static void FitWheelDust(SceneObject car)
    {
        var dust = new WheelDust();
        foreach (float side in new[] { -1f, 1f })
        {
            var point = new SceneObject(side < 0f ? "Dust_RL" : "Dust_RR", car);
            point.Transform.LocalPosition = new Vector3(side * 0.72f, 0.3f, -1.12f);
            point.Transform.LocalRotation = Rotations.Euler(-24f, 180f - side * 14f, 0f);
            dust.dustEffects.Add(point.AddComponent(new ParticleEffect
            {
                SimulationSpace = ParticleSpace.World,
                EmissionEnabled = false,
                Shape = ParticleShape.Cone,
                ShapeAngle = 28f,
                ShapeRadius = 0.14f,
                StartLifetime = new ParticleRange(0.6f, 1.1f),
                StartSpeed = new ParticleRange(0.8f, 2.2f),
                StartSize = new ParticleRange(0.42f, 0.7f),
                StartColor = Color.FromBytes(218, 204, 172, 175),
                StartColorAlternative = Color.FromBytes(176, 164, 140, 140),
                ColorOverLifetimeEnd = Color.White.WithAlpha(0f),
                SizeOverLifetimeStart = 0.7f,
                SizeOverLifetimeEnd = 2.4f,
                GravityModifier = -0.12f,
                MaxParticles = 128,
            }));
        }
        car.AddComponent(dust);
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
