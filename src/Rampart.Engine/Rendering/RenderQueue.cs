using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>One mesh to draw: the renderer, its mesh and first material, its world matrix and its distance to the camera.</summary>
public struct RenderItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;

    /// <summary>Local-to-world matrix in the game's space (row vectors).</summary>
    public Matrix4x4 World;

    /// <summary>Squared distance from the camera to the centre of the mesh's bounds, world units squared.</summary>
    public float DistanceSquared;
}

/// <summary>
/// What a camera sees this frame, in drawing order: opaque meshes front to back (so hidden pixels are skipped early),
/// then the blended ones back to front (so they mix correctly). Renderers that are switched off, on inactive objects,
/// on layers the camera leaves out, without a mesh or material, or outside the view are left out. Reused per frame.
/// </summary>
public sealed partial class RenderQueue
{
    // Sorting through a comparer object makes a new delegate on every sort; cached comparisons make none.
    private static readonly Comparison<RenderItem> NearFirst = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<RenderItem> FarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly List<MeshRenderer> _renderers = new();

    public List<RenderItem> Opaque { get; } = new();

    public List<RenderItem> Transparent { get; } = new();

    /// <summary>How many renderers were left out because they lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Fills the queue for a camera; <paramref name="aspect"/> is the picture's width over its height.</summary>
    public void Collect(Runtime runtime, Camera camera, float aspect)
    {
        _renderers.Clear();
        runtime.FindAll(_renderers);
        Collect(_renderers, camera, aspect);
        _renderers.Clear();
    }

    /// <summary>Fills the queue for a camera from renderers gathered once for the frame (see <see cref="Gather"/>).</summary>
    public void Collect(List<MeshRenderer> renderers, Camera camera, float aspect)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        var volume = new ViewVolume(camera, aspect);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            var materials = r.SharedMaterials;
            if (mesh == null || materials.Count == 0 || mesh.Indices.Length == 0) continue;
            if ((camera.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var world = r.Transform.WorldMatrix;
            var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
            if (!volume.Sees(centre, radius, out float distanceSquared)) { Culled++; continue; }
            var item = new RenderItem { Renderer = r, Mesh = mesh, Material = materials[0], World = world, DistanceSquared = distanceSquared };
            if (item.Material.IsTransparent) Transparent.Add(item);
            else Opaque.Add(item);
        }
        Opaque.Sort(NearFirst);
        Transparent.Sort(FarFirst);
    }

    /// <summary>Every mesh renderer on an active object of the loaded scenes, into a list that is cleared first.</summary>
    public static void Gather(Runtime runtime, List<MeshRenderer> into)
    {
        into.Clear();
        runtime.FindAll(into);
    }

    /// <summary>Every camera that draws this frame (enabled, on an active object), lowest depth first.</summary>
    public static void ActiveCameras(Runtime runtime, List<Camera> into)
    {
        into.Clear();
        runtime.FindAll(into);
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].IsActiveAndEnabled) into.RemoveAt(i);
        // Insertion sort keeps cameras of equal depth in creation order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>The first light that is on, or null (the renderer then uses a default sun).</summary>
    public static Light? ActiveLight(Runtime runtime)
    {
        var lights = _lights ??= new List<Light>();
        lights.Clear();
        runtime.FindAll(lights);
        Light? on = null;
        for (int i = 0; i < lights.Count && on == null; i++)
            if (lights[i].IsActiveAndEnabled) on = lights[i];
        lights.Clear();
        return on;
    }

    // One scratch list per thread: several runtimes (the tests, the warm-up game) may draw on their own threads.
    [ThreadStatic] private static List<Light>? _lights;

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
