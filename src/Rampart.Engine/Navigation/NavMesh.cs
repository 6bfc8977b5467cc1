using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// Navigation of a runtime: the walkable grid baked from the scene's ground and static obstacles when a scene loads
/// (agent radius as clearance), paths for the agents (resolved once per frame, after the late ticks; agents heading
/// for the same cell share one search), and the agents' motion, each frame before the per-frame ticks.
/// </summary>
public sealed class NavMesh : RuntimeModule
{
    /// <summary>Most distance from an agent to the grid at which it still counts as on it, world units.</summary>
    public const float PlacementTolerance = 2f;

    private readonly PathFinder _finder = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavAgent> _requests = new();
    private readonly List<NavAgent> _searching = new();
    private readonly List<int> _starts = new();
    private readonly List<Vector3> _corners = new();
    private readonly AgentHash _hash = new();
    private bool _deferBake;
    private bool _bakeWanted = true;

    /// <summary>The baked grid, or null when the scene has no static ground.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Clearance the grid was baked with, world units.</summary>
    public float BakedRadius { get; private set; }

    /// <summary>Agents on the grid now.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>Other agents each agent looked at, all agents together, when they last kept their distance (a packed crowd's density).</summary>
    public long NeighboursLookedAt => _hash.NeighboursLookedAt;

    /// <summary>
    /// Whether the agents keep their distance one agent and one neighbour at a time, rather than the agents of a bucket
    /// together in the processor's wide registers; default false where the processor has them. The pushes are the
    /// same to the bit either way: true only to weigh the one against the other.
    /// </summary>
    public bool KeepApartOneAtATime
    {
        get => _hash.OneAtATime;
        set => _hash.OneAtATime = value;
    }

    /// <summary>Grid searches run so far (paths in the open need none).</summary>
    public int SearchCount => _finder.SearchCount;

    public override FramePhase TimingPhase => FramePhase.Navigation;

    public override void OnSceneUnloading(Scene scene) => _deferBake = true;

    public override void OnSceneLoaded(Scene scene)
    {
        _deferBake = false;
        Bake();
    }

    public override void OnAfterFixedSteps()
    {
        float dt = Runtime.Time.DeltaTime;
        if (Grid == null || _agents.Count == 0) return;
        _hash.Build(_agents, Grid);
        // The pushes are read from the poses as the frame found them, whichever agent moves first.
        _hash.Separate();
        for (int i = 0; i < _agents.Count; i++) MoveAgent(_agents[i], dt, _hash.Push(i));
    }

    public override void OnLateFrame() => ResolveRequests();

    /// <summary>Bakes the walkable grid from the static solid colliders now (a scene load does it by itself).</summary>
    public void Bake()
    {
        _bakeWanted = false;
        Grid = null;
        var physics = Runtime.GetModule<PhysicsWorld>();
        if (physics == null) return;
        var settings = Runtime.FindFirst<NavMeshSettings>() ?? new NavMeshSettings();
        physics.SyncTransforms();
        if (!physics.StaticBounds(out var min, out var max)) return;
        float cell = MathF.Max(0.05f, settings.CellSize);
        while ((max.X - min.X) / cell * ((max.Z - min.Z) / cell) > 4_000_000f) cell *= 2f;
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var grid = new NavGrid(new Vector2(min.X, min.Z), cell, width, depth) { MaxClimb = MathF.Max(0f, settings.MaxClimb) };
        float radius = MathF.Max(0.01f, settings.AgentRadius);
        float climb = Math.Clamp(settings.MaxClimb, 0f, settings.AgentHeight * 0.9f);
        float halfHeight = MathF.Max(0.05f, (settings.AgentHeight - climb) * 0.5f);
        float minUp = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * MathF.PI / 180f);
        float top = max.Y + 1f, length = max.Y - min.Y + 2f;
        int walkable = 0;
        var ground = new bool[width * depth];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = z * width + x;
                float wx = min.X + (x + 0.5f) * cell, wz = min.Z + (z + 0.5f) * cell;
                if (!physics.GroundBelow(new Vector3(wx, top, wz), length, out float h, out var normal)) continue;
                ground[c] = true;
                grid.Height[c] = h;
                if (normal.Y < minUp) continue;
                if (physics.StaticInCylinder(new Vector3(wx, h + climb + halfHeight, wz), radius, halfHeight)) continue;
                grid.Walkable[c] = true;
                grid.Height[c] = h;
                walkable++;
            }
        }
        walkable -= ErodeEdges(grid, ground, radius);
        grid.WalkableCount = walkable;
        LabelRegions(grid);
        Grid = grid;
        BakedRadius = radius;
        _finder.SetGrid(grid);
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            agent.ClearPath();
            Place(agent);
            if (agent.HasDestination) Request(agent);
        }
    }

    /// <summary>
    /// The nearest point of the walkable grid within <paramref name="maxDistance"/> (world units, in 3D) of a point;
    /// false, with <paramref name="hit"/> at the point itself, when there is none.
    /// </summary>
    public bool TryFindNearestPoint(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        EnsureBaked();
        if (Grid != null && Grid.TryNearest(point, maxDistance, out var nearest, out _))
        {
            hit = new NavMeshHit(nearest, Vector3.Distance(nearest, point));
            return true;
        }
        hit = new NavMeshHit(point, float.PositiveInfinity);
        return false;
    }

    /// <summary>
    /// A path over the grid from one point to another, as its corners (ending at the goal, or at the reachable point
    /// nearest to it). False when either point is not near the grid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        EnsureBaked();
        var grid = Grid;
        if (grid == null) return false;
        if (!grid.TryNearest(from, PlacementTolerance, out var start, out int startCell)) return false;
        if (!grid.TryNearest(to, PlacementTolerance * 4f, out var goal, out int goalCell)) return false;
        FindPath(start, startCell, goal, goalCell, corners);
        return true;
    }

    internal void EnsureBaked()
    {
        if (Grid == null && _bakeWanted && !_deferBake) Bake();
    }

    internal void AddAgent(NavAgent agent)
    {
        if (agent.Index >= 0) return;
        agent.Index = _agents.Count;
        _agents.Add(agent);
        EnsureBaked();
        Place(agent);
    }

    internal void RemoveAgent(NavAgent agent)
    {
        int index = agent.Index;
        if (index < 0 || index >= _agents.Count || _agents[index] != agent) return;
        int last = _agents.Count - 1;
        _agents[index] = _agents[last];
        _agents[index].Index = index;
        _agents.RemoveAt(last);
        agent.Index = -1;
        agent.ClearPath();
        agent.Velocity = Vector3.Zero;
        agent.IsOnNavMesh = false;
    }

    internal void Request(NavAgent agent)
    {
        if (agent.Requested) return;
        agent.Requested = true;
        _requests.Add(agent);
    }

    /// <summary>Puts an agent on the grid at the nearest point, when there is one close enough.</summary>
    internal bool Place(NavAgent agent, Vector3? at = null)
    {
        var grid = Grid;
        var position = at ?? agent.Transform.Position;
        var feet = position - new Vector3(0, agent.BaseOffset, 0);
        if (grid == null || !grid.TryNearest(feet, PlacementTolerance, out var nearest, out _))
        {
            agent.IsOnNavMesh = false;
            if (at is Vector3 p) agent.Transform.Position = p;
            return false;
        }
        agent.IsOnNavMesh = true;
        agent.Transform.Position = nearest + new Vector3(0, agent.BaseOffset, 0);
        return true;
    }

    private void ResolveRequests()
    {
        if (_requests.Count == 0) return;
        var grid = Grid;
        _searching.Clear();
        for (int i = 0; i < _requests.Count; i++)
        {
            var agent = _requests[i];
            agent.Requested = false;
            if (agent.Index < 0 || grid == null || !agent.IsOnNavMesh || !agent.HasDestination) continue;
            var position = agent.Transform.Position - new Vector3(0, agent.BaseOffset, 0);
            if (!grid.TryNearest(position, PlacementTolerance, out var start, out int startCell)
                || !grid.TryNearest(agent.Destination, PlacementTolerance * 4f, out var goal, out int goalCell))
            {
                agent.ClearPath();
                continue;
            }
            agent.StartCell = startCell;
            agent.GoalCell = goalCell;
            agent.GoalPoint = goal;
            agent.StartPoint = start;
            if (grid.Region[startCell] == grid.Region[goalCell] && grid.LineOfSight(start, goal))
            {
                _corners.Clear();
                _corners.Add(goal);
                agent.SetPath(_corners, position);
                continue;
            }
            _searching.Add(agent);
        }
        _requests.Clear();
        if (_searching.Count == 0) return;
        if (_searching.Count > 1) _searching.Sort(ByGoal);
        int run = 0;
        while (run < _searching.Count)
        {
            int goalCell = _searching[run].GoalCell;
            int end = run;
            _starts.Clear();
            while (end < _searching.Count && _searching[end].GoalCell == goalCell) _starts.Add(_searching[end++].StartCell);
            _finder.SearchFrom(goalCell, _starts);
            for (int i = run; i < end; i++)
            {
                var agent = _searching[i];
                if (!_finder.Reached(agent.StartCell)) continue;
                _finder.Trace(agent.StartCell, agent.StartPoint, agent.GoalPoint, _corners);
                agent.SetPath(_corners, agent.Transform.Position - new Vector3(0, agent.BaseOffset, 0));
                agent.GoalCell = -2;
            }
            // Agents that cannot reach the goal walk to the nearest point they can reach; their searches come last.
            for (int i = run; i < end; i++)
            {
                var agent = _searching[i];
                if (agent.GoalCell == -2) continue;
                PartialPath(agent.StartPoint, agent.StartCell, goalCell, _corners);
                agent.SetPath(_corners, agent.Transform.Position - new Vector3(0, agent.BaseOffset, 0));
            }
            run = end;
        }
        _searching.Clear();
    }

    private static readonly Comparison<NavAgent> ByGoal = static (a, b) => a.GoalCell.CompareTo(b.GoalCell);

    private void FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, List<Vector3> corners)
    {
        var grid = Grid!;
        corners.Clear();
        if (grid.Region[startCell] == grid.Region[goalCell] && grid.LineOfSight(start, goal))
        {
            corners.Add(goal);
            return;
        }
        _starts.Clear();
        _starts.Add(startCell);
        _finder.SearchFrom(goalCell, _starts);
        if (_finder.Reached(startCell)) _finder.Trace(startCell, start, goal, corners);
        else PartialPath(start, startCell, goalCell, corners);
    }

    private void PartialPath(Vector3 start, int startCell, int goalCell, List<Vector3> corners)
    {
        var grid = Grid!;
        int near = _finder.NearestReachable(startCell, goalCell);
        var nearPoint = grid.CenterOf(near);
        _starts.Clear();
        _starts.Add(startCell);
        _finder.SearchFrom(near, _starts);
        if (_finder.Reached(startCell)) _finder.Trace(startCell, start, nearPoint, corners);
        else
        {
            corners.Clear();
            corners.Add(start);
        }
    }

    private void MoveAgent(NavAgent agent, float dt, Vector3 push)
    {
        var grid = Grid!;
        var transform = agent.Pose;
        var position = transform.Position;
        var feet = position - new Vector3(0, agent.BaseOffset, 0);
        int cell = grid.CellAt(feet);
        agent.IsOnNavMesh = cell >= 0 && grid.Walkable[cell] && MathF.Abs(feet.Y - grid.Height[cell]) <= PlacementTolerance
            || grid.TryNearest(feet, PlacementTolerance, out _, out _);
        if (!agent.IsOnNavMesh || dt <= 0f) return;

        var desired = agent.DesiredVelocity(feet, dt);
        var velocity = MoveTowards(agent.Velocity, desired, agent.Acceleration * dt);
        agent.Velocity = velocity;

        var body = agent.Body;
        if (body != null && body.IsInWorld && !body.IsKinematic)
        {
            // Physics moves the body: steer its velocity, and clear half of any overlap with other agents per frame.
            var motion = velocity + push * (0.5f / dt);
            float top = MathF.Max(agent.Speed, 0.01f) * 1.5f;
            if (motion.LengthSquared() > top * top) motion = Vector3.Normalize(motion) * top;
            var current = body.Velocity;
            body.Velocity = new Vector3(motion.X, current.Y, motion.Z);
            if (agent.UpdateRotation) TurnBody(agent, body, velocity, dt);
            return;
        }
        // No faster than the physics branch lets a body go: a packed crowd's separation pushes would otherwise sum
        // to many times an agent's speed and set the whole crowd shaking.
        var step = velocity * dt + push;
        float most = MathF.Max(agent.Speed, 0.01f) * 1.5f * dt;
        if (step.LengthSquared() > most * most) step = Vector3.Normalize(step) * most;
        var next = feet + step;
        int nextCell = grid.CellAt(next);
        if (nextCell < 0 || !grid.Walkable[nextCell] || (cell >= 0 && grid.Walkable[cell] && !grid.Steps(cell, nextCell)))
        {
            // Slide along whichever axis stays on the grid.
            var alongX = new Vector3(next.X, feet.Y, feet.Z);
            var alongZ = new Vector3(feet.X, feet.Y, next.Z);
            if (grid.IsWalkableAt(alongX)) next = alongX;
            else if (grid.IsWalkableAt(alongZ)) next = alongZ;
            else next = feet;
        }
        next.Y = grid.GroundAt(next) + agent.BaseOffset;
        if (agent.UpdateRotation)
        {
            var flat = new Vector3(velocity.X, 0, velocity.Z);
            if (flat.LengthSquared() > 0.0025f)
            {
                var wanted = Maths.Rotations.LookRotation(flat, Vector3.UnitY);
                transform.SetPositionAndRotation(next, Maths.Rotations.RotateTowards(transform.Rotation, wanted, agent.AngularSpeed * dt));
                return;
            }
        }
        transform.Position = next;
    }

    private static void TurnBody(NavAgent agent, RigidBody body, Vector3 velocity, float dt)
    {
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        if (flat.LengthSquared() <= 0.0025f) return;
        var wanted = Maths.Rotations.LookRotation(flat, Vector3.UnitY);
        body.MoveRotation(Maths.Rotations.RotateTowards(agent.Transform.Rotation, wanted, agent.AngularSpeed * dt));
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        float length = delta.Length();
        return length <= maxDelta || length < 1e-9f ? target : current + delta / length * maxDelta;
    }

    /// <summary>Takes away the walkable cells closer than the radius to an edge: no ground beyond it, or a drop or rise too high to step; returns how many.</summary>
    private static int ErodeEdges(NavGrid grid, bool[] ground, float radius)
    {
        int reach = (int)MathF.Ceiling(radius / grid.CellSize - 0.5f);
        if (reach <= 0) return 0;
        var keep = (bool[])grid.Walkable.Clone();
        int removed = 0;
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                int c = z * grid.Width + x;
                if (!grid.Walkable[c]) continue;
                bool edge = false;
                for (int dz = -reach; dz <= reach && !edge; dz++)
                    for (int dx = -reach; dx <= reach && !edge; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        int n = nz * grid.Width + nx;
                        edge = nx < 0 || nz < 0 || nx >= grid.Width || nz >= grid.Depth || !ground[n]
                            || MathF.Abs(grid.Height[n] - grid.Height[c]) > grid.MaxClimb;
                    }
                if (!edge) continue;
                keep[c] = false;
                removed++;
            }
        Array.Copy(keep, grid.Walkable, keep.Length);
        return removed;
    }

    /// <summary>Gives every walkable cell the number of the connected region it belongs to (0 for none).</summary>
    private static void LabelRegions(NavGrid grid)
    {
        var stack = new Stack<int>();
        int region = 0;
        for (int start = 0; start < grid.CellCount; start++)
        {
            if (!grid.Walkable[start] || grid.Region[start] != 0) continue;
            region++;
            grid.Region[start] = region;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int x = c % grid.Width, z = c / grid.Width;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = x + dx, nz = z + dz;
                        if (!grid.WalkableCell(nx, nz)) continue;
                        if (dx != 0 && dz != 0 && (!grid.WalkableCell(nx, z) || !grid.WalkableCell(x, nz))) continue;
                        int n = nz * grid.Width + nx;
                        if (grid.Region[n] != 0 || !grid.Steps(c, n)) continue;
                        grid.Region[n] = region;
                        stack.Push(n);
                    }
            }
        }
    }
}
