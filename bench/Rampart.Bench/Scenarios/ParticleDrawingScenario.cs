using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// Whole frames of the first scene in a real window (needs DISPLAY) with 20 effects of 200 particles in front of the
/// camera, half of them additive: the simulation, the sprite list and the sprites' drawing on top of the scene and
/// interface. Compare with "drawing: renderer, world + interface" for the cost of the particles.
/// </summary>
public sealed class ParticleDrawingScenario : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) yield break;
        yield return new Sprites(Effects: 20, PerEffect: 200);
    }

    private sealed class Sprites(int Effects, int PerEffect) : IBenchScenario
    {
        private readonly List<SceneObject> _objects = new();
        private Engine.Hosting.GameHost? _host;

        public string Name => "drawing: renderer, world + particles";

        public int Objects => Effects * PerEffect;

        public int MeasuredFrames => 300;

        public double MaxMeasureSeconds => FightDrawingScenario.DrawingMeasureSeconds;

        public void Setup()
        {
            _host = DrawingScenarios.Window.Open();
            var runtime = _host.Runtime;
            var view = runtime.FindFirst<Camera>()!.Transform;
            var ahead = view.Position + view.Forward * 7f;
            for (int i = 0; i < Effects; i++)
            {
                float a = i * MathF.Tau / Effects;
                var o = new SceneObject("Bench sparks");
                o.Transform.Position = ahead + new Vector3(MathF.Sin(a) * 2.5f, MathF.Cos(a) * 1.5f, 0f);
                o.Transform.Rotation = Rotations.Euler(-60f, a * 180f / MathF.PI, 0f);
                o.AddComponent(new ParticleEffect
                {
                    StartLifetime = 1f,
                    StartSpeed = new ParticleRange(1f, 3f),
                    StartSize = new ParticleRange(0.1f, 0.3f),
                    StartColor = i % 2 == 0 ? Color.FromBytes(255, 170, 60) : Color.FromBytes(200, 200, 210, 160),
                    ColorOverLifetimeEnd = Color.White.WithAlpha(0f),
                    SizeOverLifetimeEnd = 2f,
                    GravityModifier = 0.3f,
                    EmissionRate = PerEffect,
                    MaxParticles = PerEffect,
                    Additive = i % 2 == 0,
                });
                _objects.Add(runtime.Spawn(o));
            }
            _host.RunFrames(90);
        }

        public void Frame() => _host!.Frame(1f / 60f);

        public void Dispose()
        {
            foreach (var o in _objects) _host?.Runtime.DestroyNow(o);
            _objects.Clear();
        }
    }
}
