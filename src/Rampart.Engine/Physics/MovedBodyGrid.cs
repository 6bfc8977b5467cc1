using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Physics;

/// <summary>
/// The colliders of kinematic bodies that moved since the last step, filed in a grid over the ground plane (X and Z)
/// so that a query tests only those near its ray or sphere. Each collider is kept with a bounding sphere around where
/// its body is now, and is filed in every cell that sphere covers. Rebuilt when the moved bodies change; building and
/// querying allocate nothing once the arrays have grown to the crowd's size.
/// </summary>
internal sealed class MovedBodyGrid
{
    /// <summary>Most cells the grid may have, whatever the spread of the bodies.</summary>
    private const int MaxCells = 1 << 16;

    private Entry[] _entries = new Entry[64];
    private int[] _stamps = new int[64];
    private int[] _marks = new int[64];
    private int[] _cellStart = new int[65];
    private int[] _filed = new int[256];
    private int[] _cursor = new int[64];
    private int _count;
    private int _stamp;
    private float _minX, _minZ, _maxX, _maxZ, _radii, _cell, _inverseCell;
    private int _filedCount = -1;
    private int _width, _depth;

    internal struct Entry
    {
        public BodyHost Host;
        public Collider Collider;
        public Vector3 Centre;
        public float Radius;
        /// <summary>A sphere or capsule as a segment and a radius where its body is now; other shapes are tested through their body.</summary>
        public RoundKind Kind;
        /// <summary>The collider's object (its layer is read at each query) and whether it is a trigger.</summary>
        public SceneObject Owner;
        public bool IsTrigger;
        public Vector3 A, B;
        public float Round;
        /// <summary>The cells the entry is filed in.</summary>
        public int X0, Z0, X1, Z1;
    }

    public int Count => _count;

    public ref readonly Entry this[int index] => ref _entries[index];

    /// <summary>Files the colliders of the moved bodies, in their order (the order queries report them in).</summary>
    public void Build(List<BodyHost> moved)
    {
        Clear();
        for (int i = 0; i < moved.Count; i++) Add(moved[i]);
        File();
    }

    /// <summary>Starts a new filing: no entries, and nothing held of the bodies filed before (they may be gone by now).</summary>
    public void Clear()
    {
        if (_count > 0) Array.Clear(_entries, 0, _count);
        _count = 0;
        _minX = _minZ = float.MaxValue;
        _maxX = _maxZ = float.MinValue;
        _radii = 0f;
        _filedCount = -1;
    }

    /// <summary>Takes in the colliders of a moved body where it is now (its query pose), after those added before it.</summary>
    public void Add(BodyHost host)
    {
        var position = host.QueryPosition;
        var rotation = host.QueryRotation;
        var colliders = host.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.Shape == null) continue;
            float radius = c.BoundRadius;
            if (!float.IsFinite(radius)) continue;
            if (_count == _entries.Length)
            {
                Array.Resize(ref _entries, _count * 2);
                Array.Resize(ref _stamps, _count * 2);
            }
            ref var e = ref _entries[_count++];
            e.Host = host;
            e.Collider = c;
            e.Centre = position;
            e.Radius = radius;
            e.Owner = c.SceneObject;
            e.IsTrigger = c.IsTrigger;
            e.Kind = RoundShapes.Describe(c.Shape, position, rotation, out e.A, out e.B, out e.Round);
            _minX = MathF.Min(_minX, position.X - radius);
            _maxX = MathF.Max(_maxX, position.X + radius);
            _minZ = MathF.Min(_minZ, position.Z - radius);
            _maxZ = MathF.Max(_maxZ, position.Z + radius);
            _radii += radius;
        }
    }

    /// <summary>Whether the entries taken in since <see cref="Clear"/> are filed in their cells.</summary>
    public bool Filed => _filedCount == _count;

    /// <summary>Files the entries taken in since <see cref="Clear"/> in the cells they cover.</summary>
    public void File()
    {
        _filedCount = _count;
        float minX = _minX, minZ = _minZ, maxX = _maxX, maxZ = _maxZ, radii = _radii;
        if (_count == 0) return;
        // Cells about two bodies across: a body sits in a few cells, a cell holds a few bodies.
        float cell = Math.Clamp(4f * radii / _count, 0.25f, 1000f);
        while (true)
        {
            _width = (int)((maxX - minX) / cell) + 1;
            _depth = (int)((maxZ - minZ) / cell) + 1;
            if ((long)_width * _depth <= Math.Min(MaxCells, Math.Max(64, 4 * _count))) break;
            cell *= 1.5f;
        }
        _minX = minX;
        _minZ = minZ;
        _cell = cell;
        _inverseCell = 1f / cell;
        int cells = _width * _depth;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.X0 = CellX(e.Centre.X - e.Radius);
            e.X1 = CellX(e.Centre.X + e.Radius);
            e.Z0 = CellZ(e.Centre.Z - e.Radius);
            e.Z1 = CellZ(e.Centre.Z + e.Radius);
            for (int z = e.Z0; z <= e.Z1; z++)
                for (int x = e.X0; x <= e.X1; x++)
                    _cellStart[z * _width + x + 1]++;
        }
        for (int i = 0; i < cells; i++) _cellStart[i + 1] += _cellStart[i];
        int total = _cellStart[cells];
        if (_filed.Length < total) _filed = new int[Math.Max(total, _filed.Length * 2)];
        if (_cursor.Length < cells) _cursor = new int[Math.Max(cells, _cursor.Length * 2)];
        Array.Copy(_cellStart, _cursor, cells);
        // Entries in ascending order, so every cell lists its entries in the moved bodies' order.
        for (int i = 0; i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            for (int z = e.Z0; z <= e.Z1; z++)
                for (int x = e.X0; x <= e.X1; x++)
                    _filed[_cursor[z * _width + x]++] = i;
        }
    }

    private int CellX(float x) => Math.Clamp((int)((x - _minX) * _inverseCell), 0, _width - 1);

    private int CellZ(float z) => Math.Clamp((int)((z - _minZ) * _inverseCell), 0, _depth - 1);

    /// <summary>Entries filed in one cell, in the moved bodies' order.</summary>
    public ReadOnlySpan<int> Cell(int x, int z)
    {
        int cell = z * _width + x;
        return new ReadOnlySpan<int>(_filed, _cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]);
    }

    /// <summary>True the first time a query meets the entry (an entry is filed in every cell it covers).</summary>
    public bool FirstSight(int entry)
    {
        if (_stamps[entry] == _stamp) return false;
        _stamps[entry] = _stamp;
        return true;
    }

    /// <summary>Starts a query over a box of the ground plane: the cells it covers, every entry not yet seen.</summary>
    public bool BeginBox(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        NextStamp();
        x0 = z0 = x1 = z1 = 0;
        if (_count == 0 || maxX < _minX || maxZ < _minZ || minX > _minX + _width * _cell || minZ > _minZ + _depth * _cell) return false;
        x0 = CellX(minX);
        x1 = CellX(maxX);
        z0 = CellZ(minZ);
        z1 = CellZ(maxZ);
        return true;
    }

    /// <summary>Starts a query along a ray (direction of length 1): its cells come nearest first from <see cref="RayWalk.Next"/>.</summary>
    public RayWalk BeginRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        NextStamp();
        var walk = new RayWalk { Done = true };
        if (_count == 0) return walk;
        float near = 0f, far = maxDistance;
        float maxX = _minX + _width * _cell, maxZ = _minZ + _depth * _cell;
        if (!Slab(origin.X, direction.X, _minX, maxX, ref near, ref far) || !Slab(origin.Z, direction.Z, _minZ, maxZ, ref near, ref far)) return walk;
        float px = origin.X + direction.X * near, pz = origin.Z + direction.Z * near;
        walk.X = CellX(px);
        walk.Z = CellZ(pz);
        walk.StepX = direction.X > 0f ? 1 : -1;
        walk.StepZ = direction.Z > 0f ? 1 : -1;
        walk.Width = _width;
        walk.Depth = _depth;
        walk.Enter = near;
        walk.Far = far;
        walk.DeltaX = direction.X != 0f ? _cell / MathF.Abs(direction.X) : float.PositiveInfinity;
        walk.DeltaZ = direction.Z != 0f ? _cell / MathF.Abs(direction.Z) : float.PositiveInfinity;
        walk.NextX = direction.X != 0f ? near + (_minX + (walk.X + (direction.X > 0f ? 1 : 0)) * _cell - px) / direction.X : float.PositiveInfinity;
        walk.NextZ = direction.Z != 0f ? near + (_minZ + (walk.Z + (direction.Z > 0f ? 1 : 0)) * _cell - pz) / direction.Z : float.PositiveInfinity;
        walk.Done = false;
        return walk;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float a = (min - origin) / direction, b = (max - origin) / direction;
        if (a > b) (a, b) = (b, a);
        near = MathF.Max(near, a);
        far = MathF.Min(far, b);
        return near <= far;
    }

    /// <summary>The cells a ray crosses, nearest first.</summary>
    public struct RayWalk
    {
        internal int X, Z, StepX, StepZ, Width, Depth;
        internal float Enter, Far, NextX, NextZ, DeltaX, DeltaZ;
        internal bool Done;

        /// <summary>The next cell, with the distance along the ray at which the ray enters it; false when the ray is out.</summary>
        public bool Next(out int x, out int z, out float enter)
        {
            x = X;
            z = Z;
            enter = Enter;
            if (Done) return false;
            // Step to the cell after this one for the next call.
            float next = MathF.Min(NextX, NextZ);
            if (NextX <= NextZ)
            {
                X += StepX;
                NextX += DeltaX;
            }
            else
            {
                Z += StepZ;
                NextZ += DeltaZ;
            }
            Enter = next;
            if (!(next <= Far) || float.IsInfinity(next) || X < 0 || X >= Width || Z < 0 || Z >= Depth) Done = true;
            return true;
        }
    }

    /// <summary>Puts entries found by one query (each once) back in the moved bodies' order.</summary>
    public void Order(List<int> found)
    {
        if (found.Count < 32)
        {
            found.Sort();
            return;
        }
        // Many: mark them and read them off in order, cheaper than sorting.
        if (_marks.Length < _entries.Length) _marks = new int[_entries.Length];
        int low = int.MaxValue, high = -1, mark = _stamp;
        for (int i = 0; i < found.Count; i++)
        {
            int index = found[i];
            _marks[index] = mark;
            low = Math.Min(low, index);
            high = Math.Max(high, index);
        }
        found.Clear();
        for (int index = low; index <= high; index++)
            if (_marks[index] == mark) found.Add(index);
    }

    /// <summary>Starts a query: every entry counts as not yet seen.</summary>
    private void NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            Array.Clear(_marks);
            _stamp = 1;
        }
    }
}
