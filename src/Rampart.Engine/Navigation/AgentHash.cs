using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// A spatial hash of the agents over the grid's area, rebuilt each frame, so that each agent only looks at the agents
/// in the buckets around it when it keeps its distance. All the agents' pushes are worked out at once, from the poses
/// as the frame found them, before any agent moves.
/// </summary>
/// <remarks>
/// The agents are copied in bucket by bucket (the buckets row after row; in a bucket, the later agents first), a
/// column per figure, so the three buckets of a row around an agent are one run of neighbours read straight through.
/// The agents of one bucket share those runs: they go through them together, an agent in each lane of the processor's
/// wide registers, so a packed crowd, where a bucket holds several agents and each looks at some forty others, reads
/// each neighbour once per bucket rather than once per agent. Each agent still sums its pushes one after the other in
/// the order of the buckets, so the sums come out the same to the bit as one agent and one neighbour at a time.
/// </remarks>
internal sealed class AgentHash
{
    /// <summary>Agents of a bucket that go through their neighbours together, and the room left after the last agent so that a bucket's agents may be read as a whole register.</summary>
    private static readonly int Lanes = Vector256<float>.Count;

    private int[] _start = Array.Empty<int>();
    private int[] _bucketOf = Array.Empty<int>();
    private Vector3[] _position = Array.Empty<Vector3>();
    // The agents in bucket order: where they stand, their radii and their places in the agents' list.
    private float[] _x = Array.Empty<float>();
    private float[] _z = Array.Empty<float>();
    private float[] _radius = Array.Empty<float>();
    private int[] _agent = Array.Empty<int>();
    // The pushes by place in the agents' list.
    private Vector3[] _push = Array.Empty<Vector3>();
    private int _count, _width, _depth;
    private float _bucket;
    private Vector2 _origin;

    /// <summary>Takes one agent and one neighbour at a time even where the processor could take a bucket's agents together; the sums are the same either way.</summary>
    public bool OneAtATime { get; set; } = !Vector256.IsHardwareAccelerated;

    /// <summary>Other agents looked at in the last <see cref="Separate"/>, all agents together.</summary>
    public long NeighboursLookedAt { get; private set; }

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
        _count = count;
        if (_position.Length < count)
        {
            int size = Math.Max(count, _position.Length * 2);
            _bucketOf = new int[size];
            _position = new Vector3[size];
            _push = new Vector3[size];
            _x = new float[size + Lanes];
            _z = new float[size + Lanes];
            _radius = new float[size + Lanes];
            _agent = new int[size + Lanes];
        }
        for (int i = 0; i < count; i++)
        {
            var agent = agents[i];
            var p = agent.Pose.Position;
            _position[i] = p;
            int b = BucketOf(p);
            _bucketOf[i] = b;
            _start[b + 1]++;
        }
        // Where each bucket's run begins; then the agents go in from the last, so each run holds the later ones first.
        for (int b = 0; b < buckets; b++) _start[b + 1] += _start[b];
        for (int i = count - 1; i >= 0; i--)
        {
            int at = _start[_bucketOf[i]]++;
            var p = _position[i];
            _x[at] = p.X;
            _z[at] = p.Z;
            _radius[at] = agents[i].Radius;
            _agent[at] = i;
        }
        // Placing moved every bucket's start to its end, which is the next bucket's start: shift them back.
        for (int b = buckets; b > 0; b--) _start[b] = _start[b - 1];
        _start[0] = 0;
    }

    /// <summary>Works out every agent's push from the poses of the last <see cref="Build"/>.</summary>
    public void Separate()
    {
        long looked = 0;
        if (OneAtATime)
        {
            for (int k = 0; k < _count; k++) _push[_agent[k]] = SeparationOneAtATime(k, ref looked);
        }
        else
        {
            // The agents of one bucket have the same buckets around them: they go through their neighbours together.
            int buckets = _width * _depth;
            for (int b = 0; b < buckets; b++)
            {
                int first = _start[b], last = _start[b + 1];
                for (int g = first; g < last; g += Lanes) SeparateTogether(g, Math.Min(Lanes, last - g), ref looked);
            }
        }
        // Each agent's own bucket holds the agent itself.
        NeighboursLookedAt = looked - _count;
    }

    /// <summary>How far the agent at this place in the agents' list should move to clear the agents it overlaps (sum of overlaps, world units, XZ), as of the last <see cref="Separate"/>.</summary>
    public Vector3 Push(int agent) => _push[agent];

    private Vector3 SeparationOneAtATime(int slot, ref long looked)
    {
        int self = _agent[slot];
        float px = _x[slot], pz = _z[slot], radius = _radius[slot];
        Rows(self, out int x0, out int x1, out int z0, out int z1);
        float pushX = 0f, pushZ = 0f;
        for (int z = z0; z <= z1; z++)
        {
            // The row's three buckets lie one after the other.
            int begin = _start[z * _width + x0], end = _start[z * _width + x1 + 1];
            looked += end - begin;
            for (int k = begin; k < end; k++)
            {
                int i = _agent[k];
                if (i == self) continue;
                float reach = radius + _radius[k];
                float dx = px - _x[k], dz = pz - _z[k];
                float d2 = dx * dx + dz * dz;
                float d = MathF.Sqrt(d2);
                if (d < 1e-4f && d2 < reach * reach)
                {
                    Part(self, i, reach, ref pushX, ref pushZ);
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

    /// <summary>
    /// The pushes of up to <see cref="Lanes"/> agents of one bucket (from the slot <paramref name="first"/> on), a lane
    /// each: every lane goes through the same neighbours in the same order as <see cref="SeparationOneAtATime"/> and
    /// works each push out by the same operations, so each agent's sum is the same to the bit. A lane's own agent adds
    /// a zero, which leaves its sum as it was.
    /// </summary>
    private void SeparateTogether(int first, int count, ref long looked)
    {
        Rows(_agent[first], out int x0, out int x1, out int z0, out int z1);
        var x = Vector256.LoadUnsafe(ref _x[0], (nuint)first);
        var z = Vector256.LoadUnsafe(ref _z[0], (nuint)first);
        var r = Vector256.LoadUnsafe(ref _radius[0], (nuint)first);
        var ids = Vector256.LoadUnsafe(ref _agent[0], (nuint)first);
        var half = Vector256.Create(0.5f);
        var least = Vector256.Create(1e-4f);
        var pushX = Vector256<float>.Zero;
        var pushZ = Vector256<float>.Zero;
        ref float xs = ref _x[0];
        ref float zs = ref _z[0];
        ref float radii = ref _radius[0];
        ref int agents = ref _agent[0];
        int seen = 0;
        for (int row = z0; row <= z1; row++)
        {
            int begin = _start[row * _width + x0], end = _start[row * _width + x1 + 1];
            seen += end - begin;
            for (int k = begin; k < end; k++)
            {
                int other = Unsafe.Add(ref agents, k);
                var dx = x - Vector256.Create(Unsafe.Add(ref xs, k));
                var dz = z - Vector256.Create(Unsafe.Add(ref zs, k));
                var reach = r + Vector256.Create(Unsafe.Add(ref radii, k));
                var d2 = dx * dx + dz * dz;
                var d = Vector256.Sqrt(d2);
                var share = Vector256.Max((reach - d) * half, Vector256<float>.Zero);
                var over = Vector256.Max(d, least);
                var stepX = dx / over * share;
                var stepZ = dz / over * share;
                var own = Vector256.Equals(ids, Vector256.Create(other)).AsSingle();
                var onSpot = Vector256.AndNot(Vector256.LessThan(d, least) & Vector256.LessThan(d2, reach * reach), own);
                if (onSpot.ExtractMostSignificantBits() != 0) Part(ids, other, reach, onSpot, ref stepX, ref stepZ);
                pushX += Vector256.AndNot(stepX, own);
                pushZ += Vector256.AndNot(stepZ, own);
            }
        }
        looked += (long)seen * count;
        for (int lane = 0; lane < count; lane++)
            _push[_agent[first + lane]] = new Vector3(pushX.GetElement(lane), 0f, pushZ.GetElement(lane));
    }

    /// <summary>The lanes whose agent stands on the same spot as the neighbour take the parting push instead.</summary>
    private static void Part(Vector256<int> ids, int other, Vector256<float> reach, Vector256<float> onSpot, ref Vector256<float> stepX, ref Vector256<float> stepZ)
    {
        uint lanes = onSpot.ExtractMostSignificantBits();
        while (lanes != 0)
        {
            int lane = BitOperations.TrailingZeroCount(lanes);
            lanes &= lanes - 1u;
            float partX = 0f, partZ = 0f;
            Part(ids.GetElement(lane), other, reach.GetElement(lane), ref partX, ref partZ);
            stepX = stepX.WithElement(lane, partX);
            stepZ = stepZ.WithElement(lane, partZ);
        }
    }

    /// <summary>Two agents on one spot: part them along a direction fixed by their order.</summary>
    private static void Part(int self, int other, float reach, ref float pushX, ref float pushZ)
    {
        float angle = (self * 0.618034f + other * 0.381966f) * MathF.Tau;
        var apart = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * reach * 0.5f;
        pushX += apart.X;
        pushZ += apart.Z;
    }

    /// <summary>The buckets around an agent's own: columns x0..x1 of rows z0..z1.</summary>
    private void Rows(int agent, out int x0, out int x1, out int z0, out int z1)
    {
        int b = _bucketOf[agent];
        int bx = b % _width, bz = b / _width;
        x0 = Math.Max(0, bx - 1);
        x1 = Math.Min(_width - 1, bx + 1);
        z0 = Math.Max(0, bz - 1);
        z1 = Math.Min(_depth - 1, bz + 1);
    }

    private int BucketOf(Vector3 p)
    {
        int bx = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _bucket), 0, _width - 1);
        int bz = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _bucket), 0, _depth - 1);
        return bz * _width + bx;
    }
}
