using System.Numerics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// A spatial hash of the agents over the grid's area, rebuilt each frame, so that each agent only looks at the agents
/// in the buckets around it when it keeps its distance.
/// </summary>
/// <remarks>
/// The agents are copied in bucket by bucket (the buckets row after row; in a bucket, the later agents first), so the
/// three buckets of a row around an agent are one run of neighbours read straight through: a packed crowd, where each
/// agent looks at some forty others, reads them in a few cache lines instead of one agent's line each. The order the
/// pushes are summed in stays that of the buckets, so the sums come out the same to the bit.
/// </remarks>
internal sealed class AgentHash
{
    /// <summary>What a neighbour's distance test reads, side by side.</summary>
    private struct Neighbour
    {
        public float X, Z, Radius;
        public int Agent;
    }

    private int[] _start = Array.Empty<int>();
    private int[] _bucketOf = Array.Empty<int>();
    // Positions by agent (for the agent asking), and the neighbours in bucket order.
    private Vector3[] _position = Array.Empty<Vector3>();
    private Neighbour[] _sorted = Array.Empty<Neighbour>();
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
        int buckets = _width * _depth;
        if (_start.Length < buckets + 1) _start = new int[buckets + 1];
        Array.Clear(_start, 0, buckets + 1);
        int count = agents.Count;
        if (_position.Length < count)
        {
            int size = Math.Max(count, _position.Length * 2);
            _bucketOf = new int[size];
            _position = new Vector3[size];
            _sorted = new Neighbour[size];
            _agents = new NavAgent[size];
        }
        for (int i = 0; i < count; i++)
        {
            var agent = agents[i];
            var p = agent.Transform.Position;
            _position[i] = p;
            _agents[i] = agent;
            int b = BucketOf(p);
            _bucketOf[i] = b;
            _start[b + 1]++;
        }
        // Where each bucket's run begins; then the agents go in from the last, so each run holds the later ones first.
        for (int b = 0; b < buckets; b++) _start[b + 1] += _start[b];
        for (int i = count - 1; i >= 0; i--)
        {
            int b = _bucketOf[i];
            int at = _start[b]++;
            var p = _position[i];
            _sorted[at] = new Neighbour { X = p.X, Z = p.Z, Radius = agents[i].Radius, Agent = i };
        }
        // Placing moved every bucket's start to its end, which is the next bucket's start: shift them back.
        for (int b = buckets; b > 0; b--) _start[b] = _start[b - 1];
        _start[0] = 0;
    }

    /// <summary>How far the agent should move to clear the agents it overlaps (sum of overlaps, world units, XZ).</summary>
    public Vector3 Separation(NavAgent agent)
    {
        int self = agent.Index;
        var p = self >= 0 && self < _agents.Length && _agents[self] == agent ? _position[self] : agent.Transform.Position;
        int bx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _bucket), 0, _width - 1);
        int bz = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _bucket), 0, _depth - 1);
        float pushX = 0f, pushZ = 0f;
        float radius = agent.Radius;
        int x0 = Math.Max(0, bx - 1), x1 = Math.Min(_width - 1, bx + 1);
        var sorted = _sorted;
        for (int z = Math.Max(0, bz - 1); z <= Math.Min(_depth - 1, bz + 1); z++)
        {
            // The row's three buckets lie one after the other.
            int end = _start[z * _width + x1 + 1];
            for (int k = _start[z * _width + x0]; k < end; k++)
            {
                ref readonly var other = ref sorted[k];
                int i = other.Agent;
                if (i == self) continue;
                float reach = radius + other.Radius;
                float dx = p.X - other.X, dz = p.Z - other.Z;
                float d2 = dx * dx + dz * dz;
                float d = MathF.Sqrt(d2);
                if (d < 1e-4f && d2 < reach * reach)
                {
                    // Two agents on one spot: part them along a direction fixed by their order.
                    float angle = (self * 0.618034f + i * 0.381966f) * MathF.Tau;
                    var apart = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * reach * 0.5f;
                    pushX += apart.X;
                    pushZ += apart.Z;
                    continue;
                }
                // Every neighbour is summed, without a branch on whether it overlaps (a packed crowd's overlaps come
                // and go too unevenly to guess): one that does not adds a zero, which leaves the sum as it was, to the
                // bit. One that does is never nearer than the parting distance above, so the divisor is its distance.
                float share = MathF.Max((reach - d) * 0.5f, 0f);
                float over = MathF.Max(d, 1e-4f);
                pushX += dx / over * share;
                pushZ += dz / over * share;
            }
        }
        return new Vector3(pushX, 0f, pushZ);
    }

    private int BucketOf(Vector3 p)
    {
        int bx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _bucket), 0, _width - 1);
        int bz = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _bucket), 0, _depth - 1);
        return bz * _width + bx;
    }
}
