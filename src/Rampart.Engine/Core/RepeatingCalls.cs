/*
 * Runs named component operations on timers measured in scaled game time. Start turns the name
 * into a delegate and files an entry, Run calls what is due, and the stop methods only clear an
 * entry's Running flag. Run drops stopped entries as it compacts the list, then merges in the
 * entries started during its walk.
 */
using System.Reflection;

namespace Rampart.Engine.Core;

/// <summary>Repeating timers that call a component's operation by its name, on game time.</summary>
public sealed class RepeatingCalls
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Operation;
        public required Action Call;
        public float Next;
        public float Interval;
        public bool Running = true;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    /// <summary>
    /// True while Run walks _entries; Start then files into _added instead.
    /// </summary>
    private bool _running;

    internal RepeatingCalls(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// The name is resolved once, here, so Run pays no lookup. Negative delays and intervals become
    /// 0.
    /// </summary>
    internal void Start(Component owner, string operation, float delaySeconds, float intervalSeconds)
    {
        var method = FindOperation(owner.GetType(), operation)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless operation named '{operation}' to repeat", nameof(operation));
        var entry = new Entry
        {
            Owner = owner,
            Operation = operation,
            Call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method),
            Next = _runtime.Time.Time + Math.Max(0f, delaySeconds),
            Interval = Math.Max(0f, intervalSeconds),
        };
        if (_running) _added.Add(entry);
        else _entries.Add(entry);
    }

    /// <summary>
    /// Only flags entries, because a called operation may stop timers while Run is indexing
    /// _entries.
    /// </summary>
    internal void Stop(Component owner, string? operation)
    {
        foreach (var e in _entries) if (e.Owner == owner && (operation == null || e.Operation == operation)) e.Running = false;
        foreach (var e in _added) if (e.Owner == owner && (operation == null || e.Operation == operation)) e.Running = false;
    }

    internal bool IsRunning(Component owner, string? operation)
    {
        foreach (var e in _entries) if (e.Running && e.Owner == owner && (operation == null || e.Operation == operation)) return true;
        foreach (var e in _added) if (e.Running && e.Owner == owner && (operation == null || e.Operation == operation)) return true;
        return false;
    }

    internal void StopAllOf(SceneObject target)
    {
        foreach (var e in _entries) if (e.Owner.SceneObjectOrNull == target) e.Running = false;
        foreach (var e in _added) if (e.Owner.SceneObjectOrNull == target) e.Running = false;
    }

    /// <summary>Calls every operation whose time has come, once per elapsed interval (at most once a frame for an interval of 0).</summary>
    internal void Run()
    {
        float now = _runtime.Time.Time;
        _running = true;
        int write = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int calls = 0;
            // Catches up on missed intervals: with Next 1, Interval 0.25 and now 1.6 it calls
            // three times and leaves Next at 1.75. After 1000 calls the rest stays due for the
            // next Run.
            while (e.Running && now >= e.Next && calls < 1000)
            {
                // Checked before each call, since the previous one may have destroyed the owner.
                if (!e.Owner.IsAlive) { e.Running = false; break; }
                try
                {
                    e.Call();
                }
                catch (Exception ex)
                {
                    // A failing operation is logged and its timer keeps its schedule, so other
                    // entries still run.
                    _runtime.Log.Error($"repeating call {e.Operation} of {e.Owner} failed: {ex}");
                }
                calls++;
                if (e.Interval <= 0f)
                {
                    // Every frame in which game time moves on; frozen time (time scale 0) holds it like any other timer.
                    e.Next = MathF.BitIncrement(now);
                    break;
                }
                e.Next += e.Interval;
            }
            // Survivors slide down in order; write never passes i, so no unread entry is
            // overwritten.
            if (e.Running) _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
        _running = false;
        if (_added.Count > 0)
        {
            // Entries stopped before this merge are dropped; the others can first fire in the next
            // Run.
            foreach (var e in _added) if (e.Running) _entries.Add(e);
            _added.Clear();
        }
    }

    internal void Clear()
    {
        _entries.Clear();
        _added.Clear();
    }

    /// <summary>
    /// Searches one class at a time from the most derived, because reflection on a derived type
    /// omits private methods of its bases. A match that returns a value is passed over, and the
    /// walk ends before Component.
    /// </summary>
    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.ReturnType == typeof(void)) return method;
        }
        return null;
    }
}
