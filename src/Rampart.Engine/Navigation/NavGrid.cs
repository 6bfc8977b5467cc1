using System.Numerics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// The baked walkable grid: square cells on the XZ plane, each walkable or not, with the height of its ground and the
/// connected region it belongs to. Cell (x, z) covers [Origin.X + x × CellSize, + CellSize) and the same in Z.
/// </summary>
public sealed class NavGrid
{
    internal NavGrid(Vector2 origin, float cellSize, int width, int depth)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Walkable = new bool[width * depth];
        Height = new float[width * depth];
        Region = new int[width * depth];
    }

    /// <summary>World X and Z of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Edge of a cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    /// <summary>Largest height step between neighbouring cells that an agent walks over, world units.</summary>
    public float MaxClimb { get; internal set; } = 0.4f;

    internal bool[] Walkable { get; }

    internal float[] Height { get; }

    internal int[] Region { get; }

    /// <summary>How many cells are walkable.</summary>
    public int WalkableCount { get; internal set; }

    public int CellCount => Width * Depth;

    /// <summary>The cell holding a world point, or −1 outside the grid.</summary>
    public int CellAt(Vector3 point)
    {
        int x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        return x < 0 || z < 0 || x >= Width || z >= Depth ? -1 : z * Width + x;
    }

    /// <summary>Whether the point lies over a walkable cell.</summary>
    public bool IsWalkableAt(Vector3 point)
    {
        int cell = CellAt(point);
        return cell >= 0 && Walkable[cell];
    }

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CenterOf(int cell)
    {
        int x = cell % Width, z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Height[cell], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>Ground height at a point over a walkable cell (the cell's height), or the point's own height.</summary>
    public float GroundAt(Vector3 point)
    {
        int cell = CellAt(point);
        return cell >= 0 && Walkable[cell] ? Height[cell] : point.Y;
    }

    /// <summary>Whether the straight segment between two points crosses walkable cells only (any cell it touches counts).</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        float fx = (from.X - Origin.X) / CellSize, fz = (from.Z - Origin.Y) / CellSize;
        float tx = (to.X - Origin.X) / CellSize, tz = (to.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int endX = (int)MathF.Floor(tx), endZ = (int)MathF.Floor(tz);
        if (!WalkableCell(x, z)) return false;
        float previous = Height[z * Width + x];
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (dx > 0 ? (x + 1 - fx) : (fx - x)) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (dz > 0 ? (z + 1 - fz) : (fz - z)) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, so the line never squeezes between two blocked cells.
                if (!WalkableCell(x + stepX, z) || !WalkableCell(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!WalkableCell(x, z)) return false;
            float height = Height[z * Width + x];
            if (MathF.Abs(height - previous) > MaxClimb) return false;
            previous = height;
        }
        return true;
    }

    /// <summary>
    /// The nearest point over a walkable cell within <paramref name="maxDistance"/> of the point (distance in 3D, to the
    /// cell's ground); false when there is none.
    /// </summary>
    public bool TryNearest(Vector3 point, float maxDistance, out Vector3 nearest, out int cell)
    {
        nearest = point;
        cell = -1;
        if (!(maxDistance >= 0f) || WalkableCount == 0) return false;
        int cx = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1f, Math.Max(Width, Depth) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1f);
        float best = maxDistance * maxDistance;
        float inset = CellSize * 1e-3f;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring are at least (ring − 1) cells away: stop once that is beyond the best found.
            float ringDistance = MathF.Max(0, ring - 1) * CellSize;
            if (ringDistance * ringDistance > best) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : Math.Max(1, 2 * ring))
                {
                    if (x < 0 || x >= Width) continue;
                    int c = z * Width + x;
                    if (!Walkable[c]) continue;
                    // The upper edges belong to the next cell: stay a hair inside.
                    float minX = Origin.X + x * CellSize, maxX = minX + CellSize - inset;
                    float minZ = Origin.Y + z * CellSize, maxZ = minZ + CellSize - inset;
                    var p = new Vector3(Math.Clamp(point.X, minX, maxX), Height[c], Math.Clamp(point.Z, minZ, maxZ));
                    float d = Vector3.DistanceSquared(p, point);
                    if (d <= best)
                    {
                        best = d;
                        nearest = p;
                        cell = c;
                    }
                }
            }
        }
        return cell >= 0;
    }

    internal bool WalkableCell(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && Walkable[z * Width + x];

    /// <summary>Whether an agent steps from one walkable cell to a neighbouring walkable one (no cliff between them).</summary>
    internal bool Steps(int from, int to) => MathF.Abs(Height[from] - Height[to]) <= MaxClimb;
}
