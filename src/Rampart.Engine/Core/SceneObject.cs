namespace Rampart.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, a transform, an active flag and a list of components.
/// Built detached (by a template or a scene builder) and brought to life when a scene or an instantiation takes it in.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object has until a designer gives it another.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Creates an object with its name and places it under a parent at a local position (a builder's shorthand).</summary>
    public SceneObject(string name, SceneObject? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Text tag; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene?.Index.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Layer 0..31; 0 is "Default".</summary>
    public int Layer { get; set; }

    /// <summary>The scene that holds this object; null while detached (in a template's tree before instantiation).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The runtime this object lives in, or null while detached.</summary>
    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>True from being brought to life until destroyed; a destroyed object "no longer exists".</summary>
    public bool IsAlive { get; internal set; }

    /// <summary>True while detached, before any runtime took the object in.</summary>
    public bool IsDetached => Scene == null && !WasDestroyed;

    internal bool WasDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Its place in its scene's list of objects with its tag (<see cref="StableList{T}"/>).</summary>
    internal long TagTicket;

    /// <summary>Its place in its scene's top-level objects, while it is one.</summary>
    internal long RootTicket;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself: walked with foreach, it takes no enumerator from the heap.</summary>
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Sets the own active flag; components below switch on or off with it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of type T (and its declared companions first, when missing).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var info = PrepareAdd(typeof(T));
        return (T)Attach(typeof(T), new T(), info);
    }

    /// <summary>Adds a component built by the caller (designer values already set). Companions are added first.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        var type = component.GetType();
        return (T)Attach(type, component, PrepareAdd(type));
    }

    /// <summary>Adds a component of the given type, which must have a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        var info = PrepareAdd(type);
        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        return Attach(type, component, info);
    }

    // Adding is two steps with no delegate between them (objects are built from templates all through a fight): the
    // checks and the missing companions first, then the component, made only once its companions are in.
    private ComponentType PrepareAdd(Type type)
    {
        if (WasDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed; no component can be added");
        var info = ComponentType.Of(type);
        var companions = info.RequiredCompanions;
        for (int i = 0; i < companions.Count; i++)
            if (GetComponent(companions[i]) == null) AddComponent(companions[i]);
        return info;
    }

    private Component Attach(Type type, Component component, ComponentType info)
    {
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException($"{type.Name} already belongs to '{component.SceneObjectOrNull.Name}'");
        component.Attach(this, info);
        _components.Add(component);
        if (IsAlive) Runtime!.BringComponentToLife(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found && _components[i].IsUsable) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsUsable) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this object to the list (the list is not cleared).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found && _components[i].IsUsable) into.Add(found);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every T on this object and below it to the list, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    internal void OnParentChanged(Transform? oldParent)
    {
        if (IsAlive)
        {
            if (oldParent == null) Scene!.RemoveRoot(this);
            var parentScene = Transform.Parent?.SceneObject.Scene;
            if (parentScene != null && parentScene != Scene) Scene!.Runtime.MoveToScene(this, parentScene);
            if (Transform.Parent == null) Scene!.AddRoot(this);
        }
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (IsAlive)
        {
            if (!now) Runtime!.Sequences.StopAllOf(this);
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }
}
