using System.Numerics;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Tests.Fight;

public class EnemyBehaviourTests
{
    [Fact]
    public void AnEnemyAtAttackRangeStrikesPointEightSecondsLaterThenOnceASecondAndLunges()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform.Position;
        // Beside the car within reach, but out of its contact zone.
        var ai = run.SpawnEnemy(new Vector3(car.X + 1.9f, car.Y, car.Z));
        // The strike's own defaults, whatever the run's enemy is tuned to.
        var defaults = new EnemyAI();
        (ai.damage, ai.initialAttackDelay, ai.timeBetweenAttacks) = (defaults.damage, defaults.initialAttackDelay, defaults.timeBetweenAttacks);
        Assert.True(run.RunUntil(() => ai.IsInRange, 0.2f));
        float start = run.Now;
        Assert.Equal(100, run.Health.currentHealth);
        var health = run.Health;
        var animator = ai.GetComponent<AnimationController>()!;
        var strikes = new List<float>();
        int last = health.currentHealth;
        bool lunged = false;
        while (run.Now - start < 3.95f)
        {
            run.Frames(1);
            if (health.currentHealth != last)
            {
                strikes.Add(run.Now - start);
                Assert.Equal(last - 10, health.currentHealth);
                last = health.currentHealth;
            }
            lunged |= animator.CurrentStateName == "Attack";
        }
        Assert.Equal(4, strikes.Count);
        // Each wait is counted from the frame that ends the last one: up to a frame late each, never early.
        const float frame = 1.01f / 60f;
        Assert.InRange(strikes[0], 0.8f - 0.001f, 0.8f + frame);
        for (int i = 1; i < strikes.Count; i++) Assert.InRange(strikes[i] - strikes[i - 1], 1f - 0.001f, 1f + frame);
        Assert.True(lunged, "no lunge was played");
        Assert.False(animator.GetBool("IsMoving"));
    }

    [Fact]
    public void AnEnemyWalksToTheParkedCarWithItsWalkCycleAndStopsWithinReach()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform.Position;
        var ai = run.SpawnEnemy(car + new Vector3(-12f, 0f, 0f));
        var animator = ai.GetComponent<AnimationController>()!;
        run.Seconds(0.5f);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.GetBool("IsMoving"));
        var leg = ai.Transform.Find("Leg_L")!;
        var poses = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            poses.Add((int)MathF.Round(Engine.Maths.Rotations.ToEuler(leg.LocalRotation).X));
        }
        Assert.True(poses.Count > 10, "the legs should swing while walking");

        Assert.True(run.RunUntil(() => ai.IsInRange, 8f), "the enemy never reached the car");
        run.Seconds(0.5f);
        var distance = Vector3.Distance(ai.Transform.Position, run.Car.Transform.Position);
        Assert.InRange(distance, 1.2f, 2.0f);
        Assert.NotEqual("Walk", animator.CurrentStateName);
        // It faces the car and stands upright.
        var toCar = Vector3.Normalize(run.Car.Transform.Position - ai.Transform.Position) * new Vector3(1, 0, 1);
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.Normalize(toCar)) > 0.9f);
        Assert.True(ai.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void AThrownEnemyFliesWithItsAgentOffIgnoresASecondThrowThenLandsAndChasesAgain()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform.Position;
        var ai = run.SpawnEnemy(car + new Vector3(0f, 0f, -10f));
        run.Seconds(0.3f);
        var agent = ai.GetComponent<NavAgent>()!;
        var body = ai.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);

        ai.LaunchEnemy(new Vector3(0f, 9f, 0f));
        Assert.True(ai.IsLaunched);
        Assert.False(agent.Enabled);
        Assert.False(body.IsKinematic);
        run.Frames(3);
        float rising = body.Velocity.Y;
        ai.LaunchEnemy(new Vector3(0f, 30f, 0f));
        run.Frames(1);
        Assert.True(body.Velocity.Y <= rising, "a second throw during the flight must change nothing");
        Assert.True(run.RunUntil(() => ai.Transform.Position.Y > 3f, 1f));

        Assert.True(run.RunUntil(() => !ai.IsLaunched, 4f), "the enemy never landed");
        Assert.True(agent.Enabled);
        Assert.True(ai.Transform.Position.Y < 0.5f);
        Assert.False(body.IsKinematic);
        Assert.True(run.RunUntil(() => ai.IsInRange, 8f), "the chase did not resume after the landing");
    }

    [Fact]
    public void AnEnemyPlacedByHandWithNoPlayerInTheSceneStaysStillEvenIfOneComesLater()
    {
        using var run = RunFixture.OpenWithoutWaves();
        run.Car.Tag = "Untagged";
        var ai = run.SpawnEnemy(run.Car.Transform.Position + new Vector3(8f, 0f, 0f), chaseCar: false);
        run.Frames(2);
        run.Car.Tag = "Player";
        var at = ai.Transform.Position;
        run.Seconds(3f);
        Assert.Null(ai.target);
        Assert.True(Vector3.Distance(at, ai.Transform.Position) < 0.01f);
        Assert.Equal(100, run.Health.currentHealth);
    }

    // Crowds (by the seed of where they stand) that once pinned the car against a crate and crushed it into the floor:
    // the car is never pushed into the floor nor lifted off it.
    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(10)]
    public void ACrowdPressingOnTheParkedCarNeverPushesItIntoTheFloorNorLiftsIt(int seed)
    {
        using var run = RunFixture.OpenWithoutWaves();
        var navMesh = run.Runtime.GetModule<NavMesh>()!;
        var random = new Random(seed);
        var start = run.Car.Transform.Position;
        var crowd = new List<EnemyAI>();
        while (crowd.Count < 300)
        {
            float angle = (float)(random.NextDouble() * MathF.Tau), radius = 4f + (float)random.NextDouble() * 20f;
            if (navMesh.TryFindNearestPoint(new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius), 1f, out var hit))
                crowd.Add(run.SpawnEnemy(hit.Position));
        }
        float lowest = float.MaxValue, highest = float.MinValue;
        int mostInRange = 0;
        for (int i = 0; i < 15 * 60; i++)
        {
            run.Health.currentHealth = 100_000;
            run.Frames(1);
            lowest = MathF.Min(lowest, run.Car.Transform.Position.Y);
            highest = MathF.Max(highest, run.Car.Transform.Position.Y);
            if (i % 30 == 0) mostInRange = Math.Max(mostInRange, crowd.Count(a => a.IsInRange));
        }
        Assert.True(mostInRange > 15, $"the crowd should have reached the car ({mostInRange} in reach)");
        Assert.True(lowest > -0.05f, $"the car sank to {lowest}");
        Assert.True(highest - start.Y < 0.3f, $"the car was lifted to {highest}");
    }

    /// <summary>
    /// A row of enemies standing 0.2 deep in one long side of the parked car (placed there, with no target to step back
    /// from) pushes it away from that side, at no more than an enemy may shove, and never draws it in. Cases: the car's
    /// left side or its right.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void ACrowdOnOneSideOfTheCarPushesItAwayFromThatSide(float side)
    {
        using var run = RunFixture.OpenWithoutWaves();
        run.Car.Tag = "Untagged";
        var car = run.Car.Transform;
        var start = car.Position;
        var outward = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, car.Rotation)) * side;
        var along = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, car.Rotation));
        float girth = Content.Templates.EnemyTemplate.Enemy.Build().GetComponent<CapsuleCollider>()!.Radius;
        // The car's box is 1.4 wide: its side stands 0.7 from its middle.
        for (int i = 0; i < 4; i++)
            run.SpawnEnemy(start + outward * (0.7f + girth - 0.2f) + along * (-0.9f + i * 0.6f), chaseCar: false);
        var body = run.Car.GetComponent<RigidBody>()!;
        float fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            run.Frames(1);
            fastest = MathF.Max(fastest, new Vector2(body.Velocity.X, body.Velocity.Z).Length());
        }
        var moved = car.Position - start;
        Assert.True(Vector3.Dot(moved, -outward) > 0.15f, $"the crowd on its {(side < 0 ? "left" : "right")} should push the car away; it moved {moved}");
        Assert.True(fastest < 3.5f, $"the crowd shoved the car at {fastest} units/s (an enemy shoves at 3 at most)");
        Assert.InRange(car.Position.Y - start.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// The car driven full on at three rows of a waiting crowd (nine abreast, 6 units ahead, each chasing it) ploughs
    /// through them, the crowd stepping out of its way, instead of being stopped dead at the first row: a car caught
    /// by a crowd against a wall can drive out.
    /// </summary>
    [Fact]
    public void TheCarDrivenIntoACrowdPloughsThroughIt()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform;
        var start = car.Position;
        var ahead = car.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var side = new Vector3(ahead.Z, 0f, -ahead.X);
        for (int row = 0; row < 3; row++)
            for (int i = -4; i <= 4; i++)
                run.SpawnEnemy(start + ahead * (6f + row * 0.8f) + side * (i * 0.7f));
        // Well past the last row (7.6 ahead, the car's half length 1.25 and an enemy's girth beyond it).
        var beyond = start + ahead * 14f;
        bool through = run.DriveTo(beyond, () => Vector3.Dot(car.Position - start, ahead) > 10f, maxSeconds: 4f, stopWithin: 0f);
        Assert.True(through, $"the crowd stopped the car {Vector3.Dot(car.Position - start, ahead):F1} units on");
    }
}
