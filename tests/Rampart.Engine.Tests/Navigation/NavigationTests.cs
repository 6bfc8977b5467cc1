/*
 * Tests the navigation mesh and its agents by running real frames in a headless host. Yard is the
 * shared setting: it spawns a floor and usually a wall, bakes the mesh and hands out agents, and
 * the tests then set destinations, run time and look at positions, corners and counters.
 * SetDestination just files a request, and the path appears once a frame has run, which is why
 * tests run some time before looking at paths. ThrownAgentTests builds its own host to follow an
 * agent that is handed over to physics and back.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 20 × 20 floor (top at y = 0) with a wall across the middle from x = −5 to 5, baked.</summary>
    private sealed class Yard : IDisposable
    {
        /// <summary>
        /// The boxes are spawned before Bake, which works from what is in the scene at that moment.
        /// </summary>
        public Yard(bool wall = true)
        {
            Host = GameHost.Headless(_ => { });
            // Positions are box centres, so a floor 1 thick at y = -0.5 has its top at 0, and the
            // wall fills z from -0.5 to 0.5.
            Static("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            if (wall) Static("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1));
            Mesh = Host.Runtime.GetModule<NavMesh>()!;
            Mesh.Bake();
        }

        public GameHost Host { get; }

        public NavMesh Mesh { get; }

        /// <summary>
        /// Does not bake again, so a box added after construction needs another call to Mesh.Bake
        /// before the grid knows of it.
        /// </summary>
        public void Static(string name, Vector3 position, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            o.AddComponent(new BoxCollider { Size = size });
            Host.Runtime.Spawn(o);
        }

        /// <summary>
        /// Dress runs before the NavAgent is added and the object spawned, so a body and collider
        /// are already there when the agent starts.
        /// </summary>
        public NavAgent Agent(Vector3 at, Action<SceneObject>? dress = null)
        {
            var o = new SceneObject("agent");
            o.Transform.Position = at;
            dress?.Invoke(o);
            var agent = o.AddComponent(new NavAgent { Speed = 4f, Acceleration = 20f, AngularSpeed = 720f });
            Host.Runtime.Spawn(o);
            return agent;
        }

        public void Run(float seconds) => Host.RunSeconds(seconds);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheGridKeepsTheAgentRadiusClearOfObstacles()
    {
        using var yard = new Yard();
        var grid = yard.Mesh.Grid!;
        Assert.True(grid.IsWalkableAt(new Vector3(0, 0, -3)));
        Assert.False(grid.IsWalkableAt(new Vector3(0, 0, 0)), "under the wall");
        // The wall's face is at z = -0.5 and the radius is 0.5, so ground is closed to about z =
        // -1: -0.8 is inside that band and -1.3 is outside.
        Assert.False(grid.IsWalkableAt(new Vector3(0, 0, -0.8f)), "within the agent radius of the wall");
        Assert.True(grid.IsWalkableAt(new Vector3(0, 0, -1.3f)));
        // The floor ends at z = -10, which closes the ground beyond about -9.5.
        Assert.False(grid.IsWalkableAt(new Vector3(0, 0, -9.8f)), "within the radius of the floor's edge");
    }

    [Fact]
    public void APathGoesAroundTheWallAndTheAgentArrives()
    {
        using var yard = new Yard();
        var corners = new List<Vector3>();
        Assert.True(yard.Mesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), corners));
        // The wall ends at x = 5 and -5, so a path that gets past it must have a corner farther
        // out than that, on either side.
        Assert.Contains(corners, c => MathF.Abs(c.X) > 5f);
        Assert.Equal(new Vector3(0, 0, 5), corners[^1]);
        // Neighbouring corners must see each other, or an agent walking straight between them
        // would cross closed ground.
        for (int i = 1; i < corners.Count; i++) Assert.True(yard.Mesh.Grid!.LineOfSight(corners[i - 1], corners[i]));

        var agent = yard.Agent(new Vector3(0, 0, -5));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        // The request is accepted at once but the path is still to be found; it is ready after the
        // next frames.
        Assert.True(agent.PathPending);
        yard.Run(0.1f);
        Assert.False(agent.PathPending);
        // Even brushing the wall's ends, the way is about 6.7 + 1 + 6.7 = 14.4 units, and 0.1 s at
        // speed 4 uses up about 0.4 at most.
        Assert.True(agent.RemainingDistance > 12f, $"the way round is longer than the straight 10 units: {agent.RemainingDistance}");
        float closestToWall = float.MaxValue;
        // The cap of 300 frames ends the loop if the agent gets stuck, and the position check
        // below then fails.
        for (int i = 0; i < 300 && Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 5)) > 0.05f; i++)
        {
            yard.Host.Frame();
            var p = agent.Transform.Position;
            // Measured only while the agent is beside the wall; elsewhere its path may cross z = 0
            // freely.
            if (MathF.Abs(p.X) < 5.5f) closestToWall = MathF.Min(closestToWall, MathF.Abs(p.Z));
        }
        Assert.Equal(new Vector3(0, 0, 5), agent.Transform.Position, new Vector3Comparer(0.05f));
        // Half the wall's thickness plus the agent radius is 1.0, and the limit leaves 0.1 of
        // slack.
        Assert.True(closestToWall > 0.9f, $"the agent kept {closestToWall} from the wall's centre line");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void TheAgentStopsAtItsStoppingDistance(float stoppingDistance)
    {
        using var yard = new Yard(wall: false);
        var agent = yard.Agent(new Vector3(-6, 0, 0));
        agent.StoppingDistance = stoppingDistance;
        agent.SetDestination(new Vector3(6, 0, 0));
        // The 12 units take about 3 s at speed 4, so 6 s leaves time to brake and come to rest.
        yard.Run(6f);
        // With a stopping distance of 3 the agent rests at x = 3, and the remaining distance
        // checked below is 3 as well.
        Assert.Equal(6f - stoppingDistance, agent.Transform.Position.X, 1);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 1);
    }

    [Fact]
    public void AStoppedAgentKeepsItsPathAndResumes()
    {
        using var yard = new Yard(wall: false);
        var agent = yard.Agent(new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        yard.Run(0.5f);
        agent.Stop();
        // Braking from 4 at 20 units/s² takes 0.2 s, so the agent stands still before its position
        // is noted.
        yard.Run(0.5f);
        float held = agent.Transform.Position.X;
        yard.Run(1f);
        Assert.Equal(held, agent.Transform.Position.X, 3);
        // Stop holds the agent without dropping the path, so Resume can carry on with no new
        // destination.
        Assert.True(agent.HasPath);
        agent.Resume();
        yard.Run(5f);
        Assert.Equal(6f, agent.Transform.Position.X, 1);
    }

    /// <summary>
    /// Distances are to the nearest walkable point. From the wall's middle that is 0.5 of wall plus
    /// 0.5 of radius, so 1; from x = 11.4 it is 11.4 - 9.5 = 1.9. A miss reports infinity.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float> Nearest => new()
    {
        // The walkable area ends one agent radius (0.5) inside the floor's edge at x = 10.
        { "on the grid", new Vector3(3, 0, 3), true, 0f },
        { "above it", new Vector3(3, 1.5f, 3), true, 1.5f },
        { "1.9 beyond the edge", new Vector3(11.4f, 0, 0), true, 1.9f },
        { "2.1 beyond the edge", new Vector3(11.6f, 0, 0), false, float.PositiveInfinity },
        { "inside the wall", new Vector3(0, 0, 0), true, 1f },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void TheNearestPointIsFoundWithinTwoUnitsAndNotBeyond(string name, Vector3 point, bool found, float distance)
    {
        _ = name;
        using var yard = new Yard();
        Assert.Equal(found, yard.Mesh.TryFindNearestPoint(point, 2f, out var hit));
        Assert.Equal(distance, hit.Distance, 2);
        // One line covers both cases. On a hit, the reported distance must equal the true distance
        // to the returned position; on a miss, the returned position must be the query point
        // itself, at distance 0.
        Assert.Equal(found ? Vector3.Distance(point, hit.Position) : 0f, found ? hit.Distance : Vector3.Distance(point, hit.Position), 3);
        if (found) Assert.True(yard.Mesh.Grid!.IsWalkableAt(hit.Position));
    }

    [Fact]
    public void AnAgentOffTheGridIsNotOnItAndCannotBeSent()
    {
        using var yard = new Yard();
        // The floor reaches just 10 from the middle, so there is no ground anywhere near this
        // spot.
        var agent = yard.Agent(new Vector3(40, 0, 40));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        yard.Run(0.2f);
        // Compared exactly, since an agent without ground must not be moved at all, not even
        // snapped.
        Assert.Equal(new Vector3(40, 0, 40), agent.Transform.Position);
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void WarpPlacesTheAgentAtOnceAndDropsItsPath()
    {
        using var yard = new Yard();
        var agent = yard.Agent(new Vector3(0, 0, -5));
        agent.SetDestination(new Vector3(0, 0, 5));
        yard.Run(0.2f);
        Assert.True(agent.Warp(new Vector3(6, 0.3f, 6)));
        // The height of 0.3 is dropped to the ground at 0.
        Assert.Equal(new Vector3(6, 0, 6), agent.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.False(agent.HasPath);
        // Running on shows that the old path is really gone, as an agent still following it would
        // have left the spot.
        yard.Run(0.5f);
        Assert.Equal(new Vector3(6, 0, 6), agent.Transform.Position, new Vector3Comparer(1e-3f));
        // A warp to where there is no ground reports failure and leaves the agent off the mesh.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void AgentsHeadingForOneCellShareOneSearch()
    {
        using var yard = new Yard();
        var agents = new List<NavAgent>();
        // They stand in a row from x = -4 to 4 behind the wall, so none has a straight way to the
        // goal.
        for (int i = 0; i < 6; i++) agents.Add(yard.Agent(new Vector3(-4 + i * 1.6f, 0, -6)));
        // A frame passes before the count is taken, so work caused by spawning is not counted as
        // part of the search.
        yard.Host.Frame();
        int before = yard.Mesh.SearchCount;
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 6));
        yard.Host.Frame();
        // All six requests are filed before the frame runs, so a single search from the common
        // goal can serve them.
        Assert.Equal(before + 1, yard.Mesh.SearchCount);
        // Sharing the search must not cost precision: each path ends on the exact point asked for,
        // not on a cell's centre.
        Assert.All(agents, a => Assert.True(a.HasPath && a.Corners[^1] == new Vector3(0, 0, 6)));
    }

    [Fact]
    public void AgentsKeepTheirDistanceFromEachOther()
    {
        using var yard = new Yard(wall: false);
        var a = yard.Agent(new Vector3(-3, 0, 0));
        var b = yard.Agent(new Vector3(3, 0, 0));
        a.SetDestination(new Vector3(0, 0, 0));
        b.SetDestination(new Vector3(0, 0, 0));
        yard.Run(4f);
        // Both are sent to the same point, which they cannot share. Two radii of 0.5 would keep
        // them 1.0 apart, and the limit allows for some squeezing.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.8f);
    }

    [Fact]
    public void APackedCrowdSpreadsOutButNoAgentEverMovesFasterThanHalfAgainItsSpeed()
    {
        // Thirty agents dropped on a spot a metre across, all heading for the middle: their separation pushes add up
        // to many times their speed, yet each frame's step stays within 1.5 x speed, and the crowd still opens out.
        using var yard = new Yard(wall: false);
        // A fixed seed drops the crowd in the same places on every run.
        var random = new Random(2);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 30; i++)
            crowd.Add(yard.Agent(new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f)));
        foreach (var agent in crowd) agent.SetDestination(Vector3.Zero);
        const float dt = 1f / 60f;
        float fastest = 0f;
        var last = crowd.Select(a => a.Transform.Position).ToArray();
        for (int frame = 0; frame < 180; frame++)
        {
            yard.Host.Frame(dt);
            for (int i = 0; i < crowd.Count; i++)
            {
                var now = crowd[i].Transform.Position;
                // Speed is taken from how far the agent really moved, so separation pushes count
                // too, whatever its Velocity says.
                fastest = MathF.Max(fastest, Vector3.Distance(now, last[i]) / dt);
                last[i] = now;
            }
        }
        // The limit is 4 x 1.5 = 6 units/s, with 0.01 for rounding.
        Assert.True(fastest <= 4f * 1.5f + 0.01f, $"an agent moved at {fastest} units/s");
        float closest = float.MaxValue;
        // After the loop, last holds the final positions, and every pair is compared once.
        for (int i = 0; i < crowd.Count; i++)
            for (int k = i + 1; k < crowd.Count; k++)
                closest = MathF.Min(closest, Vector3.Distance(last[i], last[k]));
        Assert.True(closest > 0.3f, $"two agents still stand {closest} apart");
    }

    [Theory]
    [InlineData("south-west corner", -8.8f, -8.8f)]
    [InlineData("north-east corner", 8.8f, 8.8f)]
    [InlineData("north-west corner", -8.8f, 8.8f)]
    [InlineData("south-east corner", 8.8f, -8.8f)]
    [InlineData("west edge", -8.8f, 0.3f)]
    [InlineData("east edge", 8.8f, -0.3f)]
    [InlineData("middle", 0.2f, -4f)]
    public void AgentsStandingInOneAnotherStepApartAnywhereOnTheGround(string where, float x, float z)
    {
        // Three agents a few centimetres apart, and a fourth across the nearest bucket's edge: every one of them sees
        // the others, the grid's first and last rows and columns included.
        _ = where;
        using var yard = new Yard(wall: false);
        // The fourth agent stands 0.3 nearer the middle on both axes: from (-8.8, -8.8) it goes to
        // (-8.5, -8.5). A z of 0 is counted as positive, because its sign would be 0 and give no
        // shift.
        var crowd = new[]
        {
            yard.Agent(new Vector3(x, 0, z)),
            yard.Agent(new Vector3(x + 0.05f, 0, z)),
            yard.Agent(new Vector3(x, 0, z + 0.05f)),
            yard.Agent(new Vector3(x - 0.3f * MathF.Sign(x), 0, z - 0.3f * MathF.Sign(z == 0 ? 1 : z))),
        };
        // No destination is set, so the agents part through separation alone.
        yard.Run(1.5f);
        float closest = float.MaxValue;
        for (int i = 0; i < crowd.Length; i++)
            for (int k = i + 1; k < crowd.Length; k++)
            {
                // Height is left out, so agents cannot pass by standing one above another.
                var d = crowd[i].Transform.Position - crowd[k].Transform.Position;
                closest = MathF.Min(closest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
        Assert.True(closest > 0.6f, $"two agents still stand {closest} apart");
    }

    [Fact]
    public void ACrowdSentOntoATopNoStepReachesWalksToItsFootOnSoundPaths()
    {
        // Nine agents (enough for one search spread evenly from their goal) gather on the floor's cell nearest a
        // plinth's top; then all are sent up onto the top, which no step reaches, so each walks to that same cell of
        // the floor instead. The search for the top finds no agent on its side: it must leave nothing of the gathering
        // search behind, or the walks to the foot would carry it on under a new stamp, over parents of the old one
        // (paths that loop, traced for ever).
        using var yard = new Yard(wall: false);
        yard.Static("plinth", new Vector3(5, 1, 5), new Vector3(4, 2, 4));
        // Yard baked before the plinth was there, so the grid must be built again, and it is
        // fetched only after that.
        yard.Mesh.Bake();
        var grid = yard.Mesh.Grid!;
        // The plinth is 2 high and centred at y = 1, so its top is at y = 2.
        var top = new Vector3(5, 2, 5);
        Assert.True(grid.IsWalkableAt(top) && grid.GroundAt(top) > 1.9f, "the plinth's top is walkable ground");
        int goal = grid.CellAt(top);
        // The floor's walkable cell nearest the top's, in cells, the first of equals: where an agent that cannot climb goes.
        int foot = -1;
        float best = float.MaxValue;
        for (int c = 0; c < grid.CellCount; c++)
        {
            var centre = grid.CenterOf(c);
            // The height test leaves out the plinth's own top, whose cells are walkable but cannot
            // be climbed to.
            if (!grid.IsWalkableAt(centre) || centre.Y > 1f) continue;
            // Cells are numbered row by row, so the remainder by the width is the column and the
            // quotient the row: with a width of 40, cell 85 is column 5, row 2.
            float dx = c % grid.Width - goal % grid.Width, dz = c / grid.Width - goal / grid.Width;
            // The strict comparison keeps the first of equally near cells.
            if (dx * dx + dz * dz < best)
            {
                best = dx * dx + dz * dz;
                foot = c;
            }
        }
        var footPoint = grid.CenterOf(foot);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 9; i++) crowd.Add(yard.Agent(new Vector3(-8f + i * 1.5f, 0, -8f)));
        // The first destination has to be searched for in frames of its own before the second is
        // given, or there would be no earlier search to leave anything behind.
        foreach (var agent in crowd) agent.SetDestination(footPoint);
        yard.Run(0.1f);
        foreach (var agent in crowd) agent.SetDestination(top);
        yard.Run(0.1f);

        foreach (var agent in crowd)
        {
            Assert.False(agent.PathPending);
            Assert.True(agent.HasPath);
            // The path must end at the foot, although the top was asked for.
            Assert.Equal(footPoint, agent.Corners[^1], new Vector3Comparer(0.01f));
            // A path looping through stale parents would have many corners, while open floor needs
            // few.
            Assert.True(agent.Corners.Count <= 4, $"a path of {agent.Corners.Count} corners across an open floor");
            // The first leg starts where the agent stands now, so corner 0 is checked against that
            // and each later corner against the one before.
            var from = agent.Transform.Position;
            for (int i = 0; i < agent.Corners.Count; i++)
            {
                Assert.True(grid.LineOfSight(from, agent.Corners[i]), $"corner {i} of a path is out of sight of the one before");
                from = agent.Corners[i];
            }
        }
    }

    [Fact]
    public void AWarmCrowdChasingAroundTheWallAllocatesNothing()
    {
        // Forty agents re-planning every frame towards a goal that swings from one side of the wall to the other: paths
        // searched, traced, walked and kept apart, with no garbage once the crowd has found its first paths.
        using var yard = new Yard();
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 40; i++) crowd.Add(yard.Agent(new Vector3(-8f + (i % 10) * 1.6f, 0, -3f - (i / 10) * 1.5f)));
        float clock = 0f;
        // One frame of the chase: every agent gets the new goal before the host runs. The goal
        // swings 8 units to either side and stays between z = 2 and 6, beyond the wall from where
        // the crowd starts.
        void Frame()
        {
            clock += 1f / 60f;
            var goal = new Vector3(MathF.Sin(clock * 0.7f) * 8f, 0, 4f + MathF.Cos(clock * 1.3f) * 2f);
            for (int i = 0; i < crowd.Count; i++) crowd[i].SetDestination(goal);
            yard.Host.Frame(1f / 60f);
        }
        // Four seconds of warm-up let lists and search buffers grow to the size they need, so
        // their growth is not measured.
        for (int i = 0; i < 240; i++) Frame();
        // Counts this thread's allocations alone, so other tests running at the same time do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a crowd that never searched would pass the allocation check for nothing.
        Assert.True(yard.Mesh.SearchCount > 0, "the goal behind the wall needs searches");
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum BodyKind { Kinematic, Dynamic }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void AnAgentWithARigidBodyWalksItsPath(BodyKind kind)
    {
        using var yard = new Yard();
        var agent = yard.Agent(new Vector3(0, 0.5f, -5), o =>
        {
            // With rotation about x and z frozen, a dynamic capsule cannot topple while it is
            // walked along.
            o.AddComponent(new RigidBody { IsKinematic = kind == BodyKind.Kinematic, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
            o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1f });
        });
        // The capsule is 1 high and its centre is the object's position, so the agent rides 0.5
        // above the ground. A destination at y = 0 therefore ends with the object at y = 0.5.
        agent.BaseOffset = 0.5f;
        agent.SetDestination(new Vector3(0, 0, 5));
        yard.Run(8f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0.5f, 5)) < 0.3f, $"ended at {agent.Transform.Position}");
        Assert.True(agent.IsOnNavMesh);
        var body = agent.GetComponent<RigidBody>()!;
        // The agent and the physics must agree on where the object is; if one moved without the
        // other, they would drift apart.
        Assert.Equal(agent.Transform.Position, body.Position, new Vector3Comparer(0.05f));
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors within a given distance of each other, measured in a straight
/// line and not per component.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance no hash of the
    /// components can promise that, so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class ThrownAgentTests
{
    [Fact]
    public void AnAgentThrownByPhysicsLandsAndChasesAgainOnADynamicBody()
    {
        using var host = GameHost.Headless(_ => { });
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(30, 1, 30) });
        host.Runtime.Spawn(floor);
        var mesh = host.Runtime.GetModule<NavMesh>()!;
        mesh.Bake();

        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(-5, 0.5f, 0);
        // Kinematic while the agent does the moving, so physics does not pull on the body.
        var body = enemy.AddComponent(new RigidBody { IsKinematic = true, Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ });
        enemy.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1f });
        var agent = enemy.AddComponent(new NavAgent { BaseOffset = 0.5f, Speed = 3f });
        host.Runtime.Spawn(enemy);
        agent.SetDestination(new Vector3(8, 0, 0));
        host.RunSeconds(1f);
        // At 3 units/s the agent would cover 3 units in the second; 2 are asked for, which leaves
        // room for speeding up.
        Assert.True(enemy.Transform.Position.X > -3f);

        // The throw: the agent lets go, physics takes the body.
        agent.Enabled = false;
        // The agent is switched off before the body turns dynamic, so the two do not both steer it
        // during the throw.
        body.IsKinematic = false;
        // VelocityChange sets the speed regardless of mass. At 8 units/s the body would rise 4
        // units in 0.5 s without gravity, so asking for a height above 2 leaves room for the pull.
        body.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        host.RunSeconds(0.5f);
        Assert.True(enemy.Transform.Position.Y > 2f, $"thrown up, at {enemy.Transform.Position}");
        bool grounded = false;
        for (int i = 0; i < 300 && !grounded; i++)
        {
            host.Frame();
            // The ray runs from 0.5 above the body's centre to 0.5 below it, which is half the
            // capsule's height, so the floor comes within reach when the body is back down on it.
            grounded = host.Runtime.GetModule<PhysicsWorld>()!.Raycast(enemy.Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1f);
        }
        Assert.True(grounded);
        // Speed left over from the fall is removed before the agent takes over, as the body stays
        // dynamic from here on.
        body.Stop();
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh, $"after enabling at {enemy.Transform.Position}, index ok {agent.IsActiveAndEnabled}");
        // Warping to its own position sets the agent on the ground where it landed, before it is
        // given a new destination.
        Assert.True(agent.Warp(enemy.Transform.Position));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        // Some 10 units are left at 3 units/s, a little over 3 s, so 6 s is ample.
        host.RunSeconds(6f);
        Assert.True(Vector3.Distance(enemy.Transform.Position, new Vector3(8, 0.5f, 0)) < 0.3f, $"ended at {enemy.Transform.Position}");
    }
}
