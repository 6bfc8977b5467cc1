using System.Numerics;
using System.Runtime.CompilerServices;
using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Pool;

/// <summary>
/// What the fight makes by the hundred is made once and reused: the weapons' shots, saws and impact effects, the
/// enemies and the coins they drop. An object the game is done with is switched off and kept, and the next request for
/// its template switches it on again at the new place, its components set back as they were when it was built
/// (<see cref="IReusable"/>). A full tower fires dozens of shots a second and a crowd loses enemies by the dozen; building
/// each one afresh would fill the memory and stall the frame while it is cleared (a new enemy outlives the collector's
/// first pass, and moving it on costs far more than making it).
/// <para>
/// Every hand-back starts a new life of the object (<see cref="LifeOf"/>): whatever keeps a reference to an object it
/// may lose, over frames, keeps the life it saw too and asks <see cref="InPlay"/>, so that a reused enemy is never hit
/// by what was aimed at its former life. Each runtime keeps its own pool; objects that die with their scene are simply
/// skipped.
/// </para>
/// </summary>
public static class ObjectPool
{
    private static readonly ConditionalWeakTable<Runtime, Dictionary<Template, Stack<PooledObject>>> Pools = new();

    /// <summary>A live object of the template at a world pose, under a parent or at the top of the scene: a kept one when there is one.</summary>
    public static SceneObject Take(Component user, Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Take(user.Runtime, template, position, rotation, parent);

    /// <summary>A live object of the template at a world pose, in the given runtime's active scene (or under a parent).</summary>
    public static SceneObject Take(Runtime runtime, Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var shelf = Shelf(runtime, template);
        while (shelf.Count > 0)
        {
            var kept = shelf.Pop();
            if (!kept.Exists() || !kept.InPool) continue;
            var obj = kept.SceneObject;
            kept.InPool = false;
            kept.ClearRelease();
            obj.Transform.SetParent(parent, keepWorldPose: false);
            obj.Transform.SetPositionAndRotation(position, rotation);
            kept.PutBackLooks();
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IReusable reusable) reusable.OnReuse();
            obj.SetActive(true);
            return obj;
        }
        var made = runtime.Instantiate(template, position, rotation, parent);
        made.AddComponent(new PooledObject { template = template, Enabled = false });
        return made;
    }

    /// <summary>Takes the object out of play at once and keeps it for the next request of its template; an object not made by the pool is destroyed.</summary>
    public static void Give(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var kept = obj!.GetComponent<PooledObject>();
        if (kept == null || kept.template == null)
        {
            obj.Runtime?.Destroy(obj);
            return;
        }
        if (kept.InPool) return;
        kept.InPool = true;
        kept.Life++;
        kept.ClearRelease();
        obj.SetActive(false);
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, keepWorldPose: true);
        Shelf(obj.Runtime!, kept.template).Push(kept);
    }

    /// <summary>Takes the object out of play after a number of seconds of game time.</summary>
    public static void GiveAfter(SceneObject? obj, float seconds)
    {
        if (!obj.Exists()) return;
        var kept = obj!.GetComponent<PooledObject>();
        if (kept == null) obj.Runtime?.Destroy(obj, seconds);
        else kept.ReleaseAfter(seconds);
    }

    /// <summary>
    /// Takes the object out of play at the end of this frame, where a destroyed one would go: a defeated enemy or a
    /// collected coin stays as it is for the rest of the frame, whatever is still walking the lists it is in.
    /// </summary>
    public static void GiveAtEndOfFrame(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var runtime = obj!.Runtime!;
        if (obj.GetComponent<PooledObject>() is not { template: not null })
        {
            runtime.Destroy(obj);
            return;
        }
        (runtime.GetModule<PoolReturns>() ?? runtime.AddModule(new PoolReturns())).Add(obj);
    }

    /// <summary>The object's life: how many times it was handed back to the pool (0 for an object the pool did not make).</summary>
    public static int LifeOf(SceneObject? obj) => obj?.GetComponent<PooledObject>()?.Life ?? 0;

    /// <summary>Whether the object is still in play in the life <paramref name="life"/>: it exists, is switched on, and was not handed back since.</summary>
    public static bool InPlay(SceneObject? obj, int life) => obj.Exists() && obj!.ActiveInHierarchy && LifeOf(obj) == life;

    /// <inheritdoc cref="InPlay(SceneObject?, int)"/>
    public static bool InPlay(Transform? t, int life) => t != null && InPlay(t.SceneObject, life);

    private static Stack<PooledObject> Shelf(Runtime runtime, Template template)
    {
        var pools = Pools.GetOrCreateValue(runtime);
        if (!pools.TryGetValue(template, out var shelf))
        {
            shelf = new Stack<PooledObject>();
            pools.Add(template, shelf);
        }
        return shelf;
    }
}
