using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using ViewCamera = Rampart.Engine.Rendering.Camera;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// Draws a slider in the world as a 3D bar: the fill piece grows from the left end with the slider's value. However
/// the block under it turns, the bar stands on the block's side nearest the camera and faces the camera, so it never
/// turns edge-on or hides behind its block.
/// </summary>
[RequiresComponent(typeof(Slider))]
public sealed class BlockHealthBar : Component
{
    /// <summary>The piece that shows the filled share; its full size is the bar's size.</summary>
    public Transform? fill;

    /// <summary>Width of the full bar, in the bar's own units.</summary>
    public float width = 0.8f;

    /// <summary>How far out from the block's upright axis the bar stands, towards the camera, in the block's units.</summary>
    public float standOff = 0.5f;

    private Slider? _slider;
    private float _shown = -1f;
    private float _height;
    private ViewCamera? _camera;

    protected override void OnCreate()
    {
        _slider = GetComponent<Slider>();
        _height = Transform.LocalPosition.Y;
    }

    protected override void OnLateUpdate()
    {
        FaceTheCamera();
        if (_slider == null || !fill.Exists()) return;
        float share = Math.Clamp(_slider.NormalizedValue, 0f, 1f);
        if (share == _shown) return;
        _shown = share;
        var scale = fill!.LocalScale;
        fill.LocalScale = new Vector3(MathF.Max(share, 1e-4f) * width, scale.Y, scale.Z);
        fill.LocalPosition = new Vector3((share - 1f) * width / 2f, fill.LocalPosition.Y, fill.LocalPosition.Z);
        fill.SceneObject.SetActive(share > 0f);
    }

    private void FaceTheCamera()
    {
        var block = Transform.Parent;
        var camera = ViewingCamera();
        if (block == null || camera == null) return;
        var centre = block.TransformPoint(new Vector3(0f, _height, 0f));
        var view = camera.Transform;
        var toCamera = view.Position - centre;
        var across = new Vector2(toCamera.X, toCamera.Z);
        float reach = standOff * block.LossyScale.X;
        var position = across.LengthSquared() > 1e-6f ? centre + new Vector3(across.X, 0f, across.Y) / across.Length() * reach : centre;
        // The bar's front (its -Z side) towards the camera, upright with the picture.
        Transform.SetPositionAndRotation(position, view.Rotation);
    }

    /// <summary>The camera that draws the screen (not one drawing into a picture, such as the minimap).</summary>
    private ViewCamera? ViewingCamera()
    {
        if (_camera.Exists() && _camera!.IsActiveAndEnabled && _camera.TargetTexture == null) return _camera;
        _camera = null;
        Runtime.FindAll(Cameras);
        for (int i = 0; i < Cameras.Count; i++)
            if (Cameras[i].IsActiveAndEnabled && Cameras[i].TargetTexture == null && (_camera == null || Cameras[i].Depth > _camera.Depth)) _camera = Cameras[i];
        Cameras.Clear();
        return _camera;
    }

    // Shared: filled and emptied within one call, on the main thread.
    private static readonly List<ViewCamera> Cameras = new();
}
