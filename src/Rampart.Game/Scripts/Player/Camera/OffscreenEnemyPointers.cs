using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Points to the enemies the camera does not show: a small arrow at the screen's edge, on the line from the car
/// towards each of the nearest enemies off the screen, turned their way. The arrows are a fixed pool made with the
/// screen; arrows that would sit on top of each other are shown once, and nothing is made while the run goes on.
/// Hidden while the run stands still (paused, or over) and once the car is wrecked.
/// </summary>
[ExecutionOrder(20)]
public sealed class OffscreenEnemyPointers : Component
{
    /// <summary>The run's camera, whose picture the arrows frame.</summary>
    public Engine.Rendering.Camera? viewCamera;

    /// <summary>The car: the arrows point from it.</summary>
    public Transform? player;

    /// <summary>Optional: the car's health; the arrows go once it is wrecked.</summary>
    public Health.PlayerHealthController? health;

    /// <summary>Tag of the objects pointed to.</summary>
    public string enemyTag = "Enemy";

    /// <summary>The pool of arrows, each an image anchored on the screen.</summary>
    public Image[] pointers = [];

    /// <summary>Arrow pictures by direction: the first points right, the next ones turn anticlockwise in equal steps.</summary>
    public Sprite[] directionSprites = [];

    /// <summary>Gap between an arrow's middle and the screen's edge, as a share of the screen's shorter side.</summary>
    public float edgeInset = 0.045f;

    /// <summary>Band along the top of a wide screen kept clear for the bar of health, pause and money, as a share of its height.</summary>
    public float landscapeTopBand = 0.13f;

    /// <summary>Band along the top of an upright screen kept clear for that bar, as a share of its height.</summary>
    public float portraitTopBand = 0.075f;

    /// <summary>Arrows closer together than this share of the screen's shorter side are shown as one.</summary>
    public float mergeSpacing = 0.07f;

    /// <summary>Height above an enemy's feet that counts as where it is, world units.</summary>
    public float enemyMiddle = 0.9f;

    /// <summary>Distance at which an arrow is fully opaque, world units; further ones fade towards the far opacity.</summary>
    public float nearDistance = 10f;

    /// <summary>Distance at which an arrow has its far opacity, world units.</summary>
    public float farDistance = 40f;

    /// <summary>Opacity of the arrow of a far enemy.</summary>
    public float farAlpha = 0.45f;

    /// <summary>Size of an arrow on a wide screen, interface units.</summary>
    public float landscapeSize = 56f;

    /// <summary>Size of an arrow on an upright screen, interface units (the upright interface is scaled to the narrow width).</summary>
    public float portraitSize = 100f;

    /// <summary>Colour of the arrows (its opacity is the near one).</summary>
    public Color color = Color.White;

    private readonly List<SceneObject> _enemies = new();
    private SceneObject?[] _nearest = [];
    private float[] _nearestDistance = [];
    private Vector3[] _nearestView = [];
    private Vector2[] _shownAt = [];
    private SceneObject?[] _shownFor = [];
    private int _shown;

    /// <summary>How many arrows are shown now.</summary>
    public int ShownCount => _shown;

    /// <summary>Where the i-th arrow shown sits, in screen pixels from the bottom-left corner.</summary>
    public Vector2 ShownPosition(int i) => _shownAt[i];

    /// <summary>The enemy the i-th arrow shown points to.</summary>
    public SceneObject? ShownEnemy(int i) => _shownFor[i];

    /// <summary>The direction the i-th arrow shown points, in screen pixels (x right, y up), of length 1.</summary>
    public Vector2 ShownDirection(int i) => _shownDirection[i];

    private Vector2[] _shownDirection = [];

    protected override void OnCreate()
    {
        int n = pointers.Length;
        _nearest = new SceneObject?[n];
        _nearestDistance = new float[n];
        _nearestView = new Vector3[n];
        _shownAt = new Vector2[n];
        _shownFor = new SceneObject?[n];
        _shownDirection = new Vector2[n];
        for (int i = 0; i < n; i++) if (pointers[i] != null) pointers[i].Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        int placed = 0;
        if (CanPoint()) placed = Place();
        for (int i = 0; i < pointers.Length; i++)
        {
            var image = pointers[i];
            if (image == null) continue;
            bool on = i < placed;
            if (image.Enabled != on) image.Enabled = on;
        }
        _shown = placed;
    }

    private bool CanPoint() =>
        viewCamera.Exists() && player.Exists() && pointers.Length > 0 && directionSprites.Length > 0 && Time.TimeScale > 0f
        && !(health.Exists() && health!.IsDead) && Screen.Width > 0 && Screen.Height > 0;

    private int Place()
    {
        float width = Screen.Width, height = Screen.Height;
        var eye = viewCamera!.Transform;
        var inverse = Quaternion.Inverse(eye.Rotation);
        float tan = MathF.Tan(viewCamera.FieldOfView * MathF.PI / 360f), aspect = width / height;

        // Where the car is on the screen: the arrows start from it.
        var carView = Vector3.Transform(player!.Position + new Vector3(0f, enemyMiddle, 0f) - eye.Position, inverse);
        var centre = new Vector2(width / 2f, height / 2f);
        var origin = carView.Z > 0.1f ? ToPixels(carView, tan, aspect, width, height) : centre;
        float inset = edgeInset * MathF.Min(width, height);
        float top = height - MathF.Max(inset, (height > width ? portraitTopBand : landscapeTopBand) * height);
        origin = Vector2.Clamp(origin, new Vector2(inset, inset), new Vector2(width - inset, top));

        int count = GatherNearestOffScreen(eye.Position, inverse, tan, aspect);
        float spacing = mergeSpacing * MathF.Min(width, height);
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            var view = _nearestView[i];
            // A point in front of the camera is pointed at where it would be on the picture; one behind the camera
            // (its picture would be mirrored) along its sideways and upward offsets.
            var direction = view.Z > 0.1f
                ? ToPixels(view, tan, aspect, width, height) - origin
                : new Vector2(view.X, view.Y);
            if (direction.LengthSquared() < 1e-6f) continue;
            direction = Vector2.Normalize(direction);
            var at = ToEdge(origin, direction, inset, width, top);
            bool merged = false;
            for (int j = 0; j < placed && !merged; j++) merged = Vector2.DistanceSquared(_shownAt[j], at) < spacing * spacing;
            if (merged) continue;
            Show(placed, at, direction, _nearest[i], _nearestDistance[i], width, height);
            placed++;
        }
        for (int i = 0; i < count; i++) _nearest[i] = null;
        for (int i = placed; i < _shownFor.Length; i++) _shownFor[i] = null;
        return placed;
    }

    /// <summary>Keeps the enemies off the picture nearest the car, nearest first, in the pool's size.</summary>
    private int GatherNearestOffScreen(Vector3 eyePosition, Quaternion inverse, float tan, float aspect)
    {
        _enemies.Clear();
        Runtime.FindAllWithTag(enemyTag, _enemies);
        var carAt = player!.Position;
        int count = 0, capacity = _nearest.Length;
        for (int e = 0; e < _enemies.Count; e++)
        {
            var enemy = _enemies[e];
            var at = enemy.Transform.Position;
            var view = Vector3.Transform(at + new Vector3(0f, enemyMiddle, 0f) - eyePosition, inverse);
            if (view.Z > 0.1f && MathF.Abs(view.X / view.Z) <= tan * aspect && MathF.Abs(view.Y / view.Z) <= tan) continue;
            float distance = Vector3.Distance(at, carAt);
            if (count == capacity && distance >= _nearestDistance[count - 1]) continue;
            int slot = count < capacity ? count++ : count - 1;
            while (slot > 0 && _nearestDistance[slot - 1] > distance)
            {
                _nearest[slot] = _nearest[slot - 1];
                _nearestDistance[slot] = _nearestDistance[slot - 1];
                _nearestView[slot] = _nearestView[slot - 1];
                slot--;
            }
            _nearest[slot] = enemy;
            _nearestDistance[slot] = distance;
            _nearestView[slot] = view;
        }
        _enemies.Clear();
        return count;
    }

    private void Show(int index, Vector2 at, Vector2 direction, SceneObject? enemy, float distance, float width, float height)
    {
        _shownAt[index] = at;
        _shownFor[index] = enemy;
        _shownDirection[index] = direction;
        var image = pointers[index];
        if (image == null) return;
        float angle = MathF.Atan2(direction.Y, direction.X);
        if (angle < 0f) angle += 2f * MathF.PI;
        int step = (int)MathF.Round(angle / (2f * MathF.PI) * directionSprites.Length) % directionSprites.Length;
        image.Sprite = directionSprites[step];
        float near = Math.Clamp((distance - nearDistance) / MathF.Max(farDistance - nearDistance, 0.01f), 0f, 1f);
        image.Color = color.WithAlpha(color.A * (1f + (farAlpha - 1f) * near));
        var rect = image.GetComponent<RectTransform>();
        if (rect == null) return;
        var anchor = new Vector2(at.X / width, at.Y / height);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = Vector2.Zero;
        float size = height > width ? portraitSize : landscapeSize;
        rect.SizeDelta = new Vector2(size, size);
    }

    private static Vector2 ToPixels(Vector3 view, float tan, float aspect, float width, float height) =>
        new((view.X / (view.Z * tan * aspect) + 1f) / 2f * width, (view.Y / (view.Z * tan) + 1f) / 2f * height);

    /// <summary>Where the ray from a point inside the inset screen (up to the top line) along a direction meets its edge.</summary>
    private static Vector2 ToEdge(Vector2 origin, Vector2 direction, float inset, float width, float top)
    {
        float t = float.MaxValue;
        if (direction.X > 1e-6f) t = MathF.Min(t, (width - inset - origin.X) / direction.X);
        else if (direction.X < -1e-6f) t = MathF.Min(t, (inset - origin.X) / direction.X);
        if (direction.Y > 1e-6f) t = MathF.Min(t, (top - origin.Y) / direction.Y);
        else if (direction.Y < -1e-6f) t = MathF.Min(t, (inset - origin.Y) / direction.Y);
        if (t == float.MaxValue) t = 0f;
        return origin + direction * MathF.Max(t, 0f);
    }
}
