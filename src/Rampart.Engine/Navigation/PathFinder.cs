using System.Numerics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// A* on the walkable grid, 8-connected (no corner cutting), searched from the goal back towards one or more starts so
/// that agents heading for the same cell share one search. Paths are smoothed by line of sight. Its arrays are kept
/// between searches: a warm search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;
    private static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private NavGrid? _grid;
    private float[] _cost = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private int _spread = -1;
    private int _spreadResumes;
    private readonly List<(float F, int Cell)> _heap = new();
    private readonly List<int> _starts = new();
    private readonly List<int> _cells = new();

    /// <summary>Searches run since the grid was set (for tests and benchmarks).</summary>
    public int SearchCount { get; private set; }

    /// <summary>Times a search from the same goal was carried on instead of started again.</summary>
    public int ResumeCount => _spreadResumes;

    /// <summary>Forgets the last search (another search is about to use the arrays).</summary>
    public void Forget() => _spread = -1;

    public void SetGrid(NavGrid grid)
    {
        _grid = grid;
        _spread = -1;
        int n = grid.CellCount;
        if (_cost.Length < n)
        {
            _cost = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
        }
        Array.Clear(_seen);
        Array.Clear(_closed);
        _stamp = 0;
        // A search opens each cell about once: room for a quarter of the grid keeps the heap and the traced cells from
        // growing a little at a time while a crowd finds its first long paths.
        int room = Math.Max(256, n / 4);
        if (_heap.Capacity < room) _heap.Capacity = room;
        if (_cells.Capacity < 256) _cells.Capacity = 256;
    }

    /// <summary>
    /// Searches from the goal cell until every start cell of the list is reached (or the goal's region is exhausted).
    /// Afterwards <see cref="Reached"/> tells which starts were reached and <see cref="Trace"/> gives their paths.
    /// </summary>
    public void SearchFrom(int goal, List<int> starts)
    {
        var grid = _grid!;
        _starts.Clear();
        int remaining = 0;
        for (int i = 0; i < starts.Count; i++)
        {
            if (grid.Region[starts[i]] != grid.Region[goal] || _starts.Contains(starts[i])) continue;
            _starts.Add(starts[i]);
            if (!(_spread == goal && _closed[starts[i]] == _stamp)) remaining++;
        }
        if (remaining == 0 && _spread == goal) return;
        bool guided = _starts.Count <= 8;
        if (_spread == goal)
        {
            // The last search spread evenly from this same goal: carry on from where it stopped.
            _spreadResumes++;
        }
        else
        {
            SearchCount++;
            NextStamp();
            _heap.Clear();
            // Whatever happens next, the last spread is gone: its heap and its parents belong to an older stamp, and
            // carrying it on under this one would link cells to stale parents (a loop that tracing never leaves).
            _spread = -1;
            remaining = _starts.Count;
            if (remaining == 0) return;
            Open(goal, 0f, -1, guided ? Heuristic(goal) : 0f);
            // An unguided (evenly spreading) search stays valid for every start: later requests for the goal resume it.
            _spread = guided ? -1 : goal;
        }
        while (_heap.Count > 0 && remaining > 0)
        {
            int cell = Pop();
            if (_closed[cell] == _stamp) continue;
            _closed[cell] = _stamp;
            if (IsStart(cell)) remaining--;
            int x = cell % grid.Width, z = cell / grid.Width;
            float g = _cost[cell];
            for (int k = 0; k < 8; k++)
            {
                int nx = x + StepX[k], nz = z + StepZ[k];
                if (!grid.WalkableCell(nx, nz)) continue;
                if (k >= 4 && (!grid.WalkableCell(nx, z) || !grid.WalkableCell(x, nz))) continue;
                int next = nz * grid.Width + nx;
                if (_closed[next] == _stamp || !grid.Steps(cell, next)) continue;
                float cost = g + (k >= 4 ? Diagonal : 1f);
                if (_seen[next] == _stamp && cost >= _cost[next]) continue;
                Open(next, cost, cell, cost + (_spread < 0 ? Heuristic(next) : 0f));
            }
        }
    }

    /// <summary>Whether the last search reached the start cell.</summary>
    public bool Reached(int start) => _closed[start] == _stamp;

    /// <summary>
    /// The smoothed corners from a start point to a goal point after a search that reached the start's cell; the
    /// corners are written to <paramref name="corners"/> (cleared first) and end with the goal point.
    /// </summary>
    public void Trace(int startCell, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        var grid = _grid!;
        corners.Clear();
        _cells.Clear();
        for (int c = startCell; c >= 0; c = _parent[c]) _cells.Add(c);
        var anchor = start;
        for (int i = 1; i < _cells.Count; i++)
        {
            var point = i == _cells.Count - 1 ? goal : grid.CenterOf(_cells[i]);
            if (grid.LineOfSight(anchor, point)) continue;
            var corner = grid.CenterOf(_cells[i - 1]);
            corners.Add(corner);
            anchor = corner;
        }
        corners.Add(goal);
    }

    /// <summary>The walkable cell of the start's region nearest the goal cell (for a path that cannot reach the goal).</summary>
    public int NearestReachable(int start, int goal)
    {
        var grid = _grid!;
        int region = grid.Region[start];
        int gx = goal % grid.Width, gz = goal / grid.Width;
        int best = start;
        float bestDistance = float.MaxValue;
        for (int c = 0; c < grid.CellCount; c++)
        {
            if (!grid.Walkable[c] || grid.Region[c] != region) continue;
            float dx = c % grid.Width - gx, dz = c / grid.Width - gz;
            float d = dx * dx + dz * dz;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    private bool IsStart(int cell)
    {
        for (int i = 0; i < _starts.Count; i++)
            if (_starts[i] == cell) return true;
        return false;
    }

    private float Heuristic(int cell)
    {
        var grid = _grid!;
        int x = cell % grid.Width, z = cell / grid.Width;
        float best = float.MaxValue;
        for (int i = 0; i < _starts.Count; i++)
        {
            int s = _starts[i];
            if (_closed[s] == _stamp) continue;
            int dx = Math.Abs(s % grid.Width - x), dz = Math.Abs(s / grid.Width - z);
            float h = Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
            if (h < best) best = h;
        }
        return best == float.MaxValue ? 0f : best;
    }

    private void NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    private void Open(int cell, float cost, int parent, float f)
    {
        _seen[cell] = _stamp;
        _cost[cell] = cost;
        _parent[cell] = parent;
        // A cell opened again with a lower cost is pushed again; the stale entry is skipped when popped.
        _heap.Add((f, cell));
        int i = _heap.Count - 1;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heap[up].F <= _heap[i].F) break;
            (_heap[up], _heap[i]) = (_heap[i], _heap[up]);
            i = up;
        }
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        int last = _heap.Count - 1;
        _heap[0] = _heap[last];
        _heap.RemoveAt(last);
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _heap.Count && _heap[l].F < _heap[m].F) m = l;
            if (r < _heap.Count && _heap[r].F < _heap[m].F) m = r;
            if (m == i) break;
            (_heap[m], _heap[i]) = (_heap[i], _heap[m]);
            i = m;
        }
        return top;
    }
}
