namespace Rampart.Engine.Core;

/// <summary>What a scene builder returns: the detached top-level objects and the scene's settings.</summary>
public sealed class SceneContent
{
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Physics step length in seconds for this scene; null keeps the default 0.02.</summary>
    public float? PhysicsStep { get; set; }

    /// <summary>Adds a top-level object and returns it (a builder's shorthand).</summary>
    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }
}

/// <summary>How a scene was loaded, as the scene-loaded notification reports it.</summary>
public enum SceneLoadMode
{
    Single,
}

/// <summary>
/// The build's scenes by name and index, the active scene, loading at the end of the frame, the scene-loaded
/// notification, and the scene that holds objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly record struct Definition(string Name, Func<SceneContent> Build);

    private readonly Runtime _runtime;
    private readonly List<Definition> _build = new();
    private readonly List<Scene> _loaded = new();
    private int? _requestedIndex;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene(runtime, "KeptAcrossLoads", -1);
        ActiveScene = new Scene(runtime, "Untitled", -1);
        RefreshLoaded();
    }

    /// <summary>The scene that objects, components and templates go into by default.</summary>
    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public Scene Kept { get; }

    /// <summary>The active scene, then the kept scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The same scenes as a list, for loops that must not allocate an enumerator.</summary>
    internal List<Scene> Loaded => _loaded;

    /// <summary>How many scenes the build has.</summary>
    public int BuildCount => _build.Count;

    /// <summary>Raised after a scene has been brought to life (and after the modules heard of it).</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Adds a scene to the build; its index is its position in the order of registration.</summary>
    public int Register(string name, Func<SceneContent> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already in the build", nameof(name));
        _build.Add(new Definition(name, build));
        return _build.Count - 1;
    }

    /// <summary>Build index of a scene name, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++)
            if (_build[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) => _build[buildIndex].Name;

    /// <summary>Requests a load by name at the end of this frame. An unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Error($"scene '{name}' is not in the build; staying in '{ActiveSceneName}'");
            return;
        }
        _requestedIndex = index;
    }

    /// <summary>Requests a load by build index at the end of this frame. An index outside the build is logged and ignored.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _runtime.Log.Error($"scene index {buildIndex} is not in the build ({_build.Count} scenes); staying in '{ActiveSceneName}'");
            return;
        }
        _requestedIndex = buildIndex;
    }

    /// <summary>Whether a load waits for the end of the frame.</summary>
    public bool LoadPending => _requestedIndex.HasValue;

    /// <summary>Loads at once (hosts and tests; components use <see cref="Load(string)"/>). Returns false when the name is unknown or the build failed.</summary>
    public bool LoadNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Error($"scene '{name}' is not in the build");
            return false;
        }
        return LoadNow(index);
    }

    public bool LoadNow(int buildIndex)
    {
        _requestedIndex = null;
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _runtime.Log.Error($"scene index {buildIndex} is not in the build ({_build.Count} scenes); staying in '{ActiveSceneName}'");
            return false;
        }
        var definition = _build[buildIndex];
        SceneContent content;
        try
        {
            content = definition.Build();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"scene '{definition.Name}' could not be built; staying in '{ActiveSceneName}': {e}");
            return false;
        }
        // A faulty builder must not leave the player in an emptied scene: check the content before the old scene goes.
        foreach (var root in content.Roots)
        {
            if (root.Transform.Parent != null || !root.IsDetached)
            {
                _runtime.Log.Error($"scene '{definition.Name}' lists '{root.Name}' as a new top-level object, but it has a parent or is already live; staying in '{ActiveSceneName}'");
                return false;
            }
        }
        var old = ActiveScene;
        _runtime.UnloadScene(old);
        var scene = new Scene(_runtime, definition.Name, buildIndex);
        ActiveScene = scene;
        RefreshLoaded();
        _runtime.Time.FixedDeltaTime = content.PhysicsStep ?? 0.02f;
        _runtime.NotifySceneStarting(scene);
        foreach (var root in content.Roots) _runtime.BringToLife(root, scene);
        _runtime.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene, SceneLoadMode.Single);
        return true;
    }

    /// <summary>Moves a top-level object (and everything below it) into the kept scene, so that scene loads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        if (!target.IsAlive) return;
        if (target.Transform.Parent != null) target.Transform.SetParent(null);
        _runtime.MoveToScene(target, Kept);
    }

    internal void CarryOutRequestedLoad()
    {
        if (_requestedIndex is int index) LoadNow(index);
    }

    private void RefreshLoaded()
    {
        _loaded.Clear();
        _loaded.Add(ActiveScene);
        _loaded.Add(Kept);
    }
}
