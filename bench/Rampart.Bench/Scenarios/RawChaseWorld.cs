/*
 * Steps a bare physics world at a fixed rate, as a baseline for the engine's own physics layer.
 * The constructor places every body; each Frame then moves the target's goal along its path, adds
 * 1/60 s to an accumulator and runs as many whole steps as fit. Velocities are set anew before
 * each step, from the positions the last one left. Sizes, paths and step length come from
 * ChaseArena, so both worlds stay comparable.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The same floor, crates, target and agent bodies stepped by the physics library alone, pushed at the target as
/// <see cref="ChaseArena"/>'s pushers do: the same car-sized box circling the middle on the same path
/// (<see cref="ChaseArena.TargetAt"/>), chased from the same starting points at the same speed.
/// </summary>
public sealed class RawChaseWorld : IDisposable
{
    private readonly World _world;
    private readonly List<RigidBody> _agents = new();
    private readonly RigidBody _target;
    private double _accumulator;
    private float _time;

    public RawChaseWorld(int agents, bool kinematic = false)
    {
        // With deactivation off, bodies that have come to rest still take part in each step.
        _world = new World { SubstepCount = 2, AllowDeactivation = false };
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(ChaseArena.HalfSize * 2, 1, ChaseArena.HalfSize * 2));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var c in ChaseArena.Crates())
        {
            var crate = _world.CreateRigidBody();
            crate.AddShape(new BoxShape(3, 2, 3));
            crate.Position = new JVector(c.X, c.Y, c.Z);
            crate.MotionType = MotionType.Static;
        }
        _target = _world.CreateRigidBody();
        _target.AddShape(new BoxShape(2f, 1.2f, 3.4f));
        _target.MotionType = MotionType.Kinematic;
        var start = ChaseArena.TargetAt(0f);
        _target.Position = new JVector(start.X, start.Y, start.Z);
        // The fixed seed gives the same starting points on every run.
        var random = new Random(7);
        for (int i = 0; i < agents; i++)
        {
            var p = ChaseArena.SpawnPoint(random);
            var body = _world.CreateRigidBody();
            // The capsule is 1.6 tall (0.8 plus two radii of 0.4) and raised by 0.8, so the body's
            // position is at its feet. The shape leaves the mass alone; the next line sets it.
            body.AddShape(new TransformedShape(new CapsuleShape(0.4f, 0.8f), new JVector(0, 0.8f, 0)), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(60f);
            body.Position = new JVector(p.X, p.Y, p.Z);
            // Agents may turn about the vertical axis but not tip over.
            body.AllowedMotion = MotionAxes.All & ~MotionAxes.AngularX & ~MotionAxes.AngularZ;
            body.Damping = (0f, 0.001f);
            if (kinematic)
            {
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
            }
            _agents.Add(body);
        }
    }

    public void Frame()
    {
        _time += 1f / 60f;
        var at = ChaseArena.TargetAt(_time);
        var target = new JVector(at.X, at.Y, at.Z);
        _accumulator += 1.0 / 60.0;
        // Time short of a whole step stays in the accumulator for the next frame.
        while (_accumulator >= ChaseArena.StepSeconds)
        {
            _accumulator -= ChaseArena.StepSeconds;
            // The velocity that covers the remaining way in exactly one step, so the target moves
            // by velocity and is not teleported.
            _target.Velocity = (target - _target.Position) * (1f / ChaseArena.StepSeconds);
            for (int i = 0; i < _agents.Count; i++)
            {
                var body = _agents[i];
                var to = target - body.Position;
                to.Y = 0;
                float d = to.Length();
                // Scales the flat offset to a speed of 3.5: at d = 7 the factor is 0.5. Within 1.5
                // the agent stops, which also keeps d = 0 out of the division.
                var v = d > 1.5f ? to * (3.5f / d) : JVector.Zero;
                // A dynamic body keeps its vertical velocity, or gravity would be wiped out at
                // each step.
                body.Velocity = body.MotionType == MotionType.Kinematic ? v : new JVector(v.X, body.Velocity.Y, v.Z);
            }
            _world.Step(ChaseArena.StepSeconds, false);
        }
    }

    public void Dispose() => _world.Dispose();
}
