using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>Draws a slider in the world as a 3D bar: the fill piece grows from the left end with the slider's value.</summary>
[RequiresComponent(typeof(Slider))]
public sealed class BlockHealthBar : Component
{
    /// <summary>The piece that shows the filled share; its full size is the bar's size.</summary>
    public Transform? fill;

    /// <summary>Width of the full bar, in the bar's own units.</summary>
    public float width = 0.8f;

    private Slider? _slider;
    private float _shown = -1f;

    protected override void OnCreate() => _slider = GetComponent<Slider>();

    protected override void OnLateUpdate()
    {
        if (_slider == null || !fill.Exists()) return;
        float share = Math.Clamp(_slider.NormalizedValue, 0f, 1f);
        if (share == _shown) return;
        _shown = share;
        var scale = fill!.LocalScale;
        fill.LocalScale = new Vector3(MathF.Max(share, 1e-4f) * width, scale.Y, scale.Z);
        fill.LocalPosition = new Vector3((share - 1f) * width / 2f, fill.LocalPosition.Y, fill.LocalPosition.Z);
        fill.SceneObject.SetActive(share > 0f);
    }
}
