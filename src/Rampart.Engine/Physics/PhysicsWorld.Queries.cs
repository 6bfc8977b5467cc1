using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Rampart.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _queryMask;
    private bool _queryTriggers;
    private bool _queryStaticOnly;

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>. A ray that starts inside a collider (or on its surface) does not hit that collider.</summary>
    /// <param name="origin">Start of the ray, world units.</param>
    /// <param name="direction">Direction; need not be of length 1. A zero direction hits nothing.</param>
    /// <param name="maxDistance">Longest distance along the ray, world units; default unlimited.</param>
    /// <param name="layerMask">Layers that can be hit; default every layer but "Ignore Raycast".</param>
    /// <param name="triggers">Whether triggers are hit; null follows <see cref="QueriesHitTriggers"/>.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers? triggers = null)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance, layerMask, triggers)) return false;
        Collider? best = null;
        float bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        bool grid = UseMovedGrid();
        if (grid)
        {
            // The moved bodies first, cells nearest first: once a cell starts beyond the best hit, nothing further can
            // be nearer. The tree is then asked only as far as that hit.
            int bestIndex = -1;
            var walk = _movedGrid.BeginRay(origin, direction, maxDistance);
            while (walk.Next(out int x, out int z, out float enter) && enter <= bestDistance)
            {
                foreach (int index in _movedGrid.Cell(x, z))
                {
                    if (!_movedGrid.FirstSight(index)) continue;
                    ref readonly var e = ref _movedGrid[index];
                    if (!RayNearSphere(e.Centre, e.Radius, origin, direction) || !Accepts(in e)) continue;
                    if (!RayHitsEntry(in e, origin, direction, out float d, out var n)) continue;
                    if (d > bestDistance || (d == bestDistance && index < bestIndex)) continue;
                    best = e.Collider;
                    bestDistance = d;
                    bestNormal = n;
                    bestIndex = index;
                }
            }
        }
        var origin3 = Convert.ToJ(origin);
        // Asked only as far as the moved bodies' best hit, and a hair beyond so a hit at that very distance is seen.
        float limit = float.IsPositiveInfinity(bestDistance) ? float.PositiveInfinity : bestDistance * (1f + 1e-6f) + 1e-6f;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (UseSettledList())
        {
            found = SettledRayCast(in origin3, Convert.ToJ(direction), limit, out var shape, out normal, out lambda);
            proxy = shape;
        }
        else found = float.IsPositiveInfinity(limit)
            ? _world.DynamicTree.RayCast(origin3, Convert.ToJ(direction), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin3, Convert.ToJ(direction), limit, _rayPre, _rayPost, out proxy, out normal, out lambda);
        // A moved body's hit at the very same distance as the tree's is the one reported.
        if (found && proxy is IColliderShape part && (best == null ? lambda <= maxDistance : lambda < bestDistance))
        {
            best = part.Owner;
            bestDistance = lambda;
            bestNormal = Convert.ToVector3(normal);
        }
        for (int i = 0; !grid && i < _displaced.Count; i++)
        {
            var host = _displaced[i];
            for (int k = 0; k < host.Colliders.Count; k++)
            {
                var c = host.Colliders[k];
                if (!Accepts(c) || !RayHitsDisplaced(host, c, origin, direction, out float d, out var n) || d > bestDistance) continue;
                best = c;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best == null) return false;
        hit = new RayHit(best, origin + direction * bestDistance, bestNormal, bestDistance);
        return true;
    }

    /// <summary>Whether anything is on the ray within <paramref name="maxDistance"/>; see <see cref="Raycast(Vector3, Vector3, out RayHit, float, int, QueryTriggers?)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers? triggers = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider on the ray within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/> (cleared first).</summary>
    /// <returns>How many hits were found.</returns>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers? triggers = null)
    {
        results.Clear();
        if (!PrepareRay(ref direction, maxDistance, layerMask, triggers)) return 0;
        var origin3 = Convert.ToJ(origin);
        var direction3 = Convert.ToJ(direction);
        _candidates.Clear();
        if (UseSettledList())
        {
            for (int i = 0; i < _settledCount; i++)
            {
                ref readonly var settled = ref _settled[i];
                if (settled.Shape.WorldBoundingBox.RayIntersect(in origin3, in direction3, out _) && Accepts(settled.Collider)) _candidates.Add(settled.Shape);
            }
        }
        else
        {
            var sink = new QuerySink(this, _candidates);
            _world.DynamicTree.Query(ref sink, in origin3, in direction3);
        }
        for (int i = 0; i < _candidates.Count; i++)
        {
            var shape = (RigidBodyShape)_candidates[i];
            if (!shape.RayCast(in origin3, in direction3, out var normal, out float lambda)) continue;
            if (lambda <= StartsInside || lambda > maxDistance) continue;
            results.Add(new RayHit(((IColliderShape)shape).Owner, origin + direction * lambda, Convert.ToVector3(normal), lambda));
        }
        _candidates.Clear();
        if (UseMovedGrid())
        {
            var walk = _movedGrid.BeginRay(origin, direction, maxDistance);
            while (walk.Next(out int x, out int z, out _))
            {
                foreach (int index in _movedGrid.Cell(x, z))
                {
                    if (!_movedGrid.FirstSight(index)) continue;
                    ref readonly var e = ref _movedGrid[index];
                    if (Accepts(in e) && RayHitsEntry(in e, origin, direction, out float d, out var n) && d <= maxDistance)
                        results.Add(new RayHit(e.Collider, origin + direction * d, n, d));
                }
            }
        }
        else for (int i = 0; i < _displaced.Count; i++)
        {
            var host = _displaced[i];
            for (int k = 0; k < host.Colliders.Count; k++)
            {
                var c = host.Colliders[k];
                if (Accepts(c) && RayHitsDisplaced(host, c, origin, direction, out float d, out var n) && d <= maxDistance)
                    results.Add(new RayHit(c, origin + direction * d, n, d));
            }
        }
        if (results.Count > 1) results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Every collider on the ray, nearest first, as a new array (allocates; hot paths use the list form).</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggers? triggers = null)
    {
        var list = new List<RayHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Every collider that overlaps the sphere, into <paramref name="results"/> (cleared first).</summary>
    /// <param name="center">Centre, world units.</param>
    /// <param name="radius">Radius, world units.</param>
    /// <param name="results">Filled with the colliders found.</param>
    /// <param name="layerMask">Layers to look at; default every layer.</param>
    /// <param name="triggers">Whether triggers count; null follows <see cref="QueriesHitTriggers"/>.</param>
    /// <returns>How many colliders were found.</returns>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers, QueryTriggers? triggers = null)
    {
        results.Clear();
        if (!PrepareSphere(center, radius, layerMask, triggers)) return 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var shape = (RigidBodyShape)_candidates[i];
            if (BoxInsideSphere(shape, center, radius) || SphereTouches(shape, center, radius)) results.Add(((IColliderShape)shape).Owner);
        }
        _candidates.Clear();
        if (UseMovedGrid())
        {
            // Found through the grid, reported in the moved bodies' order as a plain walk over them would.
            _movedMatches.Clear();
            MovedInSphere(center, radius, _movedMatches, firstOnly: false);
            _movedGrid.Order(_movedMatches);
            int start = results.Count;
            CollectionsMarshal.SetCount(results, start + _movedMatches.Count);
            var into = CollectionsMarshal.AsSpan(results)[start..];
            for (int i = 0; i < into.Length; i++) into[i] = _movedGrid[_movedMatches[i]].Collider;
            _movedMatches.Clear();
        }
        else for (int i = 0; i < _displaced.Count; i++)
        {
            var host = _displaced[i];
            for (int k = 0; k < host.Colliders.Count; k++)
                if (Accepts(host.Colliders[k]) && SphereTouchesDisplaced(host, host.Colliders[k], center, radius)) results.Add(host.Colliders[k]);
        }
        return results.Count;
    }

    /// <summary>Every collider that overlaps the sphere, as a new array (allocates; hot paths use the list form).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, QueryTriggers? triggers = null)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Whether any collider overlaps the sphere; default mask: every layer but "Ignore Raycast".</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers, QueryTriggers? triggers = null)
    {
        if (!PrepareSphere(center, radius, layerMask, triggers)) return false;
        bool found = false;
        for (int i = 0; i < _candidates.Count && !found; i++)
        {
            var shape = (RigidBodyShape)_candidates[i];
            found = BoxInsideSphere(shape, center, radius) || SphereTouches(shape, center, radius);
        }
        _candidates.Clear();
        if (found) return true;
        if (UseMovedGrid())
        {
            _movedMatches.Clear();
            MovedInSphere(center, radius, _movedMatches, firstOnly: true);
            found = _movedMatches.Count > 0;
            _movedMatches.Clear();
        }
        else for (int i = 0; i < _displaced.Count && !found; i++)
        {
            var host = _displaced[i];
            for (int k = 0; k < host.Colliders.Count && !found; k++)
                found = Accepts(host.Colliders[k]) && SphereTouchesDisplaced(host, host.Colliders[k], center, radius);
        }
        return found;
    }

    /// <summary>
    /// Whether queries find the kinematic bodies moved since the last step through a grid over the ground (default true)
    /// or by testing every one of them (false); both give the same results, the grid in a fraction of the time once
    /// there are many.
    /// </summary>
    public bool IndexMovedBodies { get; set; } = true;

    /// <summary>Fewest moved bodies for which the grid pays for its building.</summary>
    private const int MovedGridThreshold = 8;

    private readonly MovedBodyGrid _movedGrid = new();
    private readonly List<int> _movedMatches = new();

    private bool UseMovedGrid()
    {
        if (!IndexMovedBodies || _displaced.Count < MovedGridThreshold) return false;
        if (!_movedGrid.Filed) _movedGrid.File();
        return true;
    }

    private void MovedInSphere(Vector3 center, float radius, List<int> into, bool firstOnly)
    {
        if (!_movedGrid.BeginBox(center.X - radius, center.Z - radius, center.X + radius, center.Z + radius, out int x0, out int z0, out int x1, out int z1)) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int index in _movedGrid.Cell(x, z))
                {
                    if (!_movedGrid.FirstSight(index)) continue;
                    ref readonly var e = ref _movedGrid[index];
                    float apart = Vector3.Distance(e.Centre, center);
                    if (apart > radius + e.Radius || !Accepts(in e)) continue;
                    // Wholly inside the sphere needs no closer look.
                    if (apart + e.Radius > radius && !SphereTouchesEntry(in e, center, radius)) continue;
                    into.Add(index);
                    if (firstOnly) return;
                }
    }

    /// <summary>Carries transforms moved since the last step into the world, so that a query sees them.</summary>
    public void SyncTransforms()
    {
        if (!_disposed) SyncForQuery();
    }

    /// <summary>A query's view of the world: synced again only when a transform or the world changed since the last look.</summary>
    private void SyncForQuery()
    {
        long changes = Runtime?.TransformChanges ?? -1;
        if (changes >= 0 && changes == _syncedChanges && _worldVersion == _syncedWorldVersion) return;
        SyncHosts(0f);
        _syncedChanges = Runtime?.TransformChanges ?? -1;
        _syncedWorldVersion = _worldVersion;
    }

    private long _syncedChanges = -1;
    private long _syncedWorldVersion = -1;

    private bool PrepareRay(ref Vector3 direction, float maxDistance, int layerMask, QueryTriggers? triggers)
    {
        if (_disposed || !(maxDistance > 0f) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float length = direction.Length();
        if (length < 1e-12f) return false;
        direction /= length;
        SetFilter(layerMask, triggers);
        SyncForQuery();
        return true;
    }

    private bool PrepareSphere(Vector3 center, float radius, int layerMask, QueryTriggers? triggers)
    {
        _candidates.Clear();
        if (_disposed || !(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z + radius)) return false;
        SetFilter(layerMask, triggers);
        SyncForQuery();
        var box = new JBoundingBox(Convert.ToJ(center - new Vector3(radius)), Convert.ToJ(center + new Vector3(radius)));
        if (UseSettledList())
        {
            for (int i = 0; i < _settledCount; i++)
            {
                ref readonly var settled = ref _settled[i];
                if (JBoundingBox.Disjoint(in box, settled.Shape.WorldBoundingBox) || !Accepts(settled.Collider)) continue;
                _candidates.Add(settled.Shape);
            }
            return true;
        }
        var sink = new QuerySink(this, _candidates);
        _world.DynamicTree.Query(ref sink, in box);
        return true;
    }

    /// <summary>
    /// The nearest hit on a settled collider (see <see cref="UseSettledList"/>) nearer than <paramref name="limit"/>, as
    /// the library's tree would find it: hits at the ray's very start do not count.
    /// </summary>
    private bool SettledRayCast(in JVector origin, in JVector direction, float limit, out RigidBodyShape? found, out JVector normal, out float lambda)
    {
        found = null;
        normal = JVector.Zero;
        lambda = limit;
        for (int i = 0; i < _settledCount; i++)
        {
            ref readonly var settled = ref _settled[i];
            var shape = settled.Shape;
            if (!shape.WorldBoundingBox.RayIntersect(in origin, in direction, out float enter) || enter >= lambda || !Accepts(settled.Collider)) continue;
            if (!shape.RayCast(in origin, in direction, out var n, out float l) || l <= StartsInside || l >= lambda) continue;
            found = shape;
            normal = n;
            lambda = l;
        }
        return found != null;
    }

    /// <summary>A collider of a body that has not moved since the step: the library's tree holds it where it is.</summary>
    private struct SettledPart
    {
        public RigidBodyShape Shape;
        public Collider Collider;
    }

    /// <summary>
    /// Whether queries may take the bodies that have not moved since the step from a list of them (default true)
    /// rather than from the library's tree (false); both give the same colliders, in their own orders.
    /// </summary>
    public bool ListSettledBodies { get; set; } = true;

    /// <summary>Most settled colliders that queries test one by one rather than through the library's tree.</summary>
    public const int SettledListLimit = 256;

    private SettledPart[] _settled = new SettledPart[64];
    private int _settledCount;
    private long _settledVersion = -1;

    /// <summary>Empties the list of settled colliders, so that it holds on to nothing of a body that may go before it is made again.</summary>
    private void ForgetSettled()
    {
        if (_settledCount > 0) Array.Clear(_settled, 0, _settledCount);
        _settledCount = 0;
        _settledVersion = -1;
    }

    /// <summary>
    /// Whether a query takes the colliders of the bodies that have not moved since the step from a list of them
    /// (true) or from the library's tree (false, when there are more than <see cref="SettledListLimit"/>). The tree also
    /// holds every moved body where it was, which a query has to pass over; with few settled bodies and a crowd of
    /// moved ones, the list is the cheaper. The list is made again after each sync.
    /// </summary>
    private bool UseSettledList()
    {
        if (!ListSettledBodies) return false;
        if (_settledVersion == _worldVersion) return _settledCount >= 0;
        _settledVersion = _worldVersion;
        _settledCount = 0;
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (host.Displaced) continue;
            var colliders = host.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                if (colliders[k].Shape is not RigidBodyShape { RigidBody: not null } shape) continue;
                if (_settledCount == SettledListLimit)
                {
                    Array.Clear(_settled, 0, _settledCount);
                    _settledCount = -1;
                    return false;
                }
                if (_settledCount == _settled.Length) Array.Resize(ref _settled, _settled.Length * 2);
                _settled[_settledCount++] = new SettledPart { Shape = shape, Collider = colliders[k] };
            }
        }
        return true;
    }

    private void SetFilter(int layerMask, QueryTriggers? triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => QueriesHitTriggers };
    }

    /// <summary>Keeps what a query may find of what the tree holds (not where a moved body was, only what the filter lets through).</summary>
    private readonly struct QuerySink(PhysicsWorld world, List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (world.RayPreFilter(proxy)) into.Add(proxy);
        }
    }

    // Most of what a crowd leaves in the tree is where moved bodies were: the cheapest test comes first.
    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: BodyHost { Displaced: false } } && proxy is IColliderShape part && Accepts(part.Owner);

    private bool Accepts(Collider c)
    {
        if (c.Host == null || c.Shape == null || (!_queryTriggers && c.IsTrigger) || (_queryStaticOnly && !c.Host.IsStatic)) return false;
        return Layers.Contains(_queryMask, c.SceneObject.Layer);
    }

    /// <summary>What <see cref="Accepts(Collider)"/> says of a moved body's collider, from what the grid keeps of it.</summary>
    private bool Accepts(in MovedBodyGrid.Entry e) =>
        !_queryStaticOnly && (_queryTriggers || !e.IsTrigger) && Layers.Contains(_queryMask, e.Owner.Layer);

    /// <summary>A ray against a shape of a displaced body, placed where its transform is now.</summary>
    private static bool RayHitsDisplaced(BodyHost host, Collider c, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return MayReach(host, c.Shape!, origin, direction) && RayHitsShapeAt(host, c, origin, direction, out distance, out normal);
    }

    /// <summary>A ray against a shape of a displaced body, placed where its transform is now, with no cheap test first.</summary>
    private static bool RayHitsShapeAt(BodyHost host, Collider c, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var shape = c.Shape!;
        var kind = RoundShapes.Describe(shape, host.QueryPosition, host.QueryRotation, out var a, out var b, out float radius);
        if (kind != RoundKind.Other) return RoundShapes.RayHits(a, b, radius, origin, direction, StartsInside, out distance, out normal);
        var orientation = Convert.ToJ(host.QueryRotation);
        var position = Convert.ToJ(host.QueryPosition);
        var from = Convert.ToJ(origin);
        var along = Convert.ToJ(direction);
        if (!NarrowPhase.RayCast(in shape, in orientation, in position, in from, in along, out float lambda, out var n) || lambda <= StartsInside) return false;
        distance = lambda;
        normal = Convert.ToVector3(n);
        return true;
    }

    /// <summary>Whether the ray (direction of length 1) passes within the sphere; a cheap test before the exact one.</summary>
    private static bool RayNearSphere(Vector3 centre, float radius, Vector3 origin, Vector3 direction)
    {
        var toCentre = centre - origin;
        float along = Vector3.Dot(toCentre, direction);
        float d2 = toCentre.LengthSquared() - (along > 0f ? along * along : 0f);
        return d2 <= radius * radius;
    }

    /// <summary>Whether the shape's bounding box lies wholly inside the sphere (then the shape certainly touches it).</summary>
    private static bool BoxInsideSphere(RigidBodyShape shape, Vector3 center, float radius)
    {
        var box = shape.WorldBoundingBox;
        float dx = MathF.Max(MathF.Abs(box.Min.X - center.X), MathF.Abs(box.Max.X - center.X));
        float dy = MathF.Max(MathF.Abs(box.Min.Y - center.Y), MathF.Abs(box.Max.Y - center.Y));
        float dz = MathF.Max(MathF.Abs(box.Min.Z - center.Z), MathF.Abs(box.Max.Z - center.Z));
        return dx * dx + dy * dy + dz * dz <= radius * radius;
    }

    /// <summary>Whether the ray passes within the displaced shape's bounding sphere (a cheap test before the exact one).</summary>
    private static bool MayReach(BodyHost host, RigidBodyShape shape, Vector3 origin, Vector3 direction)
    {
        var box = shape.WorldBoundingBox;
        var bodyPosition = Convert.ToVector3(host.Body.Position);
        var centre = Convert.ToVector3(box.Center);
        float radius = Vector3.Distance(centre, bodyPosition) + Vector3.Distance(Convert.ToVector3(box.Max), centre);
        var toCentre = host.QueryPosition - origin;
        float along = Vector3.Dot(toCentre, direction);
        float d2 = toCentre.LengthSquared() - (along > 0f ? along * along : 0f);
        return d2 <= radius * radius;
    }

    private static bool SphereTouchesDisplaced(BodyHost host, Collider c, Vector3 center, float radius)
    {
        var shape = c.Shape!;
        if (RoundShapeTouches(shape, host.QueryPosition, host.QueryRotation, center, radius) is bool touches) return touches;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var orientation = Convert.ToJ(host.QueryRotation);
        var position = Convert.ToJ(host.QueryPosition);
        var centre = Convert.ToJ(center);
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in centre, in position);
    }

    /// <summary>Hits closer than this to the ray's origin (world units) mean the ray starts inside or on the shape: not a hit.</summary>
    private const float StartsInside = 1e-4f;

    // A ray that starts inside a shape (or on its surface) reports it at distance 0: that shape is not in the way.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > StartsInside;

    private static bool SphereTouches(RigidBodyShape shape, Vector3 center, float radius)
    {
        var body = shape.RigidBody;
        if (RoundShapeTouches(shape, Convert.ToVector3(body.Position), Convert.ToQuaternion(body.Orientation), center, radius) is bool touches) return touches;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        var centre = Convert.ToJ(center);
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in centre, in position);
    }

    /// <summary>A sphere against a sphere or capsule shape by their distance alone; null for other shapes, which take the general test.</summary>
    private static bool? RoundShapeTouches(RigidBodyShape shape, Vector3 bodyPosition, Quaternion bodyRotation, Vector3 center, float radius) =>
        RoundShapes.Describe(shape, bodyPosition, bodyRotation, out var a, out var b, out float round) == RoundKind.Other
            ? null
            : RoundShapes.SphereTouches(a, b, round, center, MathF.Max(radius, 1e-4f));

    /// <summary>A ray against a moved body's shape as the grid filed it.</summary>
    private static bool RayHitsEntry(in MovedBodyGrid.Entry e, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal) =>
        e.Kind != RoundKind.Other
            ? RoundShapes.RayHits(e.A, e.B, e.Round, origin, direction, StartsInside, out distance, out normal)
            : RayHitsShapeAt(e.Host, e.Collider, origin, direction, out distance, out normal);

    /// <summary>A sphere against a moved body's shape as the grid filed it.</summary>
    private static bool SphereTouchesEntry(in MovedBodyGrid.Entry e, Vector3 center, float radius) =>
        e.Kind != RoundKind.Other
            ? RoundShapes.SphereTouches(e.A, e.B, e.Round, center, MathF.Max(radius, 1e-4f))
            : SphereTouchesDisplaced(e.Host, e.Collider, center, radius);
}
