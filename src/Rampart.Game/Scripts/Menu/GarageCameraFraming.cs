using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Places the garage camera so that the car, with everything fitted on it and its whole tower, fills the part of the
/// screen the panels leave free, whatever the screen's size and orientation. The free part is an interface element
/// laid out per orientation; the camera looks at the car from a fixed height angle and turns just enough to put the
/// car in the middle of that part, then moves back until all of it fits. It settles smoothly when the tower grows.
/// </summary>
[RequiresComponent(typeof(Camera))]
public sealed class GarageCameraFraming : Component
{
    /// <summary>The part of the screen left free for the car: an invisible interface element.</summary>
    public RectTransform? carView;

    /// <summary>What is framed: the car, with its parts and its tower.</summary>
    public Transform? subject;

    /// <summary>Degrees below the horizontal at which the camera sees the middle of the car.</summary>
    public float elevation = 14f;

    /// <summary>Degrees the camera stands round the car from straight behind it (positive: to its right).</summary>
    public float bearing = -25f;

    /// <summary>Share of the free part, 0..1, that the car may take in its tighter direction.</summary>
    public float fill = 0.86f;

    /// <summary>How quickly the camera settles on a new framing, per second.</summary>
    public float settleRate = 5f;

    private readonly List<MeshRenderer> _renderers = new();
    private Camera? _camera;
    private bool _placed;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnStart() => Frame(snap: true);

    protected override void OnLateUpdate() => Frame(snap: !_placed);

    /// <summary>The height range and the radius about the subject's vertical axis of everything it draws, world units.</summary>
    public bool SubjectBounds(out float low, out float high, out float radius)
    {
        low = float.MaxValue;
        high = float.MinValue;
        radius = 0f;
        if (!subject.Exists()) return false;
        var axis = subject!.Position;
        _renderers.Clear();
        subject.SceneObject.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh == null) continue;
            var world = renderer.Transform.WorldMatrix;
            var min = renderer.Mesh.BoundsMin;
            var max = renderer.Mesh.BoundsMax;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var p = Vector3.Transform(corner, world);
                low = MathF.Min(low, p.Y);
                high = MathF.Max(high, p.Y);
                // Distance from the vertical axis does not change as the turntable turns the car.
                radius = MathF.Max(radius, new Vector2(p.X - axis.X, p.Z - axis.Z).Length());
            }
        }
        _renderers.Clear();
        return high >= low;
    }

    private void Frame(bool snap)
    {
        if (!_camera.Exists() || !SubjectBounds(out float low, out float high, out float radius)) return;
        float width = Math.Max(Screen.Width, 1), height = Math.Max(Screen.Height, 1);
        var view = carView.Exists() ? UiLayout.ScreenRect(carView!) : new Rect(0f, 0f, width, height);
        if (view.Width < 1f || view.Height < 1f) view = new Rect(0f, 0f, width, height);

        // The free part in the camera's picture, -1..1 each way: its middle and half its size.
        float cx = (view.X + view.Width / 2f) / width * 2f - 1f;
        float cy = (view.Y + view.Height / 2f) / height * 2f - 1f;
        float hx = view.Width / width, hy = view.Height / height;
        float tan = MathF.Tan(_camera!.FieldOfView * MathF.PI / 360f);
        float aspect = width / height;

        // The camera turns away from the car by the angles that put the car in the middle of the free part.
        float across = MathF.Atan(cx * tan * aspect) * 180f / MathF.PI;
        float down = MathF.Atan(cy * tan) * 180f / MathF.PI;
        var toCar = Rotations.Euler(elevation, bearing, 0f);
        var rotation = Rotations.Euler(elevation + down, bearing - across, 0f);

        // Far enough that the car's height and its turning width both fit; the off-centre stretch of the picture and the
        // car's near side (a radius closer) are allowed for.
        float e = elevation * MathF.PI / 180f;
        float halfHeight = (high - low) / 2f;
        float tall = (halfHeight * MathF.Cos(e) + radius * MathF.Sin(e)) * (1f + cy * tan * cy * tan) / (tan * hy * fill);
        float wide = radius * (1f + cx * tan * aspect * cx * tan * aspect) / (tan * aspect * hx * fill);
        float distance = MathF.Max(tall, wide) + radius;

        var middle = new Vector3(subject!.Position.X, (low + high) / 2f, subject.Position.Z);
        var position = middle - Vector3.Transform(Vector3.UnitZ, toCar) * distance;
        if (snap)
        {
            Transform.SetPositionAndRotation(position, rotation);
            _placed = true;
            return;
        }
        float k = Motion.EaseFactor(Time.DeltaTime, settleRate);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, position, k), Quaternion.Slerp(Transform.Rotation, rotation, k));
    }
}
