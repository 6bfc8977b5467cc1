using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Navigation;

public class KeepingApartTests
{
    /// <summary>A crowd on a 40 × 40 floor walking to its middle for a second, its agents kept apart one at a time or a bucket together.</summary>
    private static (List<Vector3> Poses, long Looked) Walk(string crowdName, bool oneAtATime)
    {
        using var host = GameHost.Headless(_ => { });
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        host.Runtime.Spawn(floor);
        var mesh = host.Runtime.GetModule<NavMesh>()!;
        mesh.Bake();
        mesh.KeepApartOneAtATime = oneAtATime;
        var agents = new List<NavAgent>();
        foreach (var (at, radius) in Crowd(crowdName))
        {
            var o = new SceneObject("agent");
            o.Transform.Position = at;
            agents.Add(o.AddComponent(new NavAgent { Radius = radius, Speed = 3.5f, Acceleration = 12f, StoppingDistance = 1f }));
            host.Runtime.Spawn(o);
        }
        foreach (var agent in agents) agent.SetDestination(Vector3.Zero);
        host.RunSeconds(1f);
        return (agents.Select(a => a.Transform.Position).ToList(), mesh.NeighboursLookedAt);
    }

    private static IEnumerable<(Vector3, float)> Scatter(int count, float halfSize, float minRadius, float maxRadius, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * halfSize, 0f, (float)(random.NextDouble() * 2 - 1) * halfSize);
            yield return (at, minRadius + (float)random.NextDouble() * (maxRadius - minRadius));
        }
    }

    private static IEnumerable<(Vector3, float)> Crowd(string name) => name switch
    {
        // Some forty neighbours each, as a crowd around the car.
        "packed" => Scatter(500, 4f, 0.45f, 0.45f, 1),
        "mixed radii" => Scatter(300, 5f, 0.1f, 0.9f, 2),
        // Pairs and threes on the very same spot, among others: parted along their own directions.
        "on one spot" => Scatter(60, 2f, 0.45f, 0.45f, 3).SelectMany((a, i) => Enumerable.Repeat(a, 1 + i % 3)),
        // Far more agents in one bucket than lanes in a register.
        "crowded bucket" => Scatter(40, 0.4f, 0.45f, 0.45f, 4),
        // Along the floor's edges, where the buckets around an agent stop at the grid's.
        "at the edges" => Scatter(300, 19f, 0.45f, 0.45f, 5).Select(a => (new Vector3(MathF.Sign(a.Item1.X) * MathF.Max(MathF.Abs(a.Item1.X), 18f), 0f, a.Item1.Z), a.Item2)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("packed")]
    [InlineData("mixed radii")]
    [InlineData("on one spot")]
    [InlineData("crowded bucket")]
    [InlineData("at the edges")]
    public void ACrowdKeptApartABucketTogetherWalksToTheBitAsOneAtATime(string crowd)
    {
        var (together, lookedTogether) = Walk(crowd, oneAtATime: false);
        var (alone, lookedAlone) = Walk(crowd, oneAtATime: true);
        for (int i = 0; i < alone.Count; i++)
            Assert.True(BitsOf(together[i]) == BitsOf(alone[i]), $"agent {i} stands at {together[i]}, one at a time at {alone[i]}");
        Assert.Equal(lookedAlone, lookedTogether);
        Assert.True(lookedAlone > 0, "the agents looked at no neighbours");
    }

    [Fact]
    public void APackedCrowdIsSpreadOutAndLooksAtItsNeighbours()
    {
        // Pressed into a disc smaller than it fits in, the crowd spreads: no two agents of the packed crowd keep standing
        // on top of each other, and each looked at several neighbours in the last frame.
        var (poses, looked) = Walk("packed", oneAtATime: false);
        int onTop = 0;
        for (int i = 0; i < poses.Count; i++)
            for (int j = i + 1; j < poses.Count; j++)
            {
                var d = poses[i] - poses[j];
                if (d.X * d.X + d.Z * d.Z < 0.2f * 0.2f) onTop++;
            }
        Assert.True(onTop < poses.Count / 20, $"{onTop} pairs still stand within 0.2 of each other");
        Assert.InRange(looked / (double)poses.Count, 5.0, 200.0);
    }

    private static (int, int, int) BitsOf(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
