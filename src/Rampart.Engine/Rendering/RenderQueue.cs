using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>Radius of the sphere round the mesh's bounds in the world, world units.</summary>
    public float Radius;
}

/// <summary>
/// A renderer that can be drawn this frame, with what every camera asks of it worked out once: its mesh, first
/// material, world matrix and the sphere round its bounds (see <see cref="RenderQueue.Prepare"/>).
/// </summary>
public struct RenderSource
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Vector3 Centre;
    public float Radius;

    /// <summary>The renderer's layer as a bit of a camera's culling mask.</summary>
    public int LayerBit;

    /// <summary>Whether the renderer casts a shadow.</summary>
    public bool CastsShadow;

    /// <summary>The mesh its shadow is cast with (<see cref="MeshRenderer.ShadowMesh"/>, or the drawn mesh).</summary>
    public Mesh ShadowMesh;
}

/// <summary>
/// What a camera sees this frame, in drawing order: opaque meshes front to back (so hidden pixels are skipped early),
/// then the blended ones back to front (so they mix correctly). Renderers that are switched off, on inactive objects,
/// on layers the camera leaves out, without a mesh or material, or outside the view are left out. Reused per frame.
/// </summary>
public sealed partial class RenderQueue
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<RenderSource> _sources = new();

    // Sorting scratch: the items' distances and places, sorted together, then the items moved once into that order.
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private readonly List<RenderItem> _sorted = new();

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
        Prepare(renderers, _sources);
        Collect(_sources, camera, aspect);
        _sources.Clear();
    }

    /// <summary>
    /// The renderers that can be drawn (switched on, on an active object, with a mesh and a material), each with its
    /// world matrix and bounding sphere, into a list that is cleared first: what every camera of the frame asks of a
    /// renderer, worked out once for all of them.
    /// </summary>
    public static void Prepare(List<MeshRenderer> renderers, List<RenderSource> into)
    {
        into.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            var materials = r.SharedMaterials;
            if (mesh == null || materials.Count == 0 || mesh.Indices.Length == 0) continue;
            var world = r.Transform.WorldMatrix;
            into.Add(new RenderSource
            {
                Renderer = r,
                Mesh = mesh,
                Material = materials[0],
                World = world,
                Centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world),
                Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world),
                LayerBit = 1 << (r.SceneObject.Layer & 31),
                CastsShadow = r.CastShadows,
                ShadowMesh = r.ShadowMesh is { Indices.Length: > 0 } shadow ? shadow : mesh,
            });
        }
    }

    /// <summary>Fills the queue for a camera from renderers prepared once for the frame (see <see cref="Prepare"/>).</summary>
    /// <param name="castersOnly">Leaves out the renderers that cast no shadow and takes their shadow meshes (the sun's view).</param>
    public void Collect(List<RenderSource> sources, Camera camera, float aspect, bool castersOnly = false)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        var volume = new ViewVolume(camera, aspect);
        int mask = camera.CullingMask;
        var span = CollectionsMarshal.AsSpan(sources);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var source = ref span[i];
            if ((mask & source.LayerBit) == 0 || (castersOnly && (!source.CastsShadow || source.Material.IsSeeThrough))) continue;
            if (!volume.Sees(source.Centre, source.Radius, out float distanceSquared)) { Culled++; continue; }
            var item = new RenderItem
            {
                Renderer = source.Renderer, Mesh = castersOnly ? source.ShadowMesh : source.Mesh, Material = source.Material, World = source.World,
                DistanceSquared = distanceSquared, Radius = source.Radius,
            };
            if (item.Material.IsTransparent) Transparent.Add(item);
            else Opaque.Add(item);
        }
        SortByDistance(Opaque, nearFirst: true);
        SortByDistance(Transparent, nearFirst: false);
    }

    /// <summary>
    /// Orders items by their distance. An item carries its world matrix, so moving items while sorting them is slow; their
    /// distances are sorted instead, with each item's place, and the items are moved once.
    /// </summary>
    private void SortByDistance(List<RenderItem> items, bool nearFirst)
    {
        int count = items.Count;
        if (count < 2) return;
        if (_keys.Length < count)
        {
            _keys = new float[count * 2];
            _order = new int[count * 2];
        }
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < count; i++)
        {
            _keys[i] = nearFirst ? span[i].DistanceSquared : -span[i].DistanceSquared;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, count);
        _sorted.Clear();
        for (int i = 0; i < count; i++) _sorted.Add(span[_order[i]]);
        CollectionsMarshal.AsSpan(_sorted).CopyTo(span);
        _sorted.Clear();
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
