namespace Rampart.Engine.Core;

/// <summary>
/// An object template: a name and a builder that returns a detached object tree with every designer value set.
/// It is inert until instantiated; each instantiation builds a fresh tree.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Whether each build merges the tree's static pieces into one mesh per material (see
    /// <see cref="Rendering.StaticParts"/>), so its copies draw as a few meshes; default false.
    /// </summary>
    public bool MergeStaticParts { get; init; }

    /// <summary>Builds a new detached tree. The runtime calls this; scene builders may too, for objects placed in a scene.</summary>
    public SceneObject Build()
    {
        var root = _build();
        if (!root.IsDetached) throw new InvalidOperationException($"template '{Name}' returned an object that is already live");
        if (MergeStaticParts) Rendering.StaticParts.Merge(root);
        return root;
    }

    public override string ToString() => Name;
}
