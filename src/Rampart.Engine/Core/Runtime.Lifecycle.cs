using System.Numerics;

namespace Rampart.Engine.Core;

/// <summary>The runtime: creating objects from templates and code, switching components on and off, and destroying them.</summary>
public sealed partial class Runtime
{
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
            foreach (var c in o.ComponentList)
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
        // A delay that is not a number would never come due; it counts as no delay.
        if (!(delaySeconds > 0f)) Destroy(target);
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
            foreach (var c in o.ComponentList)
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
            // A disable or destroy hook may already have destroyed this part of the tree with its own call.
            if (!o.IsAlive) continue;
            foreach (var c in o.ComponentList)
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
        for (int guard = 0; scene.LastRoot() is { } root && guard < 1_000_000; guard++)
        {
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

    internal void NotifySceneStarting(Scene scene)
    {
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnSceneStarting(scene);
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
                foreach (var c in o.ComponentList) if (!c.Destroyed) old.Index.RemoveComponent(c);
            }
            o.Scene = scene;
            scene.Index.AddObject(o);
            foreach (var c in o.ComponentList) if (!c.Destroyed) scene.Index.AddComponent(c);
        }
    }
}
