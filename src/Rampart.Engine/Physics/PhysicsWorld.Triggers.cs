using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Rampart.Engine.Core;

namespace Rampart.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum TriggerEvent : byte { Enter, Stay, Exit }

    private readonly record struct Pair(Collider A, Collider B, int IdA, int IdB, long Key)
    {
        public bool StillValid => A.Id == IdA && B.Id == IdB && A.Host != null && B.Host != null;
    }

    private readonly record struct PendingEvent(TriggerEvent Kind, Pair Pair);

    private List<Pair> _pairs = new();
    private HashSet<long> _pairKeys = new();
    private List<Pair> _nextPairs = new();
    private HashSet<long> _nextPairKeys = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    // The triggers among the colliders, in the colliders' order, taken again whenever a collider comes, goes or turns
    // into a trigger or out of one: a step looks for overlaps of a few triggers among a crowd's colliders.
    private readonly List<Collider> _triggers = new();
    private bool _triggersKnown;

    /// <summary>A collider turned into a trigger or out of one.</summary>
    internal void TriggerChanged() => _triggersKnown = false;

    private List<Collider> Triggers()
    {
        if (_triggersKnown) return _triggers;
        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders.At(i) is { IsTrigger: true } trigger) _triggers.Add(trigger);
        _triggersKnown = true;
        return _triggers;
    }

    /// <summary>Trigger pairs that overlapped at the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    private struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy) => into.Add(proxy);
    }

    private void DetectTriggers()
    {
        _nextPairs.Clear();
        _nextPairKeys.Clear();
        var tree = _world.DynamicTree;
        var triggers = Triggers();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (!trigger.IsTrigger || trigger.Shape == null) continue;
            var heeds = HeededThisStep(trigger);
            var box = trigger.Shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape part) continue;
                var other = part.Owner;
                if (other == trigger || other.Host == null || other.Host == trigger.Host) continue;
                if (other.Host.IsStatic && trigger.Host!.IsStatic) continue;
                long key = KeyOf(trigger.Id, other.Id);
                if (!LookForUnheededOverlaps && !Heeds(heeds, other) && !Heeds(HeededThisStep(other), trigger)) continue;
                if (_nextPairKeys.Contains(key)) continue;
                if (!Overlaps(trigger, other)) continue;
                _nextPairKeys.Add(key);
                _nextPairs.Add(trigger.Id < other.Id ? new Pair(trigger, other, trigger.Id, other.Id, key) : new Pair(other, trigger, other.Id, trigger.Id, key));
            }
        }
        _candidates.Clear();
        _events.Clear();
        for (int i = 0; i < _nextPairs.Count; i++)
        {
            var pair = _nextPairs[i];
            _events.Add(new PendingEvent(_pairKeys.Contains(pair.Key) ? TriggerEvent.Stay : TriggerEvent.Enter, pair));
        }
        for (int i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (!_nextPairKeys.Contains(pair.Key) && pair.StillValid) _events.Add(new PendingEvent(TriggerEvent.Exit, pair));
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairKeys, _nextPairKeys) = (_nextPairKeys, _pairKeys);
    }

    /// <summary>
    /// Whether a step looks for the overlaps of triggers with colliders that no component on either side heeds (see
    /// <see cref="ITagTrigger"/>); default false. True only to check that the news the components get is the same.
    /// </summary>
    public bool LookForUnheededOverlaps { get; set; }

    /// <summary>What an object's trigger hooks heed: nothing, every collider (Tag null, All true), or only colliders with one tag.</summary>
    internal readonly record struct Heeded(bool All, string? Tag);

    /// <summary>
    /// What a collider's object heeds, found once a step: a crowd's colliders meet several triggers each (a turret's
    /// reach, the saws), and no component comes or goes while the step looks for overlaps.
    /// </summary>
    private Heeded HeededThisStep(Collider collider)
    {
        if (collider.HeededStep == StepCount) return collider.HeededCache;
        var heeded = HeededBy(collider.SceneObject);
        collider.HeededCache = heeded;
        collider.HeededStep = StepCount;
        return heeded;
    }

    /// <summary>
    /// What the components of an object heed of its trigger news, by their types (switched off or not: one switched on
    /// later must find its pairs as they were).
    /// </summary>
    private static Heeded HeededBy(SceneObject owner)
    {
        var components = owner.Components;
        string? tag = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!TriggerHooks.Any(c.GetType())) continue;
            if (c is not ITagTrigger tagged) return new Heeded(true, null);
            var wanted = tagged.TriggerTag;
            if (tag != null && tag != wanted) return new Heeded(true, null);
            tag = wanted;
        }
        return new Heeded(false, tag);
    }

    private static bool Heeds(Heeded heeded, Collider other) => heeded.All || (heeded.Tag != null && other.CompareTag(heeded.Tag));

    private static long KeyOf(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool Overlaps(Collider a, Collider b)
    {
        RigidBodyShape shapeA = a.Shape!, shapeB = b.Shape!;
        var bodyA = a.Host!.Body;
        var bodyB = b.Host!.Body;
        JQuaternion orientationA = bodyA.Orientation, orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position, positionB = bodyB.Position;
        return NarrowPhase.Overlap(in shapeA, in shapeB, in orientationA, in orientationB, in positionA, in positionB);
    }

    private void DispatchTriggers()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (kind, pair) = _events[i];
            // A handler earlier in the list may have switched one of the two off: no more news of that pair.
            if (kind != TriggerEvent.Exit && !pair.StillValid) continue;
            if (kind == TriggerEvent.Exit && !(pair.A.IsAlive && pair.B.IsAlive)) continue;
            Deliver(kind, pair.A, pair.B);
            if (kind != TriggerEvent.Exit && !pair.StillValid) continue;
            Deliver(kind, pair.B, pair.A);
        }
        _events.Clear();
    }

    private void Deliver(TriggerEvent kind, Collider to, Collider other)
    {
        var owner = to.SceneObject;
        var components = owner.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !TriggerHooks.Overrides(c.GetType(), kind)) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: c.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{c.GetType().Name} on '{owner.Name}' failed in its trigger {kind.ToString().ToLowerInvariant()}: {e}");
            }
        }
    }

    /// <summary>Which component types override which trigger hooks, found once per type.</summary>
    private static class TriggerHooks
    {
        // Read without a lock (each news of a crowd at a zone asks for every component of both objects); a type seen
        // for the first time makes a new table under the lock, which replaces the old one whole.
        private static volatile Dictionary<Type, byte> _known = new();
        private static readonly object Adding = new();

        public static bool Overrides(Type type, TriggerEvent kind) => (Flags(type) & (1 << (int)kind)) != 0;

        /// <summary>Whether the type overrides any of the trigger hooks.</summary>
        public static bool Any(Type type) => Flags(type) != 0;

        private static byte Flags(Type type)
        {
            if (!_known.TryGetValue(type, out byte flags))
            {
                lock (Adding)
                {
                    if (!_known.TryGetValue(type, out flags))
                    {
                        flags = (byte)((Declared(type, nameof(Component.OnTriggerEnter)) ? 1 : 0)
                            | (Declared(type, nameof(Component.OnTriggerStay)) ? 2 : 0)
                            | (Declared(type, nameof(Component.OnTriggerExit)) ? 4 : 0));
                        _known = new Dictionary<Type, byte>(_known) { [type] = flags };
                    }
                }
            }
            return flags;
        }

        private static bool Declared(Type type, string name)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Collider) });
            return method != null && method.DeclaringType != typeof(Component);
        }
    }
}
