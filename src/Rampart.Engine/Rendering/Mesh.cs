using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// Triangles with normals and texture coordinates, in the game's left-handed space (front faces wind clockwise when
/// seen from the front). Uploaded to the graphics card once, on first draw; change <see cref="Version"/> after editing.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and uvs must be of one length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': indices must come in threes");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} is outside the {positions.Length} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId);
        RecalculateBounds();
    }

    public string Name { get; }

    /// <summary>Identity of the mesh for the renderer's upload cache.</summary>
    public int Id { get; }

    /// <summary>Bumped after an edit so the renderer uploads again.</summary>
    public int Version { get; private set; }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest corner of the local bounding box.</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Largest corner of the local bounding box.</summary>
    public Vector3 BoundsMax { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
        lock (this) _levels = null;
    }

    /// <summary>Levels of detail a mesh can be drawn at: 0 is the mesh itself; each further level has fewer segments round its curves (<see cref="DetailSegments"/>).</summary>
    public const int DetailLevels = 4;

    // Builds the mesh at a coarser level (1 or 2), or returns null when that level is no different.
    private Func<int, Mesh?>? _coarser;
    private Mesh?[]? _levels;

    /// <summary>Segments round a full turn of the round primitives at each level of detail.</summary>
    public static readonly int[] DetailSegments = { 24, 12, 8, 6 };

    /// <summary>Rings from pole to pole of the sphere at each level of detail.</summary>
    public static readonly int[] DetailRings = { 16, 8, 6, 4 };

    /// <summary>Rings of each end of the capsule at each level of detail.</summary>
    public static readonly int[] DetailCapRings = { 8, 4, 3, 2 };

    /// <summary>
    /// How far, at most, the surface at a level of detail strays from a full circle, as a fraction of the circle's
    /// radius: the sagitta of one segment.
    /// </summary>
    public static float DetailError(int level) => 1f - MathF.Cos(MathF.PI / DetailSegments[Math.Clamp(level, 0, DetailLevels - 1)]);

    /// <summary>Whether the mesh has coarser levels of detail (round primitives and merges of them).</summary>
    public bool HasDetailLevels => _coarser != null;

    /// <summary>Radius of the largest round part in the mesh's own units, which its coarser levels bend least well; 0 without levels.</summary>
    public float CurveRadius { get; private set; }

    /// <summary>
    /// Gives the mesh coarser levels of detail, built on first use by <paramref name="coarser"/> (null: that level is
    /// the mesh itself); <paramref name="curveRadius"/> is the radius of its largest round part.
    /// </summary>
    public Mesh WithDetailLevels(Func<int, Mesh?> coarser, float curveRadius)
    {
        _coarser = coarser;
        CurveRadius = curveRadius;
        return this;
    }

    /// <summary>The largest radius of a round part in a mesh placed by a matrix (row vectors): its curve radius times the placement's largest scale.</summary>
    internal static float PlacedCurveRadius(Mesh mesh, in Matrix4x4 place)
    {
        float x = new Vector3(place.M11, place.M12, place.M13).Length();
        float y = new Vector3(place.M21, place.M22, place.M23).Length();
        float z = new Vector3(place.M31, place.M32, place.M33).Length();
        return mesh.CurveRadius * MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>The mesh at a level of detail (0 full; higher levels coarser): the mesh itself when it has no coarser form.</summary>
    public Mesh AtDetail(int level)
    {
        if (level <= 0 || _coarser == null) return this;
        level = Math.Min(level, DetailLevels - 1);
        lock (this)
        {
            _levels ??= new Mesh?[DetailLevels];
            return _levels[level] ??= _coarser(level) ?? this;
        }
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    // Shared primitives, built once: a cube of side 1, a plane of 10 × 10 facing up, a sphere of diameter 1,
    // a cylinder and a cone of diameter 1 and height 2 (Y from −1 to 1), a capsule of diameter 1 and height 2.
    private static readonly Lazy<Mesh> CubeMesh = new(() => MeshBuilder.Box("Cube", Vector3.One));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MeshBuilder.Plane("Plane", 10f, 10f, 10));
    // The round ones have coarser levels of detail with fewer segments and rings (DetailSegments, DetailRings).
    private static readonly Lazy<Mesh> SphereMesh = new(() => MeshBuilder.Sphere("Sphere", 0.5f, DetailSegments[0], DetailRings[0])
        .WithDetailLevels(level => MeshBuilder.Sphere($"Sphere~{level}", 0.5f, DetailSegments[level], DetailRings[level]), 0.5f));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MeshBuilder.Cylinder("Cylinder", 0.5f, 0.5f, 2f, DetailSegments[0])
        .WithDetailLevels(level => MeshBuilder.Cylinder($"Cylinder~{level}", 0.5f, 0.5f, 2f, DetailSegments[level]), 0.5f));
    private static readonly Lazy<Mesh> ConeMesh = new(() => MeshBuilder.Cylinder("Cone", 0.5f, 0f, 2f, DetailSegments[0])
        .WithDetailLevels(level => MeshBuilder.Cylinder($"Cone~{level}", 0.5f, 0f, 2f, DetailSegments[level]), 0.5f));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MeshBuilder.Capsule("Capsule", 0.5f, 2f, DetailSegments[0], DetailCapRings[0])
        .WithDetailLevels(level => MeshBuilder.Capsule($"Capsule~{level}", 0.5f, 2f, DetailSegments[level], DetailCapRings[level]), 0.5f));

    public static Mesh Cube => CubeMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;
    public static Mesh Cone => ConeMesh.Value;
    public static Mesh Capsule => CapsuleMesh.Value;

    public override string ToString() => Name;
}

/// <summary>Builds small procedural meshes: boxes, planes, spheres, cylinders and cones, capsules, and merges of them.</summary>
public static class MeshBuilder
{
    private sealed class Parts
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            U.Add(uv);
            return P.Count - 1;
        }

        /// <summary>A triangle facing the given outward direction, wound clockwise seen from outside.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var normal = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // Left-handed space, clockwise seen from the front: the cross product of the edges (b − a) × (c − a)
            // then points out of the front face, towards the viewer.
            if (Vector3.Dot(normal, outward) >= 0f) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var m = new Parts();
        var h = size / 2f;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            var c = n * h;
            var ea = a * h;
            var eb = b * h;
            int v0 = m.Vertex(c - ea - eb, n, new Vector2(0, 0));
            int v1 = m.Vertex(c + ea - eb, n, new Vector2(1, 0));
            int v2 = m.Vertex(c + ea + eb, n, new Vector2(1, 1));
            int v3 = m.Vertex(c - ea + eb, n, new Vector2(0, 1));
            m.Triangle(v0, v1, v2, n);
            m.Triangle(v0, v2, v3, n);
        }
        return m.Build(name);
    }

    /// <summary>A flat grid in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(string name, float width, float depth, int divisions)
    {
        var m = new Parts();
        divisions = Math.Max(1, divisions);
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                m.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                m.Triangle(a, b, d, Vector3.UnitY);
                m.Triangle(a, d, c, Vector3.UnitY);
            }
        return m.Build(name);
    }

    /// <summary>A flat round disc in the XZ plane facing up, centred on the origin: a fan of <paramref name="segments"/> triangles.</summary>
    public static Mesh Disc(string name, float radius, int segments)
    {
        var m = new Parts();
        // A cylinder's cap on its own.
        AddCap(m, 0f, radius, Vector3.UnitY, Math.Max(3, segments));
        return m.Build(name);
    }

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int segments, int rings)
    {
        var m = new Parts();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(m, segments, rings);
        return m.Build(name);
    }

    /// <summary>A cylinder (or cone, with a top radius of 0) along Y, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        var m = new Parts();
        float y0 = -height / 2f, y1 = height / 2f;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            m.Vertex(dir * bottomRadius + new Vector3(0, y0, 0), n, new Vector2(s / (float)segments, 0));
            m.Vertex(dir * topRadius + new Vector3(0, y1, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            var mid = (m.P[a] + m.P[d]) / 2f;
            var outward = new Vector3(mid.X, 0, mid.Z);
            m.Triangle(a, c, d, outward);
            m.Triangle(a, d, b, outward);
        }
        AddCap(m, y0, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0f) AddCap(m, y1, topRadius, Vector3.UnitY, segments);
        return m.Build(name);
    }

    /// <summary>
    /// A flat-sided prism: a convex polygon of <paramref name="corners"/> in the XY plane, in either winding, extruded
    /// along Z over <paramref name="depth"/> centred on the origin. With <paramref name="openLastSide"/> the side from the
    /// last corner back to the first is left out, for a piece whose that face lies inside another one (a saw's tooth on
    /// its disc): two triangles fewer that would never be seen.
    /// </summary>
    public static Mesh Prism(string name, ReadOnlySpan<Vector2> corners, float depth, bool openLastSide = false)
    {
        if (corners.Length < 3) throw new ArgumentException($"mesh '{name}': a prism needs at least three corners");
        var m = new Parts();
        float z = depth / 2f;
        var centre = Vector2.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(0f, 0f, side);
            int first = m.P.Count;
            foreach (var c in corners) m.Vertex(new Vector3(c.X, c.Y, side * z), n, new Vector2(c.X - centre.X + 0.5f, c.Y - centre.Y + 0.5f));
            for (int k = 1; k + 1 < corners.Length; k++) m.Triangle(first, first + k, first + k + 1, n);
        }
        int sides = openLastSide ? corners.Length - 1 : corners.Length;
        for (int k = 0; k < sides; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % corners.Length];
            var edge = b - a;
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, (a + b) / 2f - centre) < 0f) outward = -outward;
            var n = Vector3.Normalize(new Vector3(outward, 0f));
            int v0 = m.Vertex(new Vector3(a, -z), n, new Vector2(0, 0));
            int v1 = m.Vertex(new Vector3(b, -z), n, new Vector2(1, 0));
            int v2 = m.Vertex(new Vector3(b, z), n, new Vector2(1, 1));
            int v3 = m.Vertex(new Vector3(a, z), n, new Vector2(0, 1));
            m.Triangle(v0, v1, v2, n);
            m.Triangle(v0, v2, v3, n);
        }
        return m.Build(name);
    }

    /// <summary>A capsule along Y centred on the origin: a cylinder with half-spheres at both ends.</summary>
    public static Mesh Capsule(string name, float radius, float height, int segments, int capRings)
    {
        var m = new Parts();
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r <= capRings ? MathF.PI / 2f * r / capRings : MathF.PI / 2f + MathF.PI / 2f * (r - capRings - 1) / capRings;
            float yOffset = r <= capRings ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Vertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        AddGridTriangles(m, segments, rings);
        return m.Build(name);
    }

    /// <summary>One mesh from several, each placed by a matrix (row vectors), for models made of primitives. Its levels of detail merge the pieces' own.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Place)[] pieces) => Merge(name, pieces, solid: false);

    /// <summary>
    /// <see cref="Merge(string, ValueTuple{Mesh, Matrix4x4}[])"/> for pieces that are closed solids: at every level of
    /// detail, the triangles of a piece that lie wholly inside another piece that is convex (a ball, a box, a capsule,
    /// a cylinder) are left out, since nothing ever sees them (a limb's end sunk in its hand or foot).
    /// </summary>
    public static Mesh MergeSolid(string name, params (Mesh Mesh, Matrix4x4 Place)[] pieces) => Merge(name, pieces, solid: true);

    private static Mesh Merge(string name, (Mesh Mesh, Matrix4x4 Place)[] pieces, bool solid)
    {
        var merged = MergeOnce(name, pieces, solid);
        bool rounded = false;
        float curve = 0f;
        foreach (var (mesh, place) in pieces)
        {
            rounded |= mesh.HasDetailLevels;
            curve = MathF.Max(curve, Mesh.PlacedCurveRadius(mesh, place));
        }
        if (!rounded) return merged;
        var kept = ((Mesh Mesh, Matrix4x4 Place)[])pieces.Clone();
        return merged.WithDetailLevels(level =>
        {
            var coarse = new (Mesh Mesh, Matrix4x4 Place)[kept.Length];
            for (int i = 0; i < kept.Length; i++) coarse[i] = (kept[i].Mesh.AtDetail(level), kept[i].Place);
            return MergeOnce($"{name}~{level}", coarse, solid);
        }, curve);
    }

    private static Mesh MergeOnce(string name, (Mesh Mesh, Matrix4x4 Place)[] pieces, bool solid)
    {
        var m = new Parts();
        if (!solid)
        {
            foreach (var (mesh, place) in pieces)
            {
                int offset = m.P.Count;
                for (int i = 0; i < mesh.Positions.Length; i++)
                    m.Vertex(Vector3.Transform(mesh.Positions[i], place), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], place)), mesh.Uvs[i]);
                bool mirrored = place.GetDeterminant() < 0f;
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                {
                    m.I.Add(offset + mesh.Indices[i]);
                    m.I.Add(offset + mesh.Indices[mirrored ? i + 2 : i + 1]);
                    m.I.Add(offset + mesh.Indices[mirrored ? i + 1 : i + 2]);
                }
            }
            return m.Build(name);
        }
        // Solid pieces: each keeps only its triangles outside the others, and the corners those use.
        var hulls = Array.ConvertAll(pieces, p => ConvexHull(p.Mesh, p.Place));
        var at = new Dictionary<int, int>();
        for (int piece = 0; piece < pieces.Length; piece++)
        {
            var (mesh, place) = pieces[piece];
            at.Clear();
            bool mirrored = place.GetDeterminant() < 0f;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[mirrored ? i + 2 : i + 1], c = mesh.Indices[mirrored ? i + 1 : i + 2];
                if (Buried(hulls, piece, Vector3.Transform(mesh.Positions[a], place), Vector3.Transform(mesh.Positions[b], place), Vector3.Transform(mesh.Positions[c], place))) continue;
                foreach (int v in new[] { a, b, c })
                {
                    if (!at.TryGetValue(v, out int into))
                        at[v] = into = m.Vertex(Vector3.Transform(mesh.Positions[v], place), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], place)), mesh.Uvs[v]);
                    m.I.Add(into);
                }
            }
        }
        return m.Build(name);
    }

    private static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X * 1e5f) / 1e5f, MathF.Round(p.Y * 1e5f) / 1e5f, MathF.Round(p.Z * 1e5f) / 1e5f);

    /// <summary>Margin, in the merged mesh's units, by which a point must lie inside every face of a solid to count as buried in it.</summary>
    private const float BuriedMargin = 1e-4f;

    /// <summary>Whether a triangle lies wholly inside one of the other pieces (a convex solid holds every triangle whose three corners it holds).</summary>
    private static bool Buried(Vector4[]?[] hulls, int piece, Vector3 a, Vector3 b, Vector3 c)
    {
        for (int other = 0; other < hulls.Length; other++)
            if (other != piece && hulls[other] is { } planes && Inside(planes, a) && Inside(planes, b) && Inside(planes, c)) return true;
        return false;
    }

    private static bool Inside(Vector4[] planes, Vector3 p)
    {
        foreach (var plane in planes)
            if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) - plane.W > -BuriedMargin) return false;
        return true;
    }

    /// <summary>The outward face planes (normal, offset) of a placed mesh when it is a closed convex solid; null otherwise.</summary>
    private static Vector4[]? ConvexHull(Mesh mesh, in Matrix4x4 place)
    {
        var points = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < points.Length; i++) points[i] = Vector3.Transform(mesh.Positions[i], place);
        bool mirrored = place.GetDeterminant() < 0f;
        var planes = new List<Vector4>();
        float size = 0f;
        foreach (var p in points) size = MathF.Max(size, p.Length());
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = points[mesh.Indices[i]];
            var b = points[mesh.Indices[mirrored ? i + 2 : i + 1]];
            var c = points[mesh.Indices[mirrored ? i + 1 : i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            planes.Add(new Vector4(n, Vector3.Dot(n, a)));
        }
        if (planes.Count < 4) return null;
        // Closed: every edge between two corners is gone along once each way (corners told apart by where they are,
        // as a seam repeats them).
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = points[mesh.Indices[i]];
            var b = points[mesh.Indices[mirrored ? i + 2 : i + 1]];
            var c = points[mesh.Indices[mirrored ? i + 1 : i + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Snap(from), Snap(to));
                var back = (key.Item2, key.Item1);
                if (edges.TryGetValue(back, out int open) && open > 0) edges[back] = open - 1;
                else edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var count in edges.Values)
            if (count != 0) return null;
        // Convex and closed: every corner on or behind every face (a flat or open mesh fails: some face has corners in front).
        float tolerance = 1e-4f * MathF.Max(size, 1e-3f);
        foreach (var plane in planes)
            foreach (var p in points)
                if (Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) - plane.W > tolerance) return null;
        return planes.ToArray();
    }

    private static void AddGridTriangles(Parts m, int segments, int rings)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = m.N[a] + m.N[b] + m.N[c] + m.N[d];
                if (r > 0) m.Triangle(a, b, d, outward);
                if (r < rings - 1) m.Triangle(a, d, c, outward);
            }
    }

    private static void AddCap(Parts m, float y, float radius, Vector3 normal, int segments)
    {
        int centre = m.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = m.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            m.Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), normal,
                new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
        }
        for (int s = 0; s < segments; s++) m.Triangle(centre, first + s, first + s + 1, normal);
    }
}
