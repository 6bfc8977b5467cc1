using System.Numerics;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Core;

/// <summary>
/// The world the game lives in: scenes, objects, components, the frame loop and the services components reach.
/// One runtime per game (or per test); it holds no static state.
/// </summary>
public sealed class Runtime
{
    /// <summary>Most fixed steps one frame may run; a longer frame drops the rest of its backlog instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<RuntimeModule> _modules = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _physicsTicks = new();
    private readonly List<Component> _pendingTicks = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _starting = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, float Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _treeScratch = new();
    private readonly Stack<List<SceneObject>> _treePool = new();
    private long _nextCreationId;
    private int _notTicking;
    private double _fixedAccumulator;

    public Runtime(ProgressStore? store = null, int? seed = null)
    {
        Time = new GameTime();
        Log = new Log(Time);
        Random = new Rng(seed);
        Store = store ?? ProgressStore.InMemory(Log);
        Input = new InputState();
        Screen = new ScreenSize();
        Sequences = new SequenceRunner(this);
        Repeats = new RepeatingCalls(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public Rng Random { get; }
    public ProgressStore Store { get; set; }
    public InputState Input { get; }
    public ScreenSize Screen { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public RepeatingCalls Repeats { get; }

    /// <summary>True while the game plays; false while a scene is being edited (only components marked to run while editing get hooks then).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>How many components tick each frame (per-frame, late or physics lists).</summary>
    public int TickingCount => _updates.Count + _lateUpdates.Count + _physicsTicks.Count;

    /// <summary>Counts changes to live transforms (any object, any field); only its changing matters, not its value.</summary>
    internal long TransformChanges;

    // Modules.

    /// <summary>Adds an engine module; its hooks run after those of the modules added before it.</summary>
    public T AddModule<T>(T module) where T : RuntimeModule
    {
        if (GetModule<T>() != null) throw new InvalidOperationException($"{typeof(T).Name} is already added");
        module.Runtime = this;
        _modules.Add(module);
        return module;
    }

    /// <summary>The module of type T, or null.</summary>
    public T? GetModule<T>() where T : RuntimeModule
    {
        for (int i = 0; i < _modules.Count; i++)
            if (_modules[i] is T found) return found;
        return null;
    }

    // The frame.

    /// <summary>
    /// Runs one frame: modules' input hook, first ticks, fixed steps (physics ticks, then the modules' step), per-frame
    /// ticks, timed sequences and repeating timers, late ticks, the modules' late hook, then destruction and a requested
    /// scene load. Drawing is the host's, after this.
    /// </summary>
    /// <param name="unscaledDelta">Real seconds since the last frame.</param>
    public void Frame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaledDelta;
        time.UnscaledTime += unscaledDelta;
        float scaled = unscaledDelta * time.TimeScale;
        time.DeltaTime = scaled;
        time.Time += scaled;

        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnInput());
        RunStarts();
        MergePendingTicks();

        float step = time.FixedDeltaTime > 0f ? time.FixedDeltaTime : 0.02f;
        _fixedAccumulator += scaled;
        int steps = 0;
        while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            time.InPhysicsStep = true;
            time.DeltaTime = step;
            time.FixedTime += step;
            RunList(_physicsTicks, Hooks.PhysicsTick);
            for (int i = 0; i < _modules.Count; i++) _modules[i].OnFixedStep(step);
            time.InPhysicsStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= step) _fixedAccumulator = 0;
        time.DeltaTime = scaled;
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnAfterFixedSteps();

        RunList(_updates, Hooks.Update);
        Sequences.Resume();
        Repeats.Run();
        RunList(_lateUpdates, Hooks.LateUpdate);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnLateFrame();
        EndOfFrame();
    }

    /// <summary>Fraction of a physics step that has passed since the last step (for interpolated drawing), 0..1.</summary>
    public float FixedStepProgress => Time.FixedDeltaTime > 0f ? (float)Math.Clamp(_fixedAccumulator / Time.FixedDeltaTime, 0, 1) : 0f;

    private void RunList(List<Component> list, Hooks hook)
    {
        // One tight loop per hook over the list's storage (tick lists only change between phases, when pending
        // components are merged in); a failing hook is reported and the loop carries on after it, so the guard
        // costs nothing per component.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                switch (hook)
                {
                    case Hooks.Update:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnUpdate();
                        break;
                    case Hooks.LateUpdate:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnLateUpdate();
                        break;
                    default:
                        for (; i < items.Length; i++)
                            if (items[i].Ticking) items[i].OnPhysicsTick();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFailure(items[i], hook.ToString(), e);
                i++;
            }
        }
    }

    private void RunStarts()
    {
        for (int round = 0; round < 64 && _startQueue.Count > 0; round++)
        {
            _starting.Clear();
            _starting.AddRange(_startQueue);
            _startQueue.Clear();
            if (_starting.Count > 1) _starting.Sort(CompareOrder);
            for (int i = 0; i < _starting.Count; i++)
            {
                var c = _starting[i];
                c.StartQueued = false;
                if (!c.Ticking || c.Started || c.Destroyed) continue;
                c.Started = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception e)
                {
                    ReportFailure(c, "first tick", e);
                }
            }
        }
        _starting.Clear();
    }

    private void MergePendingTicks()
    {
        if (_notTicking > 0)
        {
            Compact(_updates);
            Compact(_lateUpdates);
            Compact(_physicsTicks);
            _notTicking = 0;
        }
        if (_pendingTicks.Count == 0) return;
        _pendingTicks.Sort(CompareOrder);
        var hooks = Hooks.None;
        foreach (var c in _pendingTicks) hooks |= c.Info.Hooks;
        if ((hooks & Hooks.Update) != 0) Merge(_updates, Hooks.Update);
        if ((hooks & Hooks.LateUpdate) != 0) Merge(_lateUpdates, Hooks.LateUpdate);
        if ((hooks & Hooks.PhysicsTick) != 0) Merge(_physicsTicks, Hooks.PhysicsTick);
        // Switched off (or destroyed) again before it ever ticked: it joins no list, so a later enable lists it afresh.
        foreach (var c in _pendingTicks) if (!c.Ticking) c.Listed = false;
        _pendingTicks.Clear();
    }

    private readonly List<Component> _mergeScratch = new();

    private void Merge(List<Component> list, Hooks hook)
    {
        var merged = _mergeScratch;
        merged.Clear();
        int a = 0, b = 0;
        while (a < list.Count || b < _pendingTicks.Count)
        {
            if (b < _pendingTicks.Count && ((_pendingTicks[b].Info.Hooks & hook) == 0 || !_pendingTicks[b].Ticking)) { b++; continue; }
            if (b >= _pendingTicks.Count || (a < list.Count && CompareOrder(list[a], _pendingTicks[b]) <= 0)) merged.Add(list[a++]);
            else merged.Add(_pendingTicks[b++]);
        }
        list.Clear();
        list.AddRange(merged);
        merged.Clear();
    }

    private static void Compact(List<Component> list)
    {
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Ticking) list[write++] = c;
            else c.Listed = false;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private static int CompareOrder(Component x, Component y)
    {
        int order = x.Info.ExecutionOrder.CompareTo(y.Info.ExecutionOrder);
        return order != 0 ? order : x.CreationId.CompareTo(y.CreationId);
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = Time.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (!target.IsAlive) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= due)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        for (int round = 0; round < 64 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); round++)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        Scenes.CarryOutRequestedLoad();
    }

    // Creation.

    /// <summary>Creates a copy of a template at the top of the active scene, at the template's own placement.</summary>
    public SceneObject Instantiate(Template template) => Spawn(template.Build(), null, keepLocal: true);

    /// <summary>Creates a copy of a template under a parent (null: the active scene's top level), keeping the template's local placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent) => Spawn(template.Build(), parent, keepLocal: true);

    /// <summary>Creates a copy of a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = template.Build();
        if (parent != null) root.Transform.Reparent(parent, keepWorldPose: false);
        root.Transform.SetPositionAndRotation(position, rotation);
        return Spawn(root, parent, keepLocal: true);
    }

    /// <summary>Brings a detached object tree built in code to life, under a parent or at the top of the active scene.</summary>
    public SceneObject Spawn(SceneObject root, Transform? parent = null) => Spawn(root, parent, keepLocal: true);

    private SceneObject Spawn(SceneObject root, Transform? parent, bool keepLocal)
    {
        if (!root.IsDetached) throw new InvalidOperationException($"'{root.Name}' is already live or destroyed");
        if (parent != null && !parent.SceneObject.IsAlive) throw new InvalidOperationException($"cannot create '{root.Name}' under '{parent.SceneObject.Name}', which no longer exists");
        if (root.Transform.Parent != parent) root.Transform.Reparent(parent, keepWorldPose: !keepLocal);
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        BringToLife(root, scene);
        return root;
    }

    internal void BringToLife(SceneObject root, Scene scene)
    {
        // Creation hooks may instantiate more objects, so each bring-to-life takes its own list from a small pool.
        var tree = _treePool.Count > 0 ? _treePool.Pop() : new List<SceneObject>();
        try
        {
            BringTreeToLife(root, scene, tree);
        }
        finally
        {
            tree.Clear();
            _treePool.Push(tree);
        }
    }

    private void BringTreeToLife(SceneObject root, Scene scene, List<SceneObject> tree)
    {
        Collect(root, tree);
        if (root.Transform.Parent == null) scene.AddRoot(root);
        foreach (var o in tree)
        {
            o.Scene = scene;
            o.IsAlive = true;
            scene.Index.AddObject(o);
            foreach (var c in o.Components)
            {
                c.CreationId = _nextCreationId++;
                c.LiveRuntime = this;
                scene.Index.AddComponent(c);
            }
        }
        foreach (var o in tree)
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (c.Created || c.Destroyed) continue;
                c.Created = true;
                try
                {
                    c.OnCreate();
                }
                catch (Exception e)
                {
                    ReportFailure(c, "creation", e);
                }
            }
        }
        foreach (var o in tree)
        {
            if (!o.IsAlive) continue;
            for (int i = 0; i < o.Components.Count; i++) UpdateEnabled(o.Components[i]);
        }
    }

    internal void BringComponentToLife(Component c)
    {
        c.CreationId = _nextCreationId++;
        c.LiveRuntime = this;
        c.SceneObject.Scene!.Index.AddComponent(c);
        c.Created = true;
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            ReportFailure(c, "creation", e);
        }
        UpdateEnabled(c);
    }

    internal void UpdateEnabled(Component c)
    {
        if (!c.Created || c.Destroyed) return;
        var owner = c.SceneObject;
        bool should = c.Enabled && owner.IsAlive && owner.ActiveInHierarchy && (IsPlaying || c.Info.RunsWhileEditing);
        if (should == c.EnabledNotified) return;
        c.EnabledNotified = should;
        if (should)
        {
            c.Ticking = true;
            if (!c.Listed && (c.Info.Hooks & (Hooks.Update | Hooks.LateUpdate | Hooks.PhysicsTick)) != 0)
            {
                c.Listed = true;
                _pendingTicks.Add(c);
            }
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            try
            {
                c.OnEnable();
            }
            catch (Exception e)
            {
                ReportFailure(c, "enable", e);
            }
        }
        else
        {
            c.Ticking = false;
            if (c.Listed) _notTicking++;
            try
            {
                c.OnDisable();
            }
            catch (Exception e)
            {
                ReportFailure(c, "disable", e);
            }
        }
    }

    /// <summary>Re-evaluates every component after the play flag changed.</summary>
    public void RefreshPlayState()
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots.ToArray())
                RefreshTree(root);
    }

    private void RefreshTree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) UpdateEnabled(c);
        foreach (var child in o.Transform.Children.ToArray()) RefreshTree(child.SceneObject);
    }

    // Destruction.

    /// <summary>Requests destruction of an object (and everything below it) at the end of the frame. Null or destroyed targets are ignored.</summary>
    public void Destroy(SceneObject? target)
    {
        if (target == null || !target.IsAlive || target.DestroyRequested) return;
        target.DestroyRequested = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Requests destruction after a delay in seconds of game time.</summary>
    public void Destroy(SceneObject? target, float delaySeconds)
    {
        if (target == null || !target.IsAlive) return;
        if (delaySeconds <= 0f) Destroy(target);
        else _delayedDestroys.Add((target, Time.Time + delaySeconds));
    }

    /// <summary>Requests destruction of one component at the end of the frame.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.Destroyed || !target.SceneObjectOrNull.Exists()) return;
        _componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys an object and everything below it at once: disable hooks, then destroy hooks; it no longer exists afterwards.</summary>
    public void DestroyNow(SceneObject? target)
    {
        if (target == null) return;
        if (target.IsDetached)
        {
            target.WasDestroyed = true;
            return;
        }
        if (!target.IsAlive) return;
        var tree = _treeScratch.Count == 0 ? _treeScratch : new List<SceneObject>();
        Collect(target, tree);
        for (int i = 0; i < _modules.Count; i++)
            foreach (var o in tree) _modules[i].OnObjectDestroying(o);
        var scene = target.Scene!;
        var parent = target.Transform.Parent;
        if (parent != null) parent.DetachChildForDestroy(target.Transform);
        else scene.RemoveRoot(target);
        target.Transform.ClearParentForDestroy();
        foreach (var o in tree)
        {
            Sequences.StopAllOf(o);
            Repeats.StopAllOf(o);
            foreach (var c in o.Components)
            {
                if (!c.EnabledNotified) continue;
                c.EnabledNotified = false;
                c.Ticking = false;
                if (c.Listed) _notTicking++;
                try { c.OnDisable(); } catch (Exception e) { ReportFailure(c, "disable", e); }
            }
        }
        foreach (var o in tree)
        {
            foreach (var c in o.Components)
            {
                if (c.Destroyed) continue;
                c.Destroyed = true;
                if (o.Scene is { IsUnloading: false } componentScene) componentScene.Index.RemoveComponent(c);
                if (!c.Created) continue;
                try { c.OnDestroy(); } catch (Exception e) { ReportFailure(c, "destruction", e); }
            }
            if (o.Scene is { IsUnloading: false } objectScene) objectScene.Index.RemoveObject(o);
            o.IsAlive = false;
            o.WasDestroyed = true;
        }
        tree.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        var owner = c.SceneObject;
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.Ticking = false;
            if (c.Listed) _notTicking++;
            try { c.OnDisable(); } catch (Exception e) { ReportFailure(c, "disable", e); }
        }
        Sequences.StopAll(c);
        Repeats.Stop(c, null);
        c.Destroyed = true;
        owner.Scene?.Index.RemoveComponent(c);
        try { c.OnDestroy(); } catch (Exception e) { ReportFailure(c, "destruction", e); }
        owner.RemoveComponentEntry(c);
    }

    internal void UnloadScene(Scene scene)
    {
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnSceneUnloading(scene);
        // The whole scene goes, so its indexes are dropped in one go rather than entry by entry.
        scene.IsUnloading = true;
        // Destruction hooks may create objects in the scene that is going; they go with it.
        for (int guard = 0; scene.Roots.Count > 0 && guard < 1_000_000; guard++)
        {
            var root = scene.Roots[scene.Roots.Count - 1];
            if (root.IsAlive) DestroyNow(root);
            else scene.RemoveRoot(root);
        }
        scene.ClearRoots();
        scene.Index.Clear();
        scene.IsUnloading = false;
        scene.IsLoaded = false;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (!_delayedDestroys[i].Target.IsAlive) _delayedDestroys.RemoveAt(i);
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnSceneLoaded(scene);
    }

    internal void MoveToScene(SceneObject target, Scene scene)
    {
        if (target.Scene == scene) return;
        var tree = new List<SceneObject>();
        Collect(target, tree);
        if (target.Transform.Parent == null)
        {
            target.Scene?.RemoveRoot(target);
            scene.AddRoot(target);
        }
        foreach (var o in tree)
        {
            var old = o.Scene;
            if (old != null)
            {
                old.Index.RemoveObject(o);
                foreach (var c in o.Components) if (!c.Destroyed) old.Index.RemoveComponent(c);
            }
            o.Scene = scene;
            scene.Index.AddObject(o);
            foreach (var c in o.Components) if (!c.Destroyed) scene.Index.AddComponent(c);
        }
    }

    // Finding.

    /// <summary>The first component of type T in the loaded scenes (creation order), on an active object unless asked otherwise.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
        {
            var list = scene.Index.OfType(typeof(T));
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Destroyed) continue;
                if (includeInactive || c.SceneObject.ActiveInHierarchy) return (T)(object)c;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type T in the loaded scenes to the list (which is not cleared).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
        {
            var list = scene.Index.OfType(typeof(T));
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Destroyed) continue;
                if (includeInactive || c.SceneObject.ActiveInHierarchy) into.Add((T)(object)c);
            }
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var scene in Scenes.Loaded)
        {
            var list = scene.Index.Tagged(tag);
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsAlive && (includeInactive || list[i].ActiveInHierarchy)) return list[i];
        }
        return null;
    }

    /// <summary>Adds every object with the tag to the list (which is not cleared); active ones only unless asked.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into, bool includeInactive = false)
    {
        foreach (var scene in Scenes.Loaded)
        {
            var list = scene.Index.Tagged(tag);
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsAlive && (includeInactive || list[i].ActiveInHierarchy)) into.Add(list[i]);
        }
    }

    /// <summary>The first live object with the name in the loaded scenes (a walk; for tests and set-up, not hot paths).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    private void Guard(RuntimeModule module, Action<RuntimeModule> hook)
    {
        try
        {
            hook(module);
        }
        catch (Exception e)
        {
            Log.Error($"{module.GetType().Name} failed: {e}");
        }
    }

    private void ReportFailure(Component c, string phase, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.SceneObjectOrNull?.Name}' failed in its {phase}: {e}");
}
