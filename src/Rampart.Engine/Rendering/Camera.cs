using System.Numerics;
using Rampart.Engine.Core;

namespace Rampart.Engine.Rendering;

/// <summary>A perspective (or top-down orthographic) view from its object along its forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees; default 60.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance in world units; default 0.3.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance in world units; default 500.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>Colour the view is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(120, 170, 215);

    /// <summary>Draw order among cameras: lower first; the main view is usually 0.</summary>
    public int Depth { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the screen (for example the minimap).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Orthographic projection instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras; default 20.</summary>
    public float OrthographicSize { get; set; } = 20f;

    /// <summary>Layers this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// A camera drawing into a picture draws it one frame in this many (default 1, every frame); in the frames
    /// between, the picture it drew last is shown, shifted by how far an orthographic camera has moved since
    /// (<see cref="RenderTexture.Drift"/>), so a map that follows the car keeps following it smoothly. A turn of the
    /// camera, a change of its picture or a frame it was not drawn in has it drawn again at once.
    /// </summary>
    public int PictureEvery { get; set; } = 1;

    // What the draw list knows of this camera's picture: the game's frame that last listed it and whether it was drawn
    // then, the frames since it was drawn, and the pose it was drawn from.
    internal long PictureListed = long.MinValue;
    internal bool PictureDrawn;
    internal int PictureSkipped;
    internal Vector3 PicturePosition;
    internal Quaternion PictureRotation;
    internal RenderTexture? PictureTarget;

    /// <summary>
    /// Frames a second this camera's view needs while the player touches nothing, for a view whose scene only drifts
    /// (the garage's turning car); 0 (the default) wants every frame. A platform that draws dearly may hold the
    /// frames to it once the input has been still for a while (<see cref="DrawList.IdleFrameRate"/>).
    /// </summary>
    public int IdleFrameRate { get; set; }

    /// <summary>
    /// Where a world point lands on a picture of <paramref name="width"/> × <paramref name="height"/> pixels through this
    /// perspective camera (bottom-left origin, y up; a point beside the picture lands outside it); false when the point
    /// is not beyond the near clip distance.
    /// </summary>
    public bool ProjectToScreen(Vector3 world, float width, float height, out Vector2 point)
    {
        var t = Transform;
        var d = world - t.Position;
        float depth = Vector3.Dot(d, t.Forward);
        point = default;
        if (depth <= NearClip || height <= 0f) return false;
        float pixelsPerUnit = height * 0.5f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        point = new Vector2(width * 0.5f + Vector3.Dot(d, t.Right) / depth * pixelsPerUnit, height * 0.5f + Vector3.Dot(d, t.Up) / depth * pixelsPerUnit);
        return true;
    }
}

/// <summary>A picture a camera draws into, shown elsewhere (a UI image).</summary>
public sealed class RenderTexture(int width, int height, string name = "RenderTexture")
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Name { get; } = name;

    /// <summary>
    /// How far the camera drawing into it has moved since it last drew (<see cref="Camera.PictureEvery"/>), as a
    /// share of the picture's width and height, along its right and up; zero in a frame that draws it. Whoever shows
    /// the picture reads it that much further along, so it is centred where the camera is now.
    /// </summary>
    public Vector2 Drift { get; internal set; }
}
