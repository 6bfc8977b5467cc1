namespace Rampart.Engine.Core;

/// <summary>The runtime: finding components by type and objects by tag or name in the loaded scenes.</summary>
public sealed partial class Runtime
{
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
                var c = list.At(i);
                if (c == null || c.Destroyed) continue;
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
                var c = list.At(i);
                if (c == null || c.Destroyed) continue;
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
                if (list.At(i) is { IsAlive: true } o && (includeInactive || o.ActiveInHierarchy)) return o;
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
                if (list.At(i) is { IsAlive: true } o && (includeInactive || o.ActiveInHierarchy)) into.Add(o);
        }
    }

    /// <summary>The first live object with the name in the loaded scenes (a walk; for tests and set-up, not hot paths).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootEntries)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
