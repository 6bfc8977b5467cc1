using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rampart.Engine.Physics;

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local units; default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var size = Vector3.Abs(_size * scale);
        return new BoxPart(this, Convert.ToJ(Vector3.Max(size, new Vector3(1e-3f))));
    }
}
