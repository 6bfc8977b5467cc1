/*
 * Checks the geometry of built meshes and what a RenderQueue picks from a scene. The mesh tests
 * walk index arrays three at a time and test winding, closed edges and the removal of hidden
 * triangles against facts worked out from the positions. The queue tests build a small scene in a
 * headless host through a shared helper, then compare draw order, culling and the chosen light.
 * The last test needs no host and covers how renderers share or copy a material.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class RenderingTests
{
    public static TheoryData<string> Primitives => new() { "Cube", "Plane", "Sphere", "Cylinder", "Cone", "Capsule", "Prism", "Open prism" };

    // A triangle wound one way and a square (with its open side) the other: the prism faces out either way.
    private static readonly Vector2[] Triangle = { new(0f, 1f), new(1f, -0.5f), new(-1f, -0.5f) };
    /// <summary>
    /// The side left open runs from the last corner back to the first, here the edge at x = -0.5.
    /// </summary>
    private static readonly Vector2[] Square = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesWindClockwiseSeenFromTheFront(string name)
    {
        // The last arm takes any name not listed above it, which among the rows is the open prism.
        var mesh = name switch
        {
            "Cube" => Mesh.Cube, "Plane" => Mesh.Plane, "Sphere" => Mesh.Sphere,
            "Cylinder" => Mesh.Cylinder, "Cone" => Mesh.Cone, "Capsule" => Mesh.Capsule,
            "Prism" => MeshBuilder.Prism("prism", Triangle, 0.3f), _ => MeshBuilder.Prism("open prism", Square, 2f, openLastSide: true),
        };
        // Left-handed and clockwise from the front: (b − a) × (c − a) points out of the face, along the normals.
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var p = mesh.Positions;
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // A triangle with almost no area has no direction to face: its cross product is close
            // to zero and the dot product below could not be relied on. The threshold on the
            // squared length skips areas under about 5e-7.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum of the corner normals is enough, since the check needs the sign of the dot
            // product and not its size.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {i / 3} winds the wrong way");
        }
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 6)]
    public void APrismIsClosedButForTheSideLeftOpen(bool open, int triangles)
    {
        // The two caps have one triangle each and the three sides two each, 8 in all; leaving a
        // side open takes away 2. The depth of 0.5 is centred on zero, hence the bounds at ±0.25
        // in Z.
        var mesh = MeshBuilder.Prism("tooth", Triangle, 0.5f, openLastSide: open);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(new Vector3(-1f, -0.5f, -0.25f), mesh.BoundsMin);
        Assert.Equal(new Vector3(1f, 1f, 0.25f), mesh.BoundsMax);
        // Every edge (by where its ends are) belongs to two triangles, except round the open side, whose four edges
        // belong to one; and every face looks away from the middle.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Positions;
            Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
            // The origin lies inside this convex prism, so the vector from it to a triangle's
            // centre points outwards and can stand in for the face's direction.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inwards");
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles run along a shared edge in opposite directions. Ordering
                // the ends by X, then Y, then Z gives both the same key. Keys use positions and
                // not indices, so corners stored more than once at the same place still count as
                // one.
                var key = from.X < to.X || (from.X == to.X && (from.Y < to.Y || (from.Y == to.Y && from.Z < to.Z))) ? (from, to) : (to, from);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // The 2D cross product with this vector is zero for a point on the line through the open
        // side. With the vector (-1, -1.5), the last corner gives 1.5 - 1.5 = 0 and the middle
        // corner gives 1.5 + 1.5 = 3. An edge counts as open when both its ends are on the line.
        var missing = Triangle[2] - Triangle[0];
        foreach (var ((from, to), count) in edges)
        {
            // The open side's edges run along it, between the last corner and the first.
            bool onOpenSide = open && MathF.Abs(missing.X * (from.Y - Triangle[0].Y) - missing.Y * (from.X - Triangle[0].X)) < 1e-5f
                && MathF.Abs(missing.X * (to.Y - Triangle[0].Y) - missing.Y * (to.X - Triangle[0].X)) < 1e-5f;
            Assert.Equal(onOpenSide ? 1 : 2, count);
        }
    }

    public static TheoryData<string, bool> Sunk => new()
    {
        // A ball half sunk in the top of a box: its lower half goes, the box stays whole.
        { "ball in a box", true },
        // A flat plane is no solid: the ball under it keeps every triangle.
        { "ball under a plane", false },
    };

    [Theory]
    [MemberData(nameof(Sunk))]
    public void MergedSolidsLeaveOutTheTrianglesOneHidesInsideAnother(string fixture, bool drops)
    {
        var ball = Mesh.Sphere;
        // Vectors are multiplied from the left, so the ball is scaled first and then lifted. Its
        // centre ends up at y = 0.5, level with the top of the cube or with the plane.
        var at = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        var holder = fixture == "ball in a box" ? Mesh.Cube : MeshBuilder.Plane("plane", 2f, 2f, 1);
        var holderAt = fixture == "ball in a box" ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        var plain = MeshBuilder.Merge("plain", (holder, holderAt), (ball, at));
        var solid = MeshBuilder.MergeSolid("solid", (holder, holderAt), (ball, at));
        // The ball's triangles with every corner inside the box (below its top, inside its sides).
        int sunk = 0;
        // Corners within 0.001 of the top do not count as sunk, so triangles that touch the
        // surface are expected to stay.
        for (int i = 0; i < ball.Indices.Length; i += 3)
            if (Enumerable.Range(0, 3).All(k => Vector3.Transform(ball.Positions[ball.Indices[i + k]], at).Y < 0.5f - 1e-3f)) sunk++;
        // Guards against an empty comparison: with no sunk triangles both merges would have equal
        // counts and the test would show nothing.
        Assert.True(sunk > 20);
        Assert.Equal(plain.TriangleCount - (drops ? sunk : 0), solid.TriangleCount);
        // What stays is the plain merge's triangles, each with the same corners, and no corner unused.
        var kept = new HashSet<(Vector3, Vector3, Vector3)>();
        // Corners are compared exactly and in order, so the solid merge has to place its vertices
        // just as the plain merge does and may not rotate a triangle's corners.
        for (int i = 0; i < plain.Indices.Length; i += 3)
            kept.Add((plain.Positions[plain.Indices[i]], plain.Positions[plain.Indices[i + 1]], plain.Positions[plain.Indices[i + 2]]));
        for (int i = 0; i < solid.Indices.Length; i += 3)
            Assert.Contains((solid.Positions[solid.Indices[i]], solid.Positions[solid.Indices[i + 1]], solid.Positions[solid.Indices[i + 2]]), kept);
        // As many distinct indices as positions means that each stored vertex is used by some
        // triangle.
        Assert.Equal(solid.Positions.Length, solid.Indices.Distinct().Count());
        // The coarser levels leave out theirs too.
        Assert.True(plain.HasDetailLevels && solid.HasDetailLevels);
        Assert.Equal(drops, solid.AtDetail(2).TriangleCount < plain.AtDetail(2).TriangleCount);
    }

    /// <summary>
    /// Builds a one-scene host with a camera at the origin and lets the caller add the rest. The
    /// camera is set inside the scene's builder, which runs for the load, so it may be returned as
    /// non-null once that has succeeded. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost Host, Camera Camera) Scene(Action<SceneContent> build)
    {
        Camera? camera = null;
        var host = GameHost.Headless(scenes => scenes.Register("View", () =>
        {
            var content = new SceneContent();
            var eye = content.Add(new SceneObject("Camera"));
            camera = eye.AddComponent(new Camera { FieldOfView = 60f });
            build(content);
            return content;
        }));
        Assert.True(host.LoadScene("View"));
        return (host, camera!);
    }

    /// <summary>
    /// Boxes sit on the camera's axis, so Z alone decides both depth order and whether a box is in
    /// view.
    /// </summary>
    private static SceneObject Box(SceneContent content, string name, float z, Material material)
    {
        var o = content.Add(new SceneObject(name));
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        o.AddComponent(new MeshRenderer(Mesh.Cube, material));
        return o;
    }

    [Fact]
    public void OpaqueMeshesComeFrontToBackThenBlendedOnesBackToFront()
    {
        var solid = new Material(Color.Gray);
        var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.4f));
        var flat = new Material(Shader.UnlitColor, Color.Red.WithAlpha(0.5f));
        // The boxes are added out of depth order, so a queue that merely kept the scene's order
        // would fail.
        var (host, camera) = Scene(content =>
        {
            Box(content, "far", 30f, solid);
            Box(content, "near", 5f, solid);
            Box(content, "middle", 15f, solid);
            Box(content, "faded near", 8f, faded);
            Box(content, "flat far", 20f, flat);
            // A fading shader at full alpha is still drawn with the opaque ones.
            Box(content, "faded but whole", 10f, new Material(Shader.LitFade, Color.White));
            Box(content, "behind", -10f, solid);
            Box(content, "off", 6f, solid).GetComponent<MeshRenderer>()!.Enabled = false;
            Box(content, "inactive", 7f, solid).SetActive(false);
        });
        using (host)
        {
            var queue = new RenderQueue();
            queue.Collect(host.Runtime, camera, 16f / 9f);
            Assert.Equal(new[] { "near", "faded but whole", "middle", "far" }, queue.Opaque.ConvertAll(i => i.Renderer.Name));
            Assert.Equal(new[] { "flat far", "faded near" }, queue.Transparent.ConvertAll(i => i.Renderer.Name));
            // The box behind the camera is the one culled. The disabled renderer and the inactive
            // object are passed over without being counted.
            Assert.Equal(1, queue.Culled);
        }
    }

    public static TheoryData<string, bool[], string?> Suns => new()
    {
        { "no light at all", new bool[0], null },
        { "the first light is on", new[] { true, true }, "sun 0" },
        { "a switched-off light gives way to the next", new[] { false, true }, "sun 1" },
        { "every light off", new[] { false, false }, null },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void TheSunIsTheFirstLightThatIsOn(string name, bool[] enabled, string? expected)
    {
        var (host, _) = Scene(content =>
        {
            // Lights are added in index order, which makes sun 0 the first one the search can
            // meet.
            for (int i = 0; i < enabled.Length; i++)
                content.Add(new SceneObject($"sun {i}")).AddComponent(new Light()).Enabled = enabled[i];
        });
        // With no light on, the null-conditional chain gives null, which matches the expected
        // null. The plain comparison lets the row's name serve as the failure message.
        using (host) Assert.True(expected == RenderQueue.ActiveLight(host.Runtime)?.SceneObject.Name, name);
    }

    [Fact]
    public void AFadedRendererTakesItsOwnMaterialCopyAndLeavesTheSharedOneAlone()
    {
        var shared = new Material(Shader.LitFade, Color.White);
        var a = new MeshRenderer(Mesh.Cube, shared);
        var b = new MeshRenderer(Mesh.Cube, shared);
        // Reading Material gives this renderer its own copy, and SharedMaterial returns that copy
        // from then on. The other renderer is read through SharedMaterial alone and so keeps the
        // common instance.
        a.Material!.Color = Color.White.WithAlpha(0.3f);
        Assert.True(a.SharedMaterial!.IsTransparent);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.IsTransparent);
    }
}
