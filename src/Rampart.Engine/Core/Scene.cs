namespace Rampart.Engine.Core;

/// <summary>A loaded scene: its top-level objects and the indexes that find objects by tag and components by type.</summary>
public sealed class Scene
{
    private readonly StableList<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Index = new SceneIndex();
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Position in the build's scene list; −1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True while the scene's objects are being destroyed by an unload.</summary>
    internal bool IsUnloading { get; set; }

    /// <summary>The top-level objects, in the order they came into the scene.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            _roots.CloseGaps();
            return _roots;
        }
    }

    /// <summary>The top-level objects with gaps where some left; walked without closing them.</summary>
    internal StableList<SceneObject> RootEntries => _roots;

    internal SceneIndex Index { get; }

    /// <summary>How many live objects the scene holds.</summary>
    public int ObjectCount => Index.ObjectCount;

    internal void AddRoot(SceneObject root)
    {
        root.RootTicket = Index.NextTicket();
        _roots.Add(root, root.RootTicket);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root, root.RootTicket);

    /// <summary>The last top-level object, or null when there is none.</summary>
    internal SceneObject? LastRoot()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (_roots.At(i) is { } root) return root;
        return null;
    }

    internal void ClearRoots() => _roots.Clear();

    public override string ToString() => Name;
}

/// <summary>
/// Per-scene lookups: objects by tag, components by type (and by each of their base types), each list in the order
/// its entries came in. An entry leaves by its ticket (<see cref="StableList{T}"/>), so removing one costs the same
/// however many the scene holds.
/// </summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, StableList<SceneObject>> _byTag = new();
    private readonly Dictionary<Type, StableList<Component>> _byType = new();
    private static readonly Dictionary<Type, Type[]> TypeChains = new();
    private long _nextTicket;

    public int ObjectCount { get; private set; }

    /// <summary>A ticket higher than every one given before in this scene.</summary>
    public long NextTicket() => ++_nextTicket;

    public void Clear()
    {
        _byTag.Clear();
        _byType.Clear();
        ObjectCount = 0;
    }

    public void AddObject(SceneObject o)
    {
        ObjectCount++;
        o.TagTicket = NextTicket();
        ListFor(o.Tag).Add(o, o.TagTicket);
    }

    public void RemoveObject(SceneObject o)
    {
        ObjectCount--;
        if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o, o.TagTicket);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (!o.IsAlive) return;
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o, o.TagTicket);
        o.TagTicket = NextTicket();
        ListFor(newTag).Add(o, o.TagTicket);
    }

    public void AddComponent(Component c)
    {
        // One ticket for every list of the chain: each list is in the order of its own entries' tickets.
        c.IndexTicket = NextTicket();
        foreach (var type in ChainOf(c.GetType()))
        {
            if (!_byType.TryGetValue(type, out var list)) _byType[type] = list = new StableList<Component>();
            list.Add(c, c.IndexTicket);
        }
    }

    public void RemoveComponent(Component c)
    {
        foreach (var type in ChainOf(c.GetType()))
            if (_byType.TryGetValue(type, out var list)) list.Remove(c, c.IndexTicket);
    }

    /// <summary>The objects with the tag, gaps included (skip the nulls), or null.</summary>
    public StableList<SceneObject>? Tagged(string tag) => _byTag.GetValueOrDefault(tag);

    /// <summary>The components of the type or of a type derived from it, gaps included (skip the nulls), or null.</summary>
    public StableList<Component>? OfType(Type type) => _byType.GetValueOrDefault(type);

    private StableList<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new StableList<SceneObject>();
        return list;
    }

    private static Type[] ChainOf(Type type)
    {
        lock (TypeChains)
        {
            if (TypeChains.TryGetValue(type, out var chain)) return chain;
            var types = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) types.Add(t);
            foreach (var i in type.GetInterfaces()) types.Add(i);
            chain = types.ToArray();
            TypeChains[type] = chain;
            return chain;
        }
    }
}
