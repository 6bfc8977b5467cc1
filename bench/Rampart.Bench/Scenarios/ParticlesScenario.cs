/*
 * Builds a headless world with a floor, a ring of walls, a camera and a ring of emitters, then
 * times it frame by frame. The variants share this one setup and differ by two flags: one switches
 * collisions and hit notifications on in the effects, the other adds the gathering and sorting of
 * sprites after the simulation. Setup must run before Frame, which turns the emitters, steps the
 * host and only then reads the particles. Floor, walls and camera exist in each variant, so a
 * difference in time comes from the flags and not from the scene.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// 20 particle effects of 200 live particles each (200 born per second, living a second), simulated headless on the
/// real frame loop while they turn: alone; with collisions against a floor and a ring of walls (every particle's path
/// tested each frame, hit notifications on); and with a camera's sprite list gathered and sorted back to front.
/// </summary>
public sealed class ParticlesScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new Particles("particles 20 x 200", colliding: false, sprites: false);
        yield return new Particles("particles 20 x 200 colliding", colliding: true, sprites: false);
        yield return new Particles("particles 20 x 200 with sprite list", colliding: false, sprites: true);
    }

    private sealed class Particles(string name, bool colliding, bool sprites) : IBenchScenario
    {
        /// <summary>
        /// The birth rate and the cap both use PerEffect, and a particle lives one second, so an
        /// effect fills up over its first second and then holds about 200, with some 3.3 born in
        /// each 1/60 s frame. Changing the lifetime alone would make Objects wrong.
        /// </summary>
        private const int Effects = 20, PerEffect = 200;
        private readonly List<ParticleEffect> _effects = new();
        private readonly List<ParticleEffect> _gathered = new();
        private readonly RenderQueue _queue = new();
        private GameHost? _host;
        private Camera? _camera;
        private float _time;

        public string Name => name;

        public int Objects => Effects * PerEffect;

        /// <summary>
        /// Null until Setup has created the host.
        /// </summary>
        public Runtime? Runtime => _host?.Runtime;

        public void Setup()
        {
            _host = GameHost.Headless(_ => { });
            var runtime = _host.Runtime;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });
            runtime.Spawn(floor);
            // Twelve walls stand 30 degrees apart on a circle of radius 9, each turned by its own
            // angle so that its thin side points at the middle. Neighbouring centres are about
            // 4.66 apart (2 * 9 * sin 15°) and a wall is 4.5 wide, so the ring is nearly closed.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                var wall = new SceneObject("Wall");
                wall.Transform.Position = new Vector3(MathF.Sin(a) * 9f, 1.5f, MathF.Cos(a) * 9f);
                wall.Transform.Rotation = Rotations.Euler(0f, a * 180f / MathF.PI, 0f);
                wall.AddComponent(new BoxCollider { Size = new Vector3(4.5f, 3f, 0.3f) });
                runtime.Spawn(wall);
            }
            var eye = new SceneObject("Camera");
            eye.Transform.Position = new Vector3(0f, 14f, -14f);
            eye.Transform.LookAt(Vector3.Zero);
            _camera = eye.AddComponent(new Camera());
            runtime.Spawn(eye);
            for (int i = 0; i < Effects; i++)
            {
                float a = i * MathF.Tau / Effects;
                var o = new SceneObject("Effect");
                o.Transform.Position = new Vector3(MathF.Sin(a) * 3f, 1f, MathF.Cos(a) * 3f);
                o.Transform.Rotation = Rotations.Euler(10f, a * 180f / MathF.PI, 0f);
                // Even effects simulate in world space and odd ones in local space. Bouncing falls
                // on i = 1, 5, 9, 13 and 17, all of them local; the other fifteen let a particle
                // die on contact.
                var effect = o.AddComponent(new ParticleEffect
                {
                    SimulationSpace = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local,
                    StartLifetime = 1f,
                    StartSpeed = new ParticleRange(4f, 8f),
                    StartSize = new ParticleRange(0.2f, 0.5f),
                    ShapeAngle = 20f,
                    ShapeRadius = 0.2f,
                    GravityModifier = 0.5f,
                    EmissionRate = PerEffect,
                    MaxParticles = PerEffect,
                    ColorOverLifetimeEnd = Color.White.WithAlpha(0f),
                    SizeOverLifetimeEnd = 2f,
                    CollisionEnabled = colliding,
                    CollisionResponse = i % 4 == 1 ? ParticleCollisionResponse.Bounce : ParticleCollisionResponse.Die,
                    SendHitNotifications = colliding,
                    MaxCollisionChecksPerFrame = PerEffect,
                });
                runtime.Spawn(o);
                _effects.Add(effect);
            }
        }

        public void Frame()
        {
            _time += 1f / 60f;
            // Turned before the host's frame, so that this frame's simulation sees the new
            // rotation. The 18 degrees are 360 / 20, the same spacing Setup gives, and must follow
            // Effects if it changes; the turn is 40 degrees a second.
            for (int i = 0; i < _effects.Count; i++)
                _effects[i].Transform.Rotation = Rotations.Euler(10f, i * 18f + _time * 40f, 0f);
            _host!.Frame(1f / 60f);
            if (!sprites) return;
            // Runs after the host's frame, so the list holds the particles as just simulated. List
            // and queue are fields, reused from frame to frame.
            RenderQueue.GatherEffects(_host.Runtime, _gathered);
            _queue.CollectParticles(_gathered, _camera!, 16f / 9f);
        }

        public void Dispose() => _host?.Dispose();
    }
}
