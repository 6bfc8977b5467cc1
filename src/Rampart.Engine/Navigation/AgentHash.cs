using System.Numerics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// A spatial hash of the agents over the grid's area, rebuilt each frame, so that each agent only looks at the agents
/// in the buckets around it when it keeps its distance.
/// </summary>
internal sealed class AgentHash
{
    private int[] _head = Array.Empty<int>();
    private int[] _next = Array.Empty<int>();
    // Positions and radii are copied in at each build, so that a crowd's neighbours are read from two flat arrays
    // rather than from every neighbour's agent and transform.
    private Vector3[] _position = Array.Empty<Vector3>();
    private float[] _radius = Array.Empty<float>();
    private NavAgent[] _agents = Array.Empty<NavAgent>();
    private int _width, _depth;
    private float _bucket;
    private Vector2 _origin;

    public void Build(List<NavAgent> agents, NavGrid grid)
    {
        float largest = 0.1f;
        for (int i = 0; i < agents.Count; i++) largest = MathF.Max(largest, agents[i].Radius);
        _bucket = MathF.Max(2f * largest, grid.CellSize);
        _origin = grid.Origin;
        _width = Math.Max(1, (int)MathF.Ceiling(grid.Width * grid.CellSize / _bucket));
        _depth = Math.Max(1, (int)MathF.Ceiling(grid.Depth * grid.CellSize / _bucket));
        if (_head.Length < _width * _depth) _head = new int[_width * _depth];
        Array.Fill(_head, -1, 0, _width * _depth);
        if (_next.Length < agents.Count)
        {
            int size = Math.Max(agents.Count, _next.Length * 2);
            _next = new int[size];
            _position = new Vector3[size];
            _radius = new float[size];
            _agents = new NavAgent[size];
        }
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            var p = agent.Transform.Position;
            _position[i] = p;
            _radius[i] = agent.Radius;
            _agents[i] = agent;
            int b = BucketOf(p);
            _next[i] = _head[b];
            _head[b] = i;
        }
    }

    /// <summary>How far the agent should move to clear the agents it overlaps (sum of overlaps, world units, XZ).</summary>
    public Vector3 Separation(NavAgent agent)
    {
        int self = agent.Index;
        var p = self >= 0 && self < _agents.Length && _agents[self] == agent ? _position[self] : agent.Transform.Position;
        int bx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _bucket), 0, _width - 1);
        int bz = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _bucket), 0, _depth - 1);
        var push = Vector3.Zero;
        float radius = agent.Radius;
        for (int z = Math.Max(0, bz - 1); z <= Math.Min(_depth - 1, bz + 1); z++)
            for (int x = Math.Max(0, bx - 1); x <= Math.Min(_width - 1, bx + 1); x++)
                for (int i = _head[z * _width + x]; i >= 0; i = _next[i])
                {
                    if (i == self) continue;
                    float reach = radius + _radius[i];
                    float dx = p.X - _position[i].X, dz = p.Z - _position[i].Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= reach * reach) continue;
                    float d = MathF.Sqrt(d2);
                    if (d < 1e-4f)
                    {
                        // Two agents on one spot: part them along a direction fixed by their order.
                        float angle = (self * 0.618034f + i * 0.381966f) * MathF.Tau;
                        push += new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * reach * 0.5f;
                        continue;
                    }
                    push += new Vector3(dx, 0, dz) / d * ((reach - d) * 0.5f);
                }
        return push;
    }

    private int BucketOf(Vector3 p)
    {
        int bx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _bucket), 0, _width - 1);
        int bz = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _bucket), 0, _depth - 1);
        return bz * _width + bx;
    }
}
