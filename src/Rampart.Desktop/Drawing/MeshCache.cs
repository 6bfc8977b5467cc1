using Raylib_cs;
using GameMesh = Rampart.Engine.Rendering.Mesh;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Meshes on the graphics card, uploaded once per mesh and again only after an edit (by Mesh.Id and Version).
/// Uploading turns the game's left-handed space into the library's right-handed one: Z is negated and each
/// triangle's winding flipped, so front faces stay front faces.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<int, (Raylib_cs.Mesh Mesh, int Version)> _uploaded = new();

    public int Count => _uploaded.Count;

    public Raylib_cs.Mesh Get(GameMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh.Id, out var entry) && entry.Version == mesh.Version) return entry.Mesh;
        if (_uploaded.ContainsKey(mesh.Id)) Raylib.UnloadMesh(entry.Mesh);
        var uploaded = Upload(mesh);
        _uploaded[mesh.Id] = (uploaded, mesh.Version);
        return uploaded;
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
