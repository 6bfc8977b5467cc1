using System.Numerics;
using Jitter2.Collision.Shapes;
using Rampart.Engine.Core;

namespace Rampart.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or above it (shapes of one body
/// form a compound); with no rigid body above it, it is static scenery. A trigger reports overlaps to the components on
/// its object (<see cref="Component.OnTriggerEnter"/>, stay, exit) and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    internal BodyHost? Host;
    internal RigidBodyShape? Shape;
    internal int Id;
    internal Vector3 BakedScale;
    internal Vector3 BakedOffset;
    /// <summary>Radius of a sphere about its body's origin that holds the shape in any turn of the body, world units.</summary>
    internal float BoundRadius;
    internal Quaternion BakedRotation = Quaternion.Identity;
    /// <summary>The shape last built, held while the collider is out of the world, so that switching it on again builds none.</summary>
    internal RigidBodyShape? KeptShape;
    /// <summary>Counts changes of what a shape is built from (size, centre, trigger flag, surface); <see cref="BuiltVersion"/> is the count the kept shape was built at.</summary>
    internal int ShapeVersion;
    internal int BuiltVersion = -1;
    /// <summary>The step whose look for trigger overlaps found <see cref="HeededCache"/>: what this collider's object heeds of trigger news.</summary>
    internal long HeededStep = -1;
    internal PhysicsWorld.Heeded HeededCache;

    /// <summary>Reports overlaps instead of colliding; default false.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Host?.World.TriggerChanged(); ShapeChanged(); } }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object); default (0, 0, 0).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Resistance to sliding, 0 (ice) and up; default 0.6. A body uses the mean of its solid colliders.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>Bounce 0..1 (0 keeps nothing of the impact speed, 1 keeps it all); default 0.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(); }
    }

    /// <summary>The tag of the collider's own object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Whether the collider's own object carries the tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The rigid body this collider belongs to, or null when it is static (or not in a live scene).</summary>
    public RigidBody? AttachedBody => Host?.Owner;

    /// <summary>Whether the collider takes part in the physics world now (enabled, on an active object, in a world with physics).</summary>
    public bool IsInWorld => Host != null;

    /// <summary>World-space bounding box of the shape as the physics world last placed it; empty when not in the world.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shape == null) return (Vector3.Zero, Vector3.Zero);
            var box = Shape.WorldBoundingBox;
            return (Convert.ToVector3(box.Min), Convert.ToVector3(box.Max));
        }
    }

    /// <summary>The shape in the collider's own frame, centred at the origin, with the object's scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Whether <see cref="CreateShape"/> already turns the shape (a capsule along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected internal override void OnEnable() => Runtime.GetModule<PhysicsWorld>()?.AddCollider(this);

    protected internal override void OnDisable() => Runtime.GetModule<PhysicsWorld>()?.RemoveCollider(this);

    /// <summary>Rebuilds the shape at the next step or query (after a size, centre or trigger change).</summary>
    protected void ShapeChanged()
    {
        // Counted out of the world too: a shape kept while switched off must not serve after a change of size.
        ShapeVersion++;
        if (Host == null) return;
        Host.ShapesDirty = true;
        Host.World.Touch();
    }

    /// <summary>Holds the present shape (if any) for a later build and leaves the collider with none.</summary>
    internal void KeepShape()
    {
        if (Shape != null) KeptShape = Shape;
        Shape = null;
    }

    /// <summary>
    /// The shape built last, when it is free of any body and was built at this scale and pose in its body and at the
    /// present size; otherwise null (and the kept shape is let go).
    /// </summary>
    internal RigidBodyShape? ReusableShape(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var shape = Shape ?? KeptShape;
        Shape = null;
        KeptShape = null;
        if (shape == null || shape.RigidBody != null || BuiltVersion != ShapeVersion) return null;
        return scale == BakedScale && offset == BakedOffset && rotation == BakedRotation ? shape : null;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
