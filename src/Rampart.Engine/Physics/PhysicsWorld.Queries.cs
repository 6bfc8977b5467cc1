using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        var origin3 = Convert.ToJ(origin);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin3, Convert.ToJ(direction), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin3, Convert.ToJ(direction), maxDistance * (1f + 1e-6f) + 1e-6f, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape part || lambda > maxDistance) return false;
        hit = new RayHit(part.Owner, origin + direction * lambda, Convert.ToVector3(normal), lambda);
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
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in origin3, in direction3);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!RayPreFilter(_candidates[i])) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (!shape.RayCast(in origin3, in direction3, out var normal, out float lambda)) continue;
            if (lambda <= StartsInside || lambda > maxDistance) continue;
            results.Add(new RayHit(((IColliderShape)shape).Owner, origin + direction * lambda, Convert.ToVector3(normal), lambda));
        }
        _candidates.Clear();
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
            if (!RayPreFilter(_candidates[i])) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (SphereTouches(shape, center, radius)) results.Add(((IColliderShape)shape).Owner);
        }
        _candidates.Clear();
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
            if (!RayPreFilter(_candidates[i])) continue;
            found = SphereTouches((RigidBodyShape)_candidates[i], center, radius);
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>Carries transforms moved since the last step into the world, so that a query sees them.</summary>
    public void SyncTransforms()
    {
        if (!_disposed) SyncHosts(0f);
    }

    private bool PrepareRay(ref Vector3 direction, float maxDistance, int layerMask, QueryTriggers? triggers)
    {
        if (_disposed || !(maxDistance > 0f) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float length = direction.Length();
        if (length < 1e-12f) return false;
        direction /= length;
        SetFilter(layerMask, triggers);
        SyncHosts(0f);
        return true;
    }

    private bool PrepareSphere(Vector3 center, float radius, int layerMask, QueryTriggers? triggers)
    {
        _candidates.Clear();
        if (_disposed || !(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z + radius)) return false;
        SetFilter(layerMask, triggers);
        SyncHosts(0f);
        var box = new JBoundingBox(Convert.ToJ(center - new Vector3(radius)), Convert.ToJ(center + new Vector3(radius)));
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        return true;
    }

    private void SetFilter(int layerMask, QueryTriggers? triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => QueriesHitTriggers };
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape part) return false;
        var c = part.Owner;
        if (c.Host == null || (!_queryTriggers && c.IsTrigger) || (_queryStaticOnly && !c.Host.IsStatic)) return false;
        return Layers.Contains(_queryMask, c.SceneObject.Layer);
    }

    /// <summary>Hits closer than this to the ray's origin (world units) mean the ray starts inside or on the shape: not a hit.</summary>
    private const float StartsInside = 1e-4f;

    // A ray that starts inside a shape (or on its surface) reports it at distance 0: that shape is not in the way.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > StartsInside;

    private static bool SphereTouches(RigidBodyShape shape, Vector3 center, float radius)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var body = shape.RigidBody;
        var identity = JQuaternion.Identity;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        var centre = Convert.ToJ(center);
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in centre, in position);
    }
}
