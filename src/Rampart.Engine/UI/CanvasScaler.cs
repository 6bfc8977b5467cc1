using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.UI;

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How the width and height ratios are combined when scaling with the screen size.</summary>
public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Scales a canvas so that a reference resolution fits the screen.</summary>
[RequiresComponent(typeof(Canvas))]
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the interface is designed for, in pixels; default 1920 × 1080.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a blend: scale = (w / refW)^(1 − m) × (h / refH)^m. Default 0.5.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode; default 1.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit for a screen of the given size in pixels (always above 0).</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        // A minimised or zero-sized window still lays out: a screen of less than a pixel counts as one pixel.
        float wRatio = MathF.Max(screenWidth, 1f) / reference.X;
        float hRatio = MathF.Max(screenHeight, 1f) / reference.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(wRatio, hRatio);
            case ScreenMatchMode.Shrink:
                return MathF.Max(wRatio, hRatio);
            default:
            {
                float m = Math.Clamp(float.IsFinite(MatchWidthOrHeight) ? MatchWidthOrHeight : 0f, 0f, 1f);
                // Blending the logarithms gives (w / refW)^(1 − m) × (h / refH)^m.
                float log = (1f - m) * MathF.Log2(wRatio) + m * MathF.Log2(hRatio);
                return MathF.Pow(2f, log);
            }
        }
    }
}
