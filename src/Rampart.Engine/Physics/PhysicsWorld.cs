using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampart.Engine.Core;

namespace Rampart.Engine.Physics;

/// <summary>
/// The rigid-body world of a runtime. Each fixed step (default 0.02 s) it carries moved transforms and pending forces
/// into the simulation, runs one simulation step of two substeps, writes the new poses back to the transforms and
/// reports trigger enter, stay and exit. Queries (ray casts, sphere overlaps) read the world as of the last step plus
/// any transform moved since.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeModule, IDisposable
{
    private readonly World _world;
    private readonly List<BodyHost> _hosts = new();
    // In the order of their ids (their creation), which the trigger news and the shoves follow.
    private readonly StableList<Collider> _colliders = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Collider> _rehome = new();
    private readonly List<BodyHost> _displaced = new();
    private int _nextColliderId = 1;
    private long _worldVersion;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = false,
            // The same steps give the same result in every process, not only within one (replays, the autoplay
            // state hash, tests): the library's faster solver orders contacts differently from run to run.
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new ContactPairFilter(this);
        _world.NarrowPhaseFilter = new GentleShoveFilter(this);
        _world.DynamicTree.Filter = PairFilter;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    /// <summary>Acceleration of gravity in units/s²; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => Convert.ToVector3(_world.Gravity);
        set => _world.Gravity = Convert.ToJ(value);
    }

    /// <summary>Whether queries hit triggers when they do not say; default true.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Steps the simulation on worker threads; default false (one thread, the same result every run).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies in the world, static scenery included.</summary>
    public int BodyCount => _hosts.Count;

    /// <summary>Colliders in the world.</summary>
    public int ColliderCount => _colliders.LiveCount;

    /// <summary>Pairs of shapes whose bounds overlap that the broad phase keeps for contact tests, as of the last step.</summary>
    public int BroadPhasePairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>The share of a kinematic body's velocity its broad-phase box is stretched by: one step of its motion.</summary>
    internal float KinematicBoxReach { get; private set; } = 1f;

    /// <summary>Steps run since the world was made.</summary>
    public long StepCount { get; private set; }

    public override FramePhase TimingPhase => FramePhase.Physics;

    public override void OnFixedStep(float stepSeconds)
    {
        if (_disposed || stepSeconds <= 0f) return;
        // The library stretches boxes by its factor times the velocity: this much of it is one step.
        KinematicBoxReach = Math.Min(1f, stepSeconds / DynamicTree.ExpandFactor);
        SyncHosts(stepSeconds);
        _world.Step(stepSeconds, MultiThreaded);
        ApplyShoves(stepSeconds);
        StepCount++;
        AfterStep();
        DetectTriggers();
        DispatchTriggers();
    }

    public override void OnAfterFixedSteps()
    {
        float t = Runtime.FixedStepProgress;
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (!host.IsDynamic || !host.Owner!.Interpolate) continue;
            var position = Vector3.Lerp(host.PreviousPosition, host.StepPosition, t);
            var rotation = Quaternion.Slerp(host.PreviousRotation, host.StepRotation, t);
            WritePose(host, position, rotation);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // Registration.

    internal void AddBody(RigidBody rb)
    {
        _worldVersion++;
        if (_disposed || rb.Host != null) return;
        var host = TakeKeptHost(rb) ?? new BodyHost(this, _world.CreateRigidBody(), rb, rb.SceneObject);
        var body = host.Body;
        rb.Host = host;
        AddHost(host);
        host.ApplySettings();
        body.Velocity = JVector.Zero;
        // Colliders already in the world below this body now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.Host != null && c.Host != host && FindHost(c) == host) Rehome(c);
        }
        _scratchColliders.Clear();
    }

    internal void RemoveBody(RigidBody rb)
    {
        _worldVersion++;
        var host = rb.Host;
        if (host == null) return;
        if (_disposed)
        {
            // The simulation is gone (the host shut down): only the links are left to drop.
            rb.Host = null;
            foreach (var c in host.Colliders) c.Host = null;
            return;
        }
        rb.Host = null;
        _rehome.Clear();
        _rehome.AddRange(host.Colliders);
        foreach (var c in _rehome) DetachCollider(c);
        RemoveHost(host, keepBody: true);
        KeepHost(host);
        // Still enabled while it is being destroyed: its colliders must not take it back in.
        _leaving = rb;
        foreach (var c in _rehome)
            if (c.IsActiveAndEnabled) AddCollider(c);
        _leaving = null;
        _rehome.Clear();
    }

    internal void AddCollider(Collider c)
    {
        _worldVersion++;
        if (_disposed || c.Host != null) return;
        // The host first: a body joining for it takes in its other colliders, and ids rise in the order colliders join.
        var host = FindHost(c) ?? HostOfBodyAboutToJoin(c);
        c.Id = _nextColliderId++;
        if (host == null)
        {
            var body = _world.CreateRigidBody();
            host = new BodyHost(this, body, null, c.SceneObject);
            AddHost(host);
            host.ApplySettings();
        }
        c.Host = host;
        host.Colliders.Add(c);
        host.ShapesDirty = true;
        _colliders.Add(c, c.Id);
        _triggersKnown = false;
    }

    internal void RemoveCollider(Collider c)
    {
        _worldVersion++;
        var host = c.Host;
        if (host == null) return;
        if (_disposed)
        {
            c.Host = null;
            c.Shape = null;
            return;
        }
        DetachCollider(c);
        if (host.IsStatic && host.Colliders.Count == 0) RemoveHost(host);
    }

    private void DetachCollider(Collider c)
    {
        var host = c.Host!;
        host.Colliders.Remove(c);
        if (c.Shape != null && host.Body.IsValid) host.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        host.ShapesDirty = true;
        c.KeepShape();
        c.Host = null;
        _colliders.Remove(c, c.Id);
        _triggersKnown = false;
        c.Id = 0;
    }

    private void Rehome(Collider c)
    {
        var old = c.Host!;
        DetachCollider(c);
        if (old.IsStatic && old.Colliders.Count == 0) RemoveHost(old);
        AddCollider(c);
    }

    /// <summary>The host of the nearest rigid body in the world on the collider's object or above it; null for static.</summary>
    private static BodyHost? FindHost(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb?.Host != null) return rb.Host;
        }
        return null;
    }

    private void AddHost(BodyHost host)
    {
        var transform = host.Pose;
        var position = transform.Position;
        var rotation = transform.Rotation;
        host.Teleport(position, rotation);
        host.WrittenPosition = position;
        host.WrittenRotation = rotation;
        host.TargetPosition = position;
        host.TargetRotation = rotation;
        host.Index = _hosts.Count;
        _hosts.Add(host);
        // Room for a shove per body and then some, made now: a crowd pressing closer in the middle of a fight finds it
        // there instead of growing the list inside a step.
        if (_shoves.Capacity < _hosts.Count * 2) _shoves.Capacity = Math.Max(_hosts.Count * 2, _shoves.Capacity * 2);
    }

    private void RemoveHost(BodyHost host, bool keepBody = false)
    {
        int index = host.Index;
        if (index < 0 || index >= _hosts.Count || _hosts[index] != host) return;
        int last = _hosts.Count - 1;
        _hosts[index] = _hosts[last];
        _hosts[index].Index = index;
        _hosts.RemoveAt(last);
        host.Index = -1;
        if (!keepBody && host.Body.IsValid) _world.Remove(host.Body);
    }

    // Keeping the simulation in step with the scene.

    /// <summary>Carries the scene into the simulation: rebuilt shapes, moved transforms and, for a step, forces and kinematic motion.</summary>
    /// <summary>Something other than a transform changed: bodies, colliders, shapes or settings.</summary>
    internal void Touch() => _worldVersion++;

    private void SyncHosts(float step)
    {
        bool forStep = step > 0f;
        _worldVersion++;
        ForgetSettled();
        _rehome.Clear();
        for (int i = 0; i < _displaced.Count; i++) _displaced[i].Displaced = false;
        _displaced.Clear();
        _movedGrid.Clear();
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            CheckColliders(host);
            if (host.MassDirty) host.ShapesDirty = true;
            if (host.ShapesDirty) RebuildShapes(host);
            if (host.Repair) RefileShapes(host);
            var transform = host.Pose;
            var position = transform.Position;
            var rotation = transform.Rotation;
            bool moved = position != host.WrittenPosition || rotation != host.WrittenRotation;
            if (host.IsStatic)
            {
                if (moved)
                {
                    host.Teleport(position, rotation);
                    host.WrittenPosition = position;
                    host.WrittenRotation = rotation;
                }
            }
            else if (host.IsKinematic)
            {
                var rb = host.Owner!;
                if (!forStep)
                {
                    // Placing a body in the simulation is dear; until the step, queries test it where its transform is.
                    if (position != host.StepPosition || rotation != host.StepRotation)
                    {
                        host.Displaced = true;
                        host.QueryPosition = position;
                        host.QueryRotation = rotation;
                        _displaced.Add(host);
                        // Taken in while the body is at hand; filed in cells only when a query needs the grid.
                        _movedGrid.Add(host);
                    }
                    continue;
                }
                var target = position;
                var targetRotation = rotation;
                host.WriteTargetToTransform = false;
                if (host.Pending)
                {
                    host.WriteTargetToTransform = rb.PendingPosition.HasValue || rb.PendingRotation.HasValue;
                    target = rb.PendingPosition ?? position;
                    targetRotation = rb.PendingRotation ?? rotation;
                    rb.ClearPending();
                    host.Pending = false;
                }
                var velocity = host.Allowed((target - host.StepPosition) / step, angular: false);
                var angular = targetRotation == host.StepRotation ? Vector3.Zero : host.Allowed(AngularVelocityBetween(host.StepRotation, targetRotation, step), angular: true);
                host.KinematicVelocity = velocity;
                host.KinematicAngularVelocity = angular;
                host.Body.Velocity = Convert.ToJ(velocity);
                host.Body.AngularVelocity = Convert.ToJ(angular);
                host.TargetPosition = target;
                host.TargetRotation = targetRotation;
            }
            else
            {
                var rb = host.Owner!;
                if (moved)
                {
                    host.Teleport(position, rotation);
                    host.WrittenPosition = position;
                    host.WrittenRotation = rotation;
                }
                if (!forStep) continue;
                if (host.Pending) ApplyPending(host, rb, step);
                if (rb.ContinuousCollision) ChooseSweep(host, rb, step);
                float linear = Math.Clamp(rb.Drag * step, 0f, 1f);
                float angularDamping = Math.Clamp(rb.AngularDrag * step, 0f, 1f);
                if (linear != host.LinearDamping || angularDamping != host.AngularDamping)
                {
                    host.Body.Damping = (linear, angularDamping);
                    host.LinearDamping = linear;
                    host.AngularDamping = angularDamping;
                }
            }
        }
        bool rehomed = _rehome.Count > 0;
        for (int i = 0; i < _rehome.Count; i++)
            if (_rehome[i].Host != null) Rehome(_rehome[i]);
        _rehome.Clear();
        // Colliders that changed bodies leave the entries taken in behind: take the moved bodies in again.
        if (rehomed) _movedGrid.Build(_displaced);
    }

    /// <summary>
    /// Whether a body asking for continuous collision sweeps for contacts this step: only when its motion in the step
    /// could carry it through something. A sphere that moves at most half its radius in a step overlaps whatever it
    /// reaches at the end of the step that reaches it, never deeper than its own middle, so the step's own contacts
    /// stop it on the side it came from, however thin the thing it meets.
    /// </summary>
    private void ChooseSweep(BodyHost host, RigidBody rb, float step)
    {
        if (!SweepOnlyWhenFast)
        {
            if (!host.Body.EnableCcd) host.Body.EnableCcd = true;
            return;
        }
        float speed = Convert.ToVector3(host.Body.Velocity).Length();
        if (rb.UseGravity) speed += Gravity.Length() * step;
        bool sweep = speed * step > host.SweepFreeMotion;
        if (host.Body.EnableCcd != sweep) host.Body.EnableCcd = sweep;
    }

    /// <summary>
    /// Whether a body with <see cref="RigidBody.ContinuousCollision"/> sweeps only in the steps whose motion could
    /// carry it through something (a sphere moving more than half its radius); default true. False sweeps every step,
    /// to weigh the one against the other.
    /// </summary>
    public bool SweepOnlyWhenFast { get; set; } = true;

    /// <summary>The share of its radius a sphere may move in a step without sweeping.</summary>
    public const float SweepFreeShare = 0.5f;

    private static void ApplyPending(BodyHost host, RigidBody rb, float step)
    {
        var body = host.Body;
        // A move places the body at the start of the step. A rotation move also decides the body's turning for the
        // step: spin left over from contacts would otherwise build up and turn the body away from what was asked.
        if (rb.PendingPosition is Vector3 p) body.Position = Convert.ToJ(p);
        if (rb.PendingRotation is Quaternion r)
        {
            body.Orientation = Convert.ToJ(r);
            body.AngularVelocity = JVector.Zero;
        }
        var dv = rb.PendingLinear + rb.PendingLinearForce * step;
        var torque = rb.PendingAngularImpulse + rb.PendingTorqueForce * step;
        var dw = rb.PendingAngularVelocityChange + rb.PendingAngularAcceleration * step;
        if (torque != Vector3.Zero)
        {
            // World torque into body axes, through the inverse inertia, and back.
            var orientation = body.Orientation;
            var local = JVector.ConjugatedTransform(Convert.ToJ(torque), orientation);
            var inverseInertia = body.InverseInertia;
            var turned = JVector.Transform(local, inverseInertia);
            dw += Convert.ToVector3(JVector.Transform(turned, orientation));
        }
        if (dv != Vector3.Zero) body.Velocity = Convert.ToJ(host.Allowed(Convert.ToVector3(body.Velocity) + dv, angular: false));
        if (dw != Vector3.Zero) body.AngularVelocity = Convert.ToJ(host.Allowed(Convert.ToVector3(body.AngularVelocity) + dw, angular: true));
        rb.ClearPending();
        host.Pending = false;
    }

    private void AfterStep()
    {
        for (int i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            if (host.IsStatic) continue;
            if (host.IsKinematic)
            {
                // The step should have carried the body to its target; only a visible miss is corrected (placing a
                // body re-files it in the broad phase).
                if (Vector3.DistanceSquared(Convert.ToVector3(host.Body.Position), host.TargetPosition) > 1e-8f)
                    host.Body.Position = Convert.ToJ(host.TargetPosition);
                if (MathF.Abs(Quaternion.Dot(Convert.ToQuaternion(host.Body.Orientation), host.TargetRotation)) < 0.9999999f)
                    host.Body.Orientation = Convert.ToJ(host.TargetRotation);
                host.PreviousPosition = host.StepPosition;
                host.PreviousRotation = host.StepRotation;
                host.StepPosition = host.TargetPosition;
                host.StepRotation = host.TargetRotation;
                if (host.WriteTargetToTransform)
                {
                    WritePose(host, host.TargetPosition, host.TargetRotation);
                    host.WriteTargetToTransform = false;
                }
                else
                {
                    // Without a move asked for, the target is where the transform stood when the step began, and nothing
                    // moves a transform during the step: it stands there still, without reading it again.
                    host.WrittenPosition = host.TargetPosition;
                    host.WrittenRotation = host.TargetRotation;
                }
                continue;
            }
            host.PreviousPosition = host.StepPosition;
            host.PreviousRotation = host.StepRotation;
            host.StepPosition = Convert.ToVector3(host.Body.Position);
            host.StepRotation = Quaternion.Normalize(Convert.ToQuaternion(host.Body.Orientation));
            WritePose(host, host.StepPosition, host.StepRotation);
        }
    }

    private static void WritePose(BodyHost host, Vector3 position, Quaternion rotation)
    {
        var transform = host.Pose;
        transform.SetPositionAndRotation(position, rotation);
        host.WrittenPosition = transform.Position;
        host.WrittenRotation = transform.Rotation;
    }

    /// <summary>
    /// Files a body's shapes in the broad phase again after it changed kind, so that its pairs follow the filter's rule
    /// for its new kind (a kinematic body made dynamic inside another must pair with it at once).
    /// </summary>
    private void RefileShapes(BodyHost host)
    {
        host.Repair = false;
        var tree = _world.DynamicTree;
        for (int i = 0; i < host.Colliders.Count; i++)
        {
            var shape = host.Colliders[i].Shape;
            if (shape == null || shape.RigidBody != host.Body) continue;
            tree.RemoveProxy(shape);
            tree.AddProxy(shape, active: true);
        }
    }

    /// <summary>Radius about the body's origin of the farthest corner of the shape's box in the body's frame.</summary>
    private static float BoundRadius(RigidBodyShape shape)
    {
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        shape.CalculateBoundingBox(in identity, in origin, out var box);
        float x = MathF.Max(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X));
        float y = MathF.Max(MathF.Abs(box.Min.Y), MathF.Abs(box.Max.Y));
        float z = MathF.Max(MathF.Abs(box.Min.Z), MathF.Abs(box.Max.Z));
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float step)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step);
    }

    /// <summary>Finds colliders that moved against their body, changed scale or moved to another body since the shapes were built.</summary>
    private void CheckColliders(BodyHost host)
    {
        if (!host.ShapesDirty && host.SoleOwnCollider != null && !host.IsStatic)
        {
            // A body of one collider on its own object (an enemy, a coin): only a change of scale can unsettle its
            // shape, and the scale is the anchor's, held here since the last build: the collider need not be read.
            if (host.Pose.LossyScale != host.SoleBakedScale) host.ShapesDirty = true;
            return;
        }
        var colliders = host.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var own = c.SceneObject == host.Anchor;
            if (!own || host.IsStatic)
            {
                var owner = FindHost(c);
                if (owner != (host.IsStatic ? null : host))
                {
                    _rehome.Add(c);
                    continue;
                }
            }
            if (host.ShapesDirty) continue;
            var scale = c.Transform.LossyScale;
            if (scale != c.BakedScale) { host.ShapesDirty = true; continue; }
            if (own) continue;
            RelativePose(host, c, out var offset, out var rotation);
            if (Vector3.DistanceSquared(offset, c.BakedOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, c.BakedRotation)) < 0.999999f)
                host.ShapesDirty = true;
        }
    }

    /// <summary>Pose of a collider's own frame relative to its body's anchor.</summary>
    private static void RelativePose(BodyHost host, Collider c, out Vector3 offset, out Quaternion rotation)
    {
        if (c.SceneObject == host.Anchor)
        {
            offset = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var anchor = host.Pose;
        var inverse = Quaternion.Inverse(anchor.Rotation);
        offset = Vector3.Transform(c.Transform.Position - anchor.Position, inverse);
        rotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
    }

    private void RebuildShapes(BodyHost host)
    {
        host.ShapesDirty = false;
        host.MassDirty = false;
        // Shapes filed now are paired by the body's present kind.
        host.Repair = false;
        var body = host.Body;
        // Last to first, as the library's own clearing goes (so the broad phase's tree ends up the same), one by one:
        // its clearing builds a set of the shapes' ids each time, and a growing saw is rebuilt every step.
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        float friction = 0f, bounce = 0f, sweepFree = float.PositiveInfinity;
        int solid = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool triggers = pass == 1;
            for (int i = 0; i < host.Colliders.Count; i++)
            {
                var c = host.Colliders[i];
                if (c.IsTrigger != triggers) continue;
                var scale = c.Transform.LossyScale;
                RelativePose(host, c, out var offset, out var rotation);
                // The shape built last time serves again when nothing it was built from has changed.
                var kept = c.ReusableShape(scale, offset, rotation);
                c.BakedScale = scale;
                c.BakedOffset = offset;
                c.BakedRotation = rotation;
                var shapeRotation = Quaternion.Normalize(rotation * c.ShapeRotation);
                var centre = offset + Vector3.Transform(c.Center * scale, rotation);
                if (kept != null) c.Shape = kept;
                else
                {
                    var shape = c.CreateShape(scale);
                    bool plain = centre.LengthSquared() < 1e-12f && MathF.Abs(shapeRotation.W) > 0.9999999f;
                    c.Shape = plain ? shape : new OffsetPart(c, shape, centre, shapeRotation);
                    c.BuiltVersion = c.ShapeVersion;
                }
                c.BoundRadius = BoundRadius(c.Shape);
                body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
                if (!triggers)
                {
                    // Only a sphere on the body's origin reaches as far in every turn of the body.
                    sweepFree = c.Shape is SpherePart sphere ? Math.Min(sweepFree, sphere.Radius) : 0f;
                    solid++;
                    friction += c.Friction;
                    bounce += c.Bounciness;
                }
            }
            if (pass == 0 && host.Owner != null) body.SetMassInertia(host.Owner.Mass);
        }
        host.SweepFreeMotion = solid > 0 ? sweepFree * SweepFreeShare : 0f;
        var sole = host.Colliders.Count == 1 && host.Colliders[0].SceneObject == host.Anchor ? host.Colliders[0] : null;
        host.SoleOwnCollider = sole;
        host.SoleBakedScale = sole?.BakedScale ?? Vector3.One;
        if (solid > 0)
        {
            body.Friction = friction / solid;
            body.Restitution = bounce / solid;
        }
        host.ApplySettings();
    }

    /// <summary>
    /// Whether bodies that cannot push each other (kinematic or static on both sides) still pair in the broad phase; default
    /// false. Triggers see every body either way: they look for what overlaps them themselves. True only to weigh the
    /// cost of those pairs against their absence.
    /// </summary>
    public bool PairUnpushableBodies
    {
        get => _pairUnpushable;
        set
        {
            if (_pairUnpushable == value) return;
            _pairUnpushable = value;
            // Setting the filter again makes the tree draw up its pairs anew under the new rule.
            _world.DynamicTree.Filter = PairFilter;
        }
    }

    private bool _pairUnpushable;

    /// <summary>
    /// Which shapes the broad phase pairs for contacts: never two of one body, never a trigger (triggers only report
    /// overlaps, found by their own search), and, unless asked, never two bodies that neither of them moves by contact.
    /// A body whose kinematic flag changes has its shapes filed again, so its pairs follow the new rule.
    /// </summary>
    private bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == bodyB) return false;
        // The crowd's case first: two bodies neither of which contacts move (the cheapest test, and the commonest).
        if (!_pairUnpushable && bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
        return !(a is IColliderShape partA && partA.Owner.IsTrigger) && !(b is IColliderShape partB && partB.Owner.IsTrigger);
    }

    /// <summary>A bounded push a gentle kinematic body gives a dynamic one, found during a step and applied after it.</summary>
    private readonly struct Shove(Jitter2.Dynamics.RigidBody body, JVector direction, float depth, float speed, float closing, ulong firstShape, ulong secondShape)
    {
        public readonly Jitter2.Dynamics.RigidBody Body = body;
        /// <summary>How fast the body came on towards the shover as the step began, units/s (0 or less: standing or moving off).</summary>
        public readonly float Closing = closing;
        public readonly ulong FirstShape = firstShape;
        public readonly ulong SecondShape = secondShape;
        public readonly JVector Direction = direction;
        public readonly float Depth = depth;
        public readonly float Speed = speed;
    }

    private readonly List<Shove> _shoves = new();

    // The library finds contacts in an order that differs from process to process; shoves are applied in the order
    // of the shapes' creation, so that one run gives the same result everywhere.
    private static readonly Comparison<Shove> ShoveOrder = (a, b) =>
        a.FirstShape != b.FirstShape ? a.FirstShape.CompareTo(b.FirstShape) : a.SecondShape.CompareTo(b.SecondShape);

    /// <summary>
    /// Takes the contacts between a kinematic body with a finite <see cref="RigidBody.MaxShoveSpeed"/> and a dynamic
    /// body out of the solver and notes them as shoves along the floor, applied after the step.
    /// </summary>
    private sealed class GentleShoveFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            float limitA = ShoveLimit(shapeA), limitB = ShoveLimit(shapeB);
            if (float.IsPositiveInfinity(limitA) && float.IsPositiveInfinity(limitB)) return true;
            // The contact pushes B along the normal and A against it.
            bool gentleA = !float.IsPositiveInfinity(limitA);
            var pushed = gentleA ? shapeB.RigidBody : shapeA.RigidBody;
            if (pushed.MotionType != MotionType.Dynamic) return true;
            world.NoteShove(shapeA, shapeB, pushed, gentleA, gentleA ? limitA : limitB, normal, penetration);
            return false;
        }

        internal static float ShoveLimit(RigidBodyShape shape) =>
            shape is IColliderShape part && part.Owner.Host?.Owner is { IsKinematic: true } body ? body.MaxShoveSpeed : float.PositiveInfinity;
    }

    /// <summary>Below this share of the normal along the floor, a touch counts as from above or below: no shove.</summary>
    private const float LeastSideways = 0.2f;

    /// <summary>
    /// Notes the shove of a contact between a gentle kinematic shape and a dynamic one, from the contact's normal and
    /// depth as the physics library reports them (the normal pointing from the first shape towards the second).
    /// </summary>
    private void NoteShove(RigidBodyShape shapeA, RigidBodyShape shapeB, Jitter2.Dynamics.RigidBody pushed, bool gentleA, float speed, JVector normal, float penetration)
    {
        var along = new JVector(normal.X, 0f, normal.Z);
        float length = along.Length();
        if (length < LeastSideways) return;
        // Away from the shover: along the normal when the shover is the first shape, against it when the second.
        var direction = along * ((gentleA ? 1f : -1f) / length);
        float closing = -JVector.Dot(pushed.Velocity, direction);
        lock (_shoves) _shoves.Add(new Shove(pushed, direction, penetration, speed, closing,
            Math.Min(shapeA.ShapeId, shapeB.ShapeId), Math.Max(shapeA.ShapeId, shapeB.ShapeId)));
    }

    /// <summary>Above this speed towards its shover, units/s, a body is driving into it: the shover makes way.</summary>
    private const float LeastClosing = 0.1f;

    /// <summary>
    /// Gives each shoved body at least the speed away from the shover that closes the overlap in one step, never more
    /// than the shover's limit: what stands behind the body (a crate, the floor) then stops it in the next step. A body
    /// that came on towards the shover as the step began (the car driven into a crowd, a saw rolled into it) is not held
    /// back: the crowd pushes what stands in its way, and makes way for what ploughs into it (the enemies step out of
    /// the car's way themselves).
    /// </summary>
    private void ApplyShoves(float stepSeconds)
    {
        if (_shoves.Count > 1) _shoves.Sort(ShoveOrder);
        for (int i = 0; i < _shoves.Count; i++)
        {
            var shove = _shoves[i];
            var body = shove.Body;
            if (body.MotionType != MotionType.Dynamic || shove.Closing > LeastClosing) continue;
            float wanted = Math.Min(shove.Depth / stepSeconds, shove.Speed);
            var velocity = body.Velocity;
            float now = JVector.Dot(velocity, shove.Direction);
            if (now < wanted) body.Velocity = velocity + shove.Direction * (wanted - now);
        }
        _shoves.Clear();
    }

}
