using System.Collections;
using System.Numerics;
using System.Reflection;
using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>
/// Merges the static parts of a model built from pieces into one mesh per material: under each object of a detached
/// tree, the child pieces that only draw a mesh (no other component, no children, active, not tagged) and share a
/// material, a layer and the shadow switch become one child that draws them all, so a copy of the model is a few
/// meshes instead of dozens. Pieces something may move or reach stay as they are: those an animation of the tree
/// names, and those a component of the tree refers to (by object, transform or component, alone or in a list). The
/// merged meshes are kept by their pieces' meshes and placements, so every copy of a template shares them (and its
/// copies are drawn together).
/// </summary>
public static class StaticParts
{
    /// <summary>Groups of fewer pieces than this are left alone.</summary>
    public const int MinimumPieces = 2;

    private readonly record struct GroupKey(Material Material, int Layer, bool CastShadows);

    private sealed record Merged(int[] MeshIds, int[] Versions, Matrix4x4[] Places, Mesh Mesh);

    private static readonly Dictionary<long, List<Merged>> Cache = new();
    private static readonly Dictionary<Type, FieldInfo[]> ReferenceFields = new();
    private static readonly object Gate = new();

    /// <summary>Merges the tree's static pieces; returns how many pieces were merged away. A live tree is left alone (merging is for building).</summary>
    public static int Merge(SceneObject root)
    {
        if (!root.IsDetached) return 0;
        var kept = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var animated = new HashSet<string>(StringComparer.Ordinal);
        Survey(root, kept, animated);
        return MergeBelow(root, kept, animated);
    }

    private static int MergeBelow(SceneObject parent, HashSet<object> kept, HashSet<string> animated)
    {
        int merged = 0;
        var children = parent.Transform.Children;
        Dictionary<GroupKey, List<SceneObject>>? groups = null;
        List<GroupKey>? order = null;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!IsStaticPiece(child, kept, animated, out var renderer)) continue;
            var key = new GroupKey(renderer.SharedMaterial!, child.Layer, renderer.CastShadows);
            groups ??= new Dictionary<GroupKey, List<SceneObject>>();
            order ??= new List<GroupKey>();
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<SceneObject>();
                order.Add(key);
            }
            list.Add(child);
        }
        if (groups != null)
        {
            foreach (var key in order!)
            {
                var pieces = groups[key];
                if (pieces.Count < MinimumPieces) continue;
                var mesh = MergedMesh(parent.Name + " " + key.Material.Name, pieces);
                var whole = new SceneObject($"{parent.Name} ({key.Material.Name})", parent) { Layer = key.Layer };
                whole.AddComponent(new MeshRenderer(mesh, key.Material) { CastShadows = key.CastShadows });
                foreach (var piece in pieces) piece.Transform.SetParent(null, false);
                merged += pieces.Count;
            }
        }
        // The children left (joints, heads, parts with their own pieces) are merged inside in turn.
        for (int i = 0; i < children.Count; i++)
            if (children[i].Children.Count > 0) merged += MergeBelow(children[i].SceneObject, kept, animated);
        return merged;
    }

    private static bool IsStaticPiece(SceneObject o, HashSet<object> kept, HashSet<string> animated, out MeshRenderer renderer)
    {
        renderer = null!;
        if (!o.ActiveSelf || o.Transform.Children.Count > 0 || o.Components.Count != 1 || !o.CompareTag(SceneObject.Untagged)) return false;
        if (o.Components[0] is not MeshRenderer r || !r.Enabled || r.Mesh == null || r.Mesh.Indices.Length == 0 || r.SharedMaterials.Count != 1) return false;
        // A piece with a shadow of its own keeps it.
        if (r.ShadowMesh != null) return false;
        if (kept.Contains(o) || kept.Contains(o.Transform) || kept.Contains(r) || animated.Contains(o.Name)) return false;
        renderer = r;
        return true;
    }

    /// <summary>Notes what the tree's components refer to and what its animations move.</summary>
    private static void Survey(SceneObject o, HashSet<object> kept, HashSet<string> animated)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is AnimationController controller)
                foreach (var state in controller.States)
                    foreach (var track in state.Clip.Tracks)
                        animated.Add(track.Target);
            if (component is MeshRenderer) continue;
            foreach (var field in FieldsOf(component.GetType()))
            {
                var value = field.GetValue(component);
                if (value is SceneObject or Transform or Component) kept.Add(value);
                else if (value is IEnumerable items and not string)
                    foreach (var item in items)
                        if (item is SceneObject or Transform or Component) kept.Add(item);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Survey(children[i].SceneObject, kept, animated);
    }

    /// <summary>The fields of a component type (and its bases up to <see cref="Component"/>) that can refer to objects.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (ReferenceFields.TryGetValue(type, out var known)) return known;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (MayRefer(f.FieldType)) fields.Add(f);
            return ReferenceFields[type] = fields.ToArray();
        }
    }

    private static bool MayRefer(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
        || (type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type)) || type == typeof(object);

    private static Matrix4x4 PlaceOf(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>The pieces' meshes in their parent's space as one mesh, from the cache when the same pieces were merged before.</summary>
    private static Mesh MergedMesh(string name, List<SceneObject> pieces)
    {
        var ids = new int[pieces.Count];
        var versions = new int[pieces.Count];
        var places = new Matrix4x4[pieces.Count];
        var hash = new HashCode();
        for (int i = 0; i < pieces.Count; i++)
        {
            var mesh = pieces[i].GetComponent<MeshRenderer>()!.Mesh!;
            ids[i] = mesh.Id;
            versions[i] = mesh.Version;
            places[i] = PlaceOf(pieces[i].Transform);
            hash.Add(ids[i]);
            hash.Add(versions[i]);
            hash.Add(places[i]);
        }
        long key = ((long)hash.ToHashCode() << 8) ^ pieces.Count;
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var known))
                foreach (var m in known)
                    if (m.MeshIds.AsSpan().SequenceEqual(ids) && m.Versions.AsSpan().SequenceEqual(versions) && m.Places.AsSpan().SequenceEqual(places))
                        return m.Mesh;
        }
        var meshes = new Mesh[pieces.Count];
        bool rounded = false;
        float curve = 0f;
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = pieces[i].GetComponent<MeshRenderer>()!.Mesh!;
            rounded |= meshes[i].HasDetailLevels;
            curve = MathF.Max(curve, Mesh.PlacedCurveRadius(meshes[i], places[i]));
        }
        var built = Build(name, meshes, places);
        // Coarser levels merge the pieces' own coarser levels.
        if (rounded) built.WithDetailLevels(level => Build($"{name}~{level}", Array.ConvertAll(meshes, m => m.AtDetail(level)), places), curve);
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var list)) Cache[key] = list = new List<Merged>();
            list.Add(new Merged(ids, versions, places, built));
        }
        return built;
    }

    private static Mesh Build(string name, Mesh[] meshes, Matrix4x4[] places)
    {
        int vertices = 0, indices = 0;
        foreach (var mesh in meshes)
        {
            vertices += mesh.Positions.Length;
            indices += mesh.Indices.Length;
        }
        var p = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var ix = new int[indices];
        int v = 0, k = 0;
        for (int i = 0; i < meshes.Length; i++)
        {
            var mesh = meshes[i];
            var place = places[i];
            // Normals go through the inverse transpose, as the lit shader does for a piece drawn on its own.
            Matrix4x4.Invert(place, out var inverse);
            var normalPlace = Matrix4x4.Transpose(inverse);
            bool mirrored = place.GetDeterminant() < 0f;
            int offset = v;
            for (int j = 0; j < mesh.Positions.Length; j++, v++)
            {
                p[v] = Vector3.Transform(mesh.Positions[j], place);
                var normal = Vector3.TransformNormal(mesh.Normals[j], normalPlace);
                n[v] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : mesh.Normals[j];
                uv[v] = mesh.Uvs[j];
            }
            var source = mesh.Indices;
            for (int j = 0; j < source.Length; j += 3)
            {
                ix[k++] = offset + source[j];
                ix[k++] = offset + source[mirrored ? j + 2 : j + 1];
                ix[k++] = offset + source[mirrored ? j + 1 : j + 2];
            }
        }
        return new Mesh(name, p, n, uv, ix);
    }
}
