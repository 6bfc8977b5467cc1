using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rampart.Engine.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (scaled by its largest axis); default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SpherePart(this, MathF.Max(1e-3f, MathF.Abs(_radius) * MaxAbs(scale)));
}
