using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Pool;

/// <summary>
/// The objects handed back to the pool at the end of the frame (<see cref="ObjectPool.GiveAtEndOfFrame"/>): after the
/// late ticks and the other services' late work, where a destroyed object would be removed. Added to a runtime the
/// first time one is handed back so.
/// </summary>
public sealed class PoolReturns : RuntimeModule
{
    private readonly List<SceneObject> _due = new();
    private readonly List<SceneObject> _giving = new();

    /// <summary>Objects waiting for the end of the frame.</summary>
    public int Count => _due.Count;

    internal void Add(SceneObject obj)
    {
        if (!_due.Contains(obj)) _due.Add(obj);
    }

    public override void OnLateFrame()
    {
        if (_due.Count == 0) return;
        // Switching one off may hand back another (a hook's work): those wait for the next frame's end.
        _giving.AddRange(_due);
        _due.Clear();
        for (int i = 0; i < _giving.Count; i++) ObjectPool.Give(_giving[i]);
        _giving.Clear();
    }
}
