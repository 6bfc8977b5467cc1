using Jitter2.Dynamics;
using Rampart.Engine.Core;
using Jitter2.LinearMath;

namespace Rampart.Engine.Physics;

// A body switched off (an enemy or a shot handed back to its pool) keeps its host and its body in the simulation,
// with no shapes and static, so it takes part in no step, query, trigger or contact. Switched on again it takes them
// up as they were left: the crowd's deaths and returns then build no physics objects that would outlive a frame.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies switched off and held for their return, so that they can be let go with the world or on destruction.</summary>
    private int _keptCount;

    /// <summary>The body whose colliders are being given back as scenery as it leaves the world.</summary>
    private RigidBody? _leaving;

    /// <summary>Bodies held in the simulation for components switched off; they are in no step, query or contact.</summary>
    internal int KeptBodyCount => _keptCount;

    /// <summary>Holds a host just taken out of the world (its colliders already detached) for its component's return.</summary>
    private void KeepHost(BodyHost host)
    {
        var body = host.Body;
        if (!body.IsValid || host.Owner == null || body.Shapes.Count > 0)
        {
            if (body.IsValid) _world.Remove(body);
            return;
        }
        // Static and asleep: out of the solver's work; with no shapes it is in no broad-phase pair and no query.
        body.MotionType = MotionType.Static;
        host.Owner.KeptHost = host;
        _keptCount++;
    }

    /// <summary>The host held for this component, made ready to join as a new one would; null when none is held.</summary>
    private BodyHost? TakeKeptHost(RigidBody rb)
    {
        var host = rb.KeptHost;
        if (host == null) return null;
        rb.KeptHost = null;
        _keptCount--;
        if (host.World != this || !host.Body.IsValid) return null;
        host.Colliders.Clear();
        host.ShapesDirty = true;
        host.MassDirty = false;
        host.Repair = false;
        host.Displaced = false;
        host.WriteTargetToTransform = false;
        host.Pending = true;
        host.KinematicVelocity = default;
        host.KinematicAngularVelocity = default;
        host.SoleOwnCollider = null;
        host.SoleBakedScale = default;
        // The damping is set again at the body's first step, as for a new body.
        host.LinearDamping = -1f;
        host.AngularDamping = -1f;
        // Back to its kind at once: a static body refuses the velocities a joining body is given.
        var body = host.Body;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        return host;
    }

    /// <summary>Lets go of the body held for a component that is destroyed while switched off.</summary>
    internal void ReleaseKept(RigidBody rb)
    {
        var host = rb.KeptHost;
        if (host == null) return;
        rb.KeptHost = null;
        _keptCount--;
        if (!_disposed && host.World == this && host.Body.IsValid) _world.Remove(host.Body);
    }

    /// <summary>
    /// The host for a collider switched on just before its rigid body above it, in the same switch: the body joins
    /// first, so that the collider is not filed as scenery for a moment (which would build a body of its own).
    /// </summary>
    private BodyHost? HostOfBodyAboutToJoin(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb == null) continue;
            if (rb.Host != null) return rb.Host;
            if (!AboutToJoin(rb)) continue;
            // Its own switching-on will find itself already in the world.
            AddBody(rb);
            return rb.Host;
        }
        return null;
    }

    /// <summary>
    /// Whether the runtime is about to switch the body on: it should be on and has not been told so yet. A body that
    /// has just been switched off as its object is destroyed, or that is leaving now, looks the same and is not.
    /// </summary>
    private bool AboutToJoin(RigidBody rb)
    {
        if (rb == _leaving || rb.BeingDestroyed || rb.EnabledNotified || !rb.Created || !rb.IsActiveAndEnabled) return false;
        var owner = rb.SceneObject;
        return owner.IsAlive && (Runtime.IsPlaying || rb.Info.RunsWhileEditing);
    }

    public override void OnObjectDestroying(SceneObject target)
    {
        if (target.GetComponent<RigidBody>() is { } rb) rb.BeingDestroyed = true;
    }
}
