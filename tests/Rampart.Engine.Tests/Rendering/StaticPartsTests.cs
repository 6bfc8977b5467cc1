/*
 * Checks that StaticParts.Merge joins the fixed pieces of an object tree into one mesh per parent
 * and material, and leaves alone whatever might move or be switched at run time. A model turret
 * supplies a piece for each case: plain, referenced by a component, animated, inactive, or alone
 * in its material. The tests compare the resulting children, the surface in world space, and the
 * sharing of merged meshes between copies built from a template.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class StaticPartsTests
{
    /// <summary>
    /// Both materials are shared by every turret built here, so pieces can be grouped by material
    /// instance and the merged renderer can be checked for the very same one.
    /// </summary>
    private static readonly Material Paint = new(Color.Red, "Paint");
    private static readonly Material Steel = new(Color.Gray, "Steel");

    /// <summary>Holds a reference to one of the pieces, as a turret holds its barrel.</summary>
    private sealed class Holder : Component
    {
        /// <summary>
        /// The two fields cover two ways of reaching a piece: directly through a Transform, and
        /// through a list of scene objects. Merging has to respect both.
        /// </summary>
        public Transform? held;
        public List<SceneObject> more = new();
    }

    private static SceneObject Piece(string name, SceneObject parent, Mesh mesh, Material material, Vector3 at, Vector3 size, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Transform.LocalRotation = Rotations.Euler(euler);
        o.AddComponent(new MeshRenderer(mesh, material));
        return o;
    }

    /// <summary>A small turret: a base of three pieces, a head with a barrel the holder reaches, a spinning fan, and pieces that must stay.</summary>
    private static SceneObject Turret()
    {
        var root = new SceneObject("Turret");
        Piece("Plinth", root, Mesh.Cube, Paint, new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f));
        Piece("Band", root, Mesh.Cube, Paint, new Vector3(0f, 0.45f, 0f), new Vector3(1.02f, 0.06f, 1.02f));
        Piece("Ring", root, Mesh.Cylinder, Steel, new Vector3(0f, 0.52f, 0f), new Vector3(0.6f, 0.03f, 0.6f), new Vector3(0f, 30f, 0f));
        var head = new SceneObject("Head", root);
        head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        Piece("Housing", head, Mesh.Cube, Steel, new Vector3(0f, 0.15f, 0f), new Vector3(0.5f, 0.3f, 0.55f));
        Piece("Visor", head, Mesh.Cube, Steel, new Vector3(0f, 0.24f, 0.2f), new Vector3(0.4f, 0.06f, 0.2f), new Vector3(10f, 0f, 0f));
        // Non-uniform scale under a turn: the normals must follow the inverse transpose.
        Piece("Cheek", head, Mesh.Sphere, Steel, new Vector3(0.3f, 0.1f, 0f), new Vector3(0.1f, 0.4f, 0.2f), new Vector3(0f, 40f, 25f));
        var barrel = Piece("Barrel", head, Mesh.Cylinder, Steel, new Vector3(0f, 0.15f, 0.5f), new Vector3(0.08f, 0.25f, 0.08f), new Vector3(90f, 0f, 0f));
        Piece("Fan", head, Mesh.Cube, Steel, new Vector3(0f, 0.4f, 0f), new Vector3(0.3f, 0.02f, 0.05f));
        // The piece is switched off before any merge, so baking it into a mesh would make it
        // visible and leave nothing to switch on later.
        Piece("Shown later", head, Mesh.Cube, Steel, new Vector3(0f, 0.5f, 0f), new Vector3(0.1f, 0.1f, 0.1f)).SetActive(false);
        Piece("Lamp", head, Mesh.Sphere, Paint, new Vector3(0f, 0.35f, -0.2f), new Vector3(0.1f));
        var listed = Piece("Listed", root, Mesh.Cube, Steel, new Vector3(0.6f, 0.1f, 0f), new Vector3(0.1f));
        // Barrel and Listed would otherwise qualify for merging, since they share steel with other
        // pieces. These references are what keeps them separate.
        root.AddComponent(new Holder { held = barrel.Transform, more = { listed } });
        var spin = new AnimationController();
        // The clip names its target by the string Fan, so no field refers to that object. Merging
        // has to find it through the animation's states.
        spin.AddState("Spin", new AnimationClip("Spin", 1f, looping: true).Rotation("Fan", (0f, Vector3.Zero), (1f, new Vector3(0f, 360f, 0f))));
        root.AddComponent(spin);
        return root;
    }

    private static List<string> ChildNames(SceneObject o)
    {
        var names = new List<string>();
        foreach (var c in o.Transform.Children) names.Add(c.SceneObject.Name);
        return names;
    }

    [Fact]
    public void StaticPiecesBecomeOneMeshPerMaterialAndWhatMayMoveStays()
    {
        var turret = Turret();
        int merged = StaticParts.Merge(turret);
        // The result counts the pieces taken in, not the meshes made: Plinth and Band under the
        // root, then Housing, Visor and Cheek under the head.
        Assert.Equal(2 + 3, merged);
        var head = turret.Transform.Find("Head")!.SceneObject;
        // Under the root: the two painted pieces merged; the ring is alone in its material, the listed piece is held.
        Assert.Equal(new[] { "Ring", "Head", "Listed", "Turret (Paint)" }, ChildNames(turret));
        // Under the head: the three plain steel pieces merged; the held barrel, the animated fan, the hidden piece and the lone lamp stay.
        Assert.Equal(new[] { "Barrel", "Fan", "Shown later", "Lamp", "Head (Steel)" }, ChildNames(head));
        var whole = head.Transform.Find("Head (Steel)")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(Steel, whole.SharedMaterial);
        // The sum comes to two cubes, Housing and Visor, and one sphere, Cheek. Vertices are
        // carried over one for one, without joining any that coincide.
        Assert.Equal(3 * Mesh.Cube.Positions.Length - Mesh.Cube.Positions.Length + Mesh.Sphere.Positions.Length, whole.Mesh!.Positions.Length);
    }

    /// <summary>Every triangle corner of the tree's renderers in world space, with its normal, in a fixed order.</summary>
    private static List<(Vector3 P, Vector3 N)> WorldCorners(SceneObject root)
    {
        var corners = new List<(Vector3, Vector3)>();
        // Inactive pieces are left out for both trees, so the comparison covers the visible
        // surface.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            var world = r.Transform.WorldMatrix;
            // Normals go through the inverse transpose because the world matrix itself would tilt
            // them under uneven scale. The result is normalised since scale also changes their
            // length.
            Matrix4x4.Invert(world, out var inverse);
            var normals = Matrix4x4.Transpose(inverse);
            foreach (int i in r.Mesh!.Indices)
                corners.Add((Vector3.Transform(r.Mesh.Positions[i], world), Vector3.Normalize(Vector3.TransformNormal(r.Mesh.Normals[i], normals))));
        }
        // Merging changes the order in which renderers and triangles come up. Sorting by position,
        // then by normal where positions are equal, lines up matching corners whichever mesh they
        // came from.
        corners.Sort((a, b) => (a.Item1.X, a.Item1.Y, a.Item1.Z, a.Item2.X, a.Item2.Y).CompareTo((b.Item1.X, b.Item1.Y, b.Item1.Z, b.Item2.X, b.Item2.Y)));
        return corners;
    }

    [Fact]
    public void TheMergedModelHasTheSameSurfaceInTheWorld()
    {
        var pieces = Turret();
        var merged = Turret();
        StaticParts.Merge(merged);
        // The trees are moved, turned and scaled after the merge. A mesh baked in world space
        // instead of its parent's space would not follow the root and would fail here.
        foreach (var t in new[] { pieces, merged })
        {
            t.Transform.LocalPosition = new Vector3(3f, 0f, -2f);
            t.Transform.LocalRotation = Rotations.Euler(0f, 70f, 0f);
            t.Transform.LocalScale = new Vector3(1.5f);
        }
        var expected = WorldCorners(pieces);
        var actual = WorldCorners(merged);
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            // Small differences are allowed because the merged corners pass through another chain
            // of matrix products, which rounds differently.
            Assert.True(Vector3.Distance(expected[i].P, actual[i].P) < 1e-4f, $"corner {i}: {expected[i].P} became {actual[i].P}");
            Assert.True(Vector3.Distance(expected[i].N, actual[i].N) < 1e-3f, $"normal at {expected[i].P}: {expected[i].N} became {actual[i].N}");
        }
    }

    [Fact]
    public void CopiesOfATemplateShareTheirMergedMeshesAndALiveTreeIsLeftAlone()
    {
        var template = new Template("Turret", Turret) { MergeStaticParts = true };
        using var host = GameHost.Headless(_ => { });
        var a = host.Runtime.Spawn(template.Build());
        var b = host.Runtime.Spawn(template.Build());
        // Looks the merged piece up by the name it gets from its parent and material, so it fails
        // if the template did not merge.
        Mesh? MeshOf(SceneObject o) => o.Transform.Find("Head")!.Find("Head (Steel)")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh;
        Assert.NotNull(MeshOf(a));
        // Being the same instance, and not just equal, shows that the second copy reuses the mesh
        // made for the first.
        Assert.Same(MeshOf(a), MeshOf(b));
        // A plain template builds the pieces as they are.
        Assert.NotNull(new Template("Turret", Turret).Build().Transform.Find("Plinth"));
        // Merging is for building: a live tree keeps its pieces.
        var live = host.Runtime.Spawn(Turret());
        // The tree is already spawned, so the merge takes in nothing and reports zero.
        Assert.Equal(0, StaticParts.Merge(live));
        Assert.NotNull(live.Transform.Find("Plinth"));
    }
}
