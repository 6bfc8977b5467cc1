/*
 * Answers questions about the static scenery alone: its overall bounds, the surface below a point,
 * and whether an upright cylinder meets it. StaticBounds syncs the hosts itself; the other two
 * read the broad-phase tree as it stands, so one sync can serve a whole run of them. They share
 * the query fields and the candidate list with the rest of the class, so calls must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rampart.Engine.Physics;

/// <summary>Questions about the static scenery alone, for baking the walkable grid.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>World bounds of every solid static collider; false when there is none.</summary>
    internal bool StaticBounds(out Vector3 min, out Vector3 max)
    {
        // A step of zero rebuilds dirty shapes and teleports moved static bodies, but leaves
        // pending forces waiting.
        SyncHosts(0f);
        // Starts inside out, so the first box replaces both corners; with no collider it stays so.
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders.At(i);
            if (c == null || c.IsTrigger || c.Shape == null || !c.Host!.IsStatic) continue;
            var box = c.Shape.WorldBoundingBox;
            min = Vector3.Min(min, Convert.ToVector3(box.Min));
            max = Vector3.Max(max, Convert.ToVector3(box.Max));
            any = true;
        }
        return any;
    }

    /// <summary>The nearest solid static surface straight below a point (no sync: call <see cref="SyncTransforms"/> first).</summary>
    internal bool GroundBelow(Vector3 from, float length, out float height, out Vector3 normal)
    {
        _queryMask = Layers.AllLayers;
        _queryTriggers = false;
        _queryStaticOnly = true;
        bool found = _world.DynamicTree.RayCast(Convert.ToJ(from), -JVector.UnitY, length, _rayPre, _rayPost, out _, out var n, out float lambda);
        // Left set, this would carry over into later queries.
        _queryStaticOnly = false;
        // The direction has length one, so lambda is a distance: from.Y 5 and lambda 3 give height
        // 2.
        height = from.Y - lambda;
        normal = Convert.ToVector3(n);
        return found;
    }

    /// <summary>Whether a solid static collider overlaps an upright cylinder (no sync).</summary>
    internal bool StaticInCylinder(Vector3 center, float radius, float halfHeight)
    {
        _candidates.Clear();
        var box = new JBoundingBox(Convert.ToJ(center - new Vector3(radius, halfHeight, radius)), Convert.ToJ(center + new Vector3(radius, halfHeight, radius)));
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var cylinder = SupportPrimitives.CreateCylinder(radius, halfHeight);
        var identity = JQuaternion.Identity;
        var centre = Convert.ToJ(center);
        bool found = false;
        for (int i = 0; i < _candidates.Count && !found; i++)
        {
            if (_candidates[i] is not IColliderShape part) continue;
            var c = part.Owner;
            if (c.IsTrigger || c.Host == null || !c.Host.IsStatic) continue;
            var shape = (RigidBodyShape)_candidates[i];
            JQuaternion orientation = shape.RigidBody.Orientation;
            JVector position = shape.RigidBody.Position;
            // The tree compares only boxes: with radius 1, a thin post 0.9 off in both X and Z is
            // a candidate, yet stands 1.27 from the axis and fails here.
            found = NarrowPhase.Overlap(in cylinder, in shape, in identity, in orientation, in centre, in position);
        }
        _candidates.Clear();
        return found;
    }
}
