using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>
/// Draws a mesh with materials at its object's pose. The renderer is on while the component is enabled. Reading
/// <see cref="Materials"/> gives this renderer its own copies (once), so fading one object leaves the shared ones alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _shared = new();
    private bool _ownsCopies;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        _shared.Add(material);
    }

    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Casts a shadow from the sun; default true.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// The mesh the sun's shadow is cast with: a simpler one (fewer segments) whose shadow the map cannot tell from the
    /// drawn mesh's, within <see cref="DrawList.ShadowDetailTolerance"/> texels; it should lie within the drawn mesh's
    /// bounds. Null (the default) casts the drawn mesh.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>The materials as they are, without copying (shared with other renderers unless copies were taken).</summary>
    public IReadOnlyList<Material> SharedMaterials => _shared;

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Count > 0 ? _shared[0] : null;
        set
        {
            _shared.Clear();
            if (value != null) _shared.Add(value);
            _ownsCopies = false;
        }
    }

    /// <summary>This renderer's own copies of its materials (made on first use, kept afterwards).</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            if (!_ownsCopies)
            {
                for (int i = 0; i < _shared.Count; i++) _shared[i] = _shared[i].Clone();
                _ownsCopies = true;
            }
            return _shared;
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material => Materials.Count > 0 ? Materials[0] : null;

    /// <summary>Whether this renderer holds its own copies already.</summary>
    public bool HasOwnMaterials => _ownsCopies;

    public void SetSharedMaterials(IEnumerable<Material> materials)
    {
        _shared.Clear();
        _shared.AddRange(materials);
        _ownsCopies = false;
    }
}
