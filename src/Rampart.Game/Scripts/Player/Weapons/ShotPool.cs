using System.Numerics;
using System.Runtime.CompilerServices;
using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Player.Weapons;

/// <summary>
/// The weapons' shots, saws and impact effects are made once and reused: an object the game is done with is switched
/// off and kept, and the next request for its template switches it on again at the new place. A full tower fires
/// dozens of them a second; building each one afresh would fill the memory and stall the frame while it is cleared.
/// Each runtime keeps its own pool; objects that die with their scene are simply skipped.
/// </summary>
internal static class ShotPool
{
    private static readonly ConditionalWeakTable<Runtime, Dictionary<Template, Stack<PooledShot>>> Pools = new();

    /// <summary>A live object of the template at a world pose, under a parent or at the top of the scene: a kept one when there is one.</summary>
    public static SceneObject Take(Component user, Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var runtime = user.Runtime;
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
            obj.SetActive(true);
            return obj;
        }
        var made = runtime.Instantiate(template, position, rotation, parent);
        made.AddComponent(new PooledShot { template = template });
        return made;
    }

    /// <summary>Takes the object out of play and keeps it for the next request of its template; an object not made by the pool is destroyed.</summary>
    public static void Give(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var kept = obj!.GetComponent<PooledShot>();
        if (kept == null || kept.template == null)
        {
            obj.Runtime?.Destroy(obj);
            return;
        }
        if (kept.InPool) return;
        kept.InPool = true;
        kept.ClearRelease();
        obj.SetActive(false);
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, keepWorldPose: true);
        Shelf(obj.Runtime!, kept.template).Push(kept);
    }

    /// <summary>Takes the object out of play after a number of seconds of game time.</summary>
    public static void GiveAfter(SceneObject? obj, float seconds)
    {
        if (!obj.Exists()) return;
        var kept = obj!.GetComponent<PooledShot>();
        if (kept == null) obj.Runtime?.Destroy(obj, seconds);
        else kept.ReleaseAfter(seconds);
    }

    private static Stack<PooledShot> Shelf(Runtime runtime, Template template)
    {
        var pools = Pools.GetOrCreateValue(runtime);
        if (!pools.TryGetValue(template, out var shelf))
        {
            shelf = new Stack<PooledShot>();
            pools.Add(template, shelf);
        }
        return shelf;
    }
}
