using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Scripts.Pool;

/// <summary>
/// Marks an object that the pool reuses: which template it was made from, its life (how many times it was handed
/// back), the materials its renderers were built with, and when it is due to be handed back (its lifetime), counted on
/// game time.
/// </summary>
public sealed class PooledObject : Component
{
    /// <summary>The template this object was made from; its reuses answer requests for it.</summary>
    public Template? template;

    private float releaseAt = float.PositiveInfinity;

    // Every renderer of the object with the material it was built with: a reused one looks as a new one does, whatever
    // a hit's flash or the camera's see-through twins had left on it.
    private MeshRenderer[] _renderers = [];
    private Material?[] _materials = [];

    // One list per thread serves every look-up of the renderers (each runtime runs on one thread; tests run several).
    [ThreadStatic] private static List<MeshRenderer>? found;

    /// <summary>Whether the object is out of play, waiting in the pool.</summary>
    public bool InPool { get; internal set; }

    /// <summary>How many times the object was handed back; each reuse is a new life.</summary>
    public int Life { get; internal set; }

    protected override void OnCreate()
    {
        var list = found ??= new List<MeshRenderer>();
        list.Clear();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        if (list.Count == 0) return;
        _renderers = list.ToArray();
        _materials = new Material?[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _materials[i] = _renderers[i].SharedMaterial;
        list.Clear();
    }

    /// <summary>Hands the object back <paramref name="seconds"/> of game time from now (at once for 0 or less).</summary>
    internal void ReleaseAfter(float seconds)
    {
        if (!(seconds > 0f))
        {
            ObjectPool.Give(SceneObject);
            return;
        }
        releaseAt = Time.Time + seconds;
        // Ticks only while a hand-back is due: a crowd of enemies kept by the pool costs no tick of its own.
        Enabled = true;
    }

    internal void ClearRelease()
    {
        releaseAt = float.PositiveInfinity;
        Enabled = false;
    }

    internal void PutBackLooks()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i].Exists() && _materials[i] != null) _renderers[i].SharedMaterial = _materials[i];
    }

    protected override void OnUpdate()
    {
        if (Time.Time >= releaseAt) ObjectPool.Give(SceneObject);
    }
}
