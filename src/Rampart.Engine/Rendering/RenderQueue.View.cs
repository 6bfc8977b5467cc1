using System.Numerics;

namespace Rampart.Engine.Rendering;

public sealed partial class RenderQueue
{
    /// <summary>
    /// A camera's view for leaving out what it cannot see: a sphere is in view when it reaches into the frustum (or the
    /// orthographic box) between the near and far clip distances.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _near, _far, _tanX, _tanY, _secX, _secY, _halfWidth, _halfHeight;
        private readonly bool _orthographic;

        /// <param name="aspect">The picture's width over its height.</param>
        public ViewVolume(Camera camera, float aspect)
        {
            var view = camera.Transform;
            var rotation = view.Rotation;
            _eye = view.Position;
            _forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _right = Vector3.Transform(Vector3.UnitX, rotation);
            _up = Vector3.Transform(Vector3.UnitY, rotation);
            _near = camera.NearClip;
            _far = camera.FarClip;
            _tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            _tanX = _tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
            _secY = MathF.Sqrt(1f + _tanY * _tanY);
            _secX = MathF.Sqrt(1f + _tanX * _tanX);
            _orthographic = camera.Orthographic;
            _halfHeight = camera.OrthographicSize;
            _halfWidth = camera.OrthographicSize * (_tanX / _tanY);
        }

        /// <summary>Whether a sphere can be seen; <paramref name="distanceSquared"/> is its centre's squared distance from the eye.</summary>
        public bool Sees(Vector3 centre, float radius, out float distanceSquared)
        {
            var d = centre - _eye;
            distanceSquared = d.LengthSquared();
            float z = Vector3.Dot(d, _forward);
            if (z < _near - radius || z > _far + radius) return false;
            float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
            return _orthographic
                ? y <= _halfHeight + radius && x <= _halfWidth + radius
                : y <= z * _tanY + radius * _secY && x <= z * _tanX + radius * _secX;
        }
    }
}
