using System.Runtime.InteropServices;
using Raylib_cs;
using GameMesh = Rampart.Engine.Rendering.Mesh;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Meshes on the graphics card, uploaded once per mesh and again only after an edit (by Mesh.Id and Version).
/// Uploading turns the game's left-handed space into the library's right-handed one: Z is negated and each
/// triangle's winding flipped, so front faces stay front faces. Each upload remembers the last frame it was drawn in:
/// meshes of scenes that are gone (each run builds its own merged meshes) are let go of by <see cref="FreeUnusedSince"/>.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<int, Entry> _uploaded = new();
    private readonly List<int> _unused = new();

    private struct Entry
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public long LastDrawn;
    }

    /// <summary>Meshes on the card now.</summary>
    public int Count => _uploaded.Count;

    /// <summary>The frame that draws now; uses are stamped with it.</summary>
    public long Frame { get; set; }

    public Raylib_cs.Mesh Get(GameMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_uploaded, mesh.Id, out bool known);
        if (known && entry.Version == mesh.Version)
        {
            entry.LastDrawn = Frame;
            return entry.Mesh;
        }
        if (known) Raylib.UnloadMesh(entry.Mesh);
        entry = new Entry { Mesh = Upload(mesh), Version = mesh.Version, LastDrawn = Frame };
        return entry.Mesh;
    }

    /// <summary>Takes off the card every mesh not drawn since <paramref name="frame"/>; returns how many.</summary>
    public int FreeUnusedSince(long frame)
    {
        foreach (var (id, entry) in _uploaded)
            if (entry.LastDrawn < frame) _unused.Add(id);
        foreach (var id in _unused)
        {
            Raylib.UnloadMesh(_uploaded[id].Mesh);
            _uploaded.Remove(id);
        }
        int freed = _unused.Count;
        _unused.Clear();
        return freed;
    }

    private static Raylib_cs.Mesh Upload(GameMesh source)
    {
        var positions = source.Positions;
        var normals = source.Normals;
        var uvs = source.Uvs;
        var indices = source.Indices;
        // Short indices reach 65 535 vertices; bigger meshes are sent as plain triangle lists.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? positions.Length : indices.Length;
        var mesh = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = new Span<float>(mesh.Vertices, vertexCount * 3);
        var n = new Span<float>(mesh.Normals, vertexCount * 3);
        var t = new Span<float>(mesh.TexCoords, vertexCount * 2);
        for (int k = 0; k < vertexCount; k++)
        {
            int i = indexed ? k : indices[k - k % 3 + (k % 3 == 1 ? 2 : k % 3 == 2 ? 1 : 0)];
            v[k * 3] = positions[i].X;
            v[k * 3 + 1] = positions[i].Y;
            v[k * 3 + 2] = -positions[i].Z;
            n[k * 3] = normals[i].X;
            n[k * 3 + 1] = normals[i].Y;
            n[k * 3 + 2] = -normals[i].Z;
            t[k * 2] = uvs[i].X;
            t[k * 2 + 1] = 1f - uvs[i].Y;
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var ix = new Span<ushort>(mesh.Indices, indices.Length);
            for (int k = 0; k < indices.Length; k += 3)
            {
                ix[k] = (ushort)indices[k];
                ix[k + 1] = (ushort)indices[k + 2];
                ix[k + 2] = (ushort)indices[k + 1];
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _uploaded) Raylib.UnloadMesh(entry.Mesh);
        _uploaded.Clear();
    }
}
