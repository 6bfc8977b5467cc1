using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Mobile;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Tests.Driving;

/// <summary>A headless host with a car on a floor (or floating free), keys and a joystick set by hand.</summary>
internal sealed class DrivingFixture : IDisposable
{
    private readonly HashSet<Key> _keys = new();

    /// <param name="free">No floor, no gravity and no drag: the car's motion shows the driving code alone.</param>
    public DrivingFixture(bool free = false)
    {
        Host = GameHost.Headless(_ => { });
        Host.HeadlessScreen!.InputFeed = input =>
        {
            foreach (var key in Enum.GetValues<Key>()) if (key != Key.None) input.SetKey(key, _keys.Contains(key));
        };
        if (!free)
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
            Host.Runtime.Spawn(floor);
        }
        var joystickObject = new SceneObject("Joystick");
        Joystick = joystickObject.AddComponent<MobileJoystick>();
        Host.Runtime.Spawn(joystickObject);

        Car = new SceneObject("PlayerCar") { Tag = "Player" };
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.7f, 0.9f), ("WheelFR", 0.7f, 0.9f), ("WheelRL", -0.7f, -0.9f), ("WheelRR", 0.7f, -0.9f) })
        {
            var wheel = new SceneObject(name, Car);
            wheel.Transform.LocalPosition = new Vector3(x, 0.3f, z);
        }
        CarDriving.Fit(Car);
        Body = Car.GetComponent<RigidBody>()!;
        if (free)
        {
            Body.UseGravity = false;
            Body.Drag = 0f;
            Body.AngularDrag = 0f;
        }
        Controller = Car.GetComponent<SimpleCarController>()!;
        Wheels = Car.GetComponent<WheelAnimator>()!;
        Controller.mobileJoystick = Joystick;
        Wheels.mobileJoystick = Joystick;
        Host.Runtime.Spawn(Car);
        Host.Frame(0.02f);
    }

    public GameHost Host { get; }

    public SceneObject Car { get; }

    public RigidBody Body { get; }

    public SimpleCarController Controller { get; }

    public WheelAnimator Wheels { get; }

    public MobileJoystick Joystick { get; }

    public void Hold(params Key[] keys)
    {
        _keys.Clear();
        foreach (var k in keys) _keys.Add(k);
    }

    /// <summary>Frames of 0.02 s: one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame(0.02f);
    }

    /// <summary>The car's heading in degrees, clockwise from world +Z (towards +X), −180..180.</summary>
    public float Heading
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Car.Transform.Rotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>The car's velocity in its own axes (x sideways, z forward).</summary>
    public Vector3 LocalVelocity => Vector3.Transform(Body.Velocity, Quaternion.Inverse(Body.Rotation));

    public void Dispose() => Host.Dispose();
}
