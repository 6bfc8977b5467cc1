namespace Rampart.Engine.Core;

/// <summary>A loaded scene: its top-level objects and the indexes that find objects by tag and components by type.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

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

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal SceneIndex Index { get; }

    /// <summary>How many live objects the scene holds.</summary>
    public int ObjectCount => Index.ObjectCount;

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root)
    {
        int last = _roots.Count - 1;
        if (last >= 0 && _roots[last] == root) _roots.RemoveAt(last);
        else _roots.Remove(root);
    }

    internal void ClearRoots() => _roots.Clear();

    public override string ToString() => Name;
}

/// <summary>Per-scene lookups: objects by tag, components by type (and by each of their base types).</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private static readonly Dictionary<Type, Type[]> TypeChains = new();

    public int ObjectCount { get; private set; }

    public void Clear()
    {
        _byTag.Clear();
        _byType.Clear();
        ObjectCount = 0;
    }

    public void AddObject(SceneObject o)
    {
        ObjectCount++;
        ListFor(o.Tag).Add(o);
    }

    public void RemoveObject(SceneObject o)
    {
        ObjectCount--;
        if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (!o.IsAlive) return;
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        ListFor(newTag).Add(o);
    }

    public void AddComponent(Component c)
    {
        foreach (var type in ChainOf(c.GetType()))
        {
            if (!_byType.TryGetValue(type, out var list)) _byType[type] = list = new List<Component>();
            list.Add(c);
        }
    }

    public void RemoveComponent(Component c)
    {
        foreach (var type in ChainOf(c.GetType()))
            if (_byType.TryGetValue(type, out var list)) list.Remove(c);
    }

    public List<SceneObject>? Tagged(string tag) => _byTag.GetValueOrDefault(tag);

    public List<Component>? OfType(Type type) => _byType.GetValueOrDefault(type);

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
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
