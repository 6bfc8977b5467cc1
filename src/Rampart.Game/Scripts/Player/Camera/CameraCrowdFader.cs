using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Keeps the car and its tower in sight through a crowd: every frame the enemies that stand between the camera and the
/// car, covering it on the screen, are drawn see-through, and drawn solid again once they no longer cover it. An
/// enemy is faded by giving its renderers stippled twins of their shared materials (made once per material): a faded
/// enemy keeps a share of its pixels as large as its opacity and is drawn with the solid copies of the same meshes, so
/// it costs no draw call of its own, needs no sorting, and nothing is copied per enemy.
/// </summary>
[ExecutionOrder(10)]
public sealed class CameraCrowdFader : Component
{
    /// <summary>The car.</summary>
    public Transform? playerTransform;

    /// <summary>Tag of the objects that can be faded.</summary>
    public string enemyTag = "Enemy";

    /// <summary>Half the width of the car as the camera sees it, world units.</summary>
    public float playerRadius = 1.1f;

    /// <summary>Height of the car with its tower above the car's origin, world units.</summary>
    public float playerHeight = 4.5f;

    /// <summary>Half the width of an enemy, world units.</summary>
    public float enemyRadius = 0.5f;

    /// <summary>Height of an enemy above its origin, world units.</summary>
    public float enemyHeight = 1.7f;

    /// <summary>Opacity of an enemy that covers the car.</summary>
    public float fadedAlpha = 0.3f;

    /// <summary>How much wider the car's screen box is for an enemy already faded, so one at the edge does not flicker.</summary>
    public float keepMargin = 0.25f;

    // See-through twins by shared material and back; only lit materials are faded (the glowing eyes and a hit's white
    // flash stay as they are), and the number of twins is bounded should enemies ever bring materials of their own.
    private const int MaxTwins = 64;
    private readonly Dictionary<Material, Material> _twins = new();
    private readonly Dictionary<Material, Material> _originals = new();
    private readonly List<SceneObject> _enemies = new();
    private readonly List<SceneObject> _faded = new();
    // The renderers of each faded enemy, gathered when it fades (its parts do not change while it stays faded), and the
    // frame it last covered the car; the lists are kept for the next enemies that fade, so nothing is made once warm.
    private readonly Dictionary<SceneObject, FadedEnemy> _fadedSet = new();
    private readonly Stack<FadedEnemy> _spare = new();
    private int _frame;

    private sealed class FadedEnemy
    {
        public readonly List<MeshRenderer> Renderers = new();
        // The material each renderer was left with by the last look: one it still has needs no second look.
        public readonly List<Material?> Looks = new();
        public int Covered;
    }

    /// <summary>The enemies drawn see-through now.</summary>
    public IReadOnlyList<SceneObject> Faded => _faded;

    /// <summary>Whether the enemy is drawn see-through now.</summary>
    public bool IsFaded(SceneObject enemy) => _fadedSet.ContainsKey(enemy);

    protected override void OnLateUpdate()
    {
        if (!playerTransform.Exists()) return;
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var eye = Transform.Position;
        var foot = playerTransform!.Position;
        var car = ScreenBox(eye, inverse, foot, playerHeight, playerRadius);
        // Measured at an enemy's middle height, so that for a camera looking down steeply the car's tall tower does not
        // seem nearer than an enemy standing right in front of the car.
        float carDepth = Depth(eye, inverse, foot + new Vector3(0f, enemyHeight * 0.5f, 0f));

        _frame++;
        _enemies.Clear();
        Runtime.FindAllWithTag(enemyTag, _enemies);
        // Only an enemy nearer than the car can cover it; the rest of the crowd costs one depth each.
        if (car.Valid)
            for (int i = 0; i < _enemies.Count; i++)
            {
                var enemy = _enemies[i];
                var at = enemy.Transform.Position;
                float depth = Depth(eye, inverse, at + new Vector3(0f, enemyHeight * 0.5f, 0f));
                if (!(depth > 0f && depth < carDepth)) continue;
                var box = ScreenBox(eye, inverse, at, enemyHeight, enemyRadius);
                if (!box.Valid) continue;
                _fadedSet.TryGetValue(enemy, out var faded);
                if (box.Overlaps(faded != null ? car.Grown(keepMargin) : car)) Fade(enemy, faded);
            }
        // Faded enemies that no longer cover the car, or are gone (defeated, switched off), are drawn as they were.
        for (int i = _faded.Count - 1; i >= 0; i--)
        {
            var enemy = _faded[i];
            var faded = _fadedSet[enemy];
            if (faded.Covered == _frame) continue;
            if (enemy.IsAlive) PutBack(faded);
            _fadedSet.Remove(enemy);
            _faded.RemoveAt(i);
            faded.Renderers.Clear();
            faded.Looks.Clear();
            _spare.Push(faded);
        }
        _enemies.Clear();
    }

    private void Fade(SceneObject enemy, FadedEnemy? faded)
    {
        if (faded == null)
        {
            faded = _spare.Count > 0 ? _spare.Pop() : new FadedEnemy();
            enemy.GetComponentsInChildren(faded.Renderers);
            for (int i = 0; i < faded.Renderers.Count; i++) faded.Looks.Add(null);
            _fadedSet.Add(enemy, faded);
            _faded.Add(enemy);
        }
        faded.Covered = _frame;
        // Looked at every frame while it covers the car: a hit's flash puts the enemy's own material back when it ends.
        var renderers = faded.Renderers;
        var looks = faded.Looks;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var material = renderer.SharedMaterial;
            if (material == null || ReferenceEquals(material, looks[i])) continue;
            var twin = TwinOf(material);
            if (twin != null) renderer.SharedMaterial = twin;
            looks[i] = renderer.SharedMaterial;
        }
    }

    private void PutBack(FadedEnemy faded)
    {
        var renderers = faded.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsAlive) continue;
            var material = renderer.SharedMaterial;
            if (material != null && _originals.TryGetValue(material, out var original)) renderer.SharedMaterial = original;
        }
    }

    private Material? TwinOf(Material material)
    {
        if (_originals.ContainsKey(material)) return null;
        if (_twins.TryGetValue(material, out var twin)) return twin;
        if (!material.Shader.IsLit || _twins.Count >= MaxTwins) return null;
        twin = material.Clone();
        twin.Shader = Shader.LitStipple;
        twin.Name = material.Name + " (see-through)";
        twin.Color = material.Color.WithAlpha(fadedAlpha);
        _twins[material] = twin;
        _originals[twin] = material;
        return twin;
    }

    private static float Depth(Vector3 eye, Quaternion inverse, Vector3 point) => Vector3.Transform(point - eye, inverse).Z;

    /// <summary>The box an upright column covers on the picture, in units of the view's slope (x/z, y/z); invalid behind the eye.</summary>
    private static ViewBox ScreenBox(Vector3 eye, Quaternion inverse, Vector3 foot, float height, float radius)
    {
        var low = Vector3.Transform(foot - eye, inverse);
        var high = Vector3.Transform(foot + new Vector3(0f, height, 0f) - eye, inverse);
        if (low.Z <= 0.1f || high.Z <= 0.1f) return default;
        float lowX = low.X / low.Z, lowY = low.Y / low.Z, highX = high.X / high.Z, highY = high.Y / high.Z;
        float padLow = radius / low.Z, padHigh = radius / high.Z;
        return new ViewBox(
            MathF.Min(lowX - padLow, highX - padHigh), MathF.Min(lowY - padLow, highY - padHigh),
            MathF.Max(lowX + padLow, highX + padHigh), MathF.Max(lowY + padLow, highY + padHigh), true);
    }

    private readonly record struct ViewBox(float MinX, float MinY, float MaxX, float MaxY, bool Valid)
    {
        public bool Overlaps(ViewBox other) => MinX < other.MaxX && other.MinX < MaxX && MinY < other.MaxY && other.MinY < MaxY;

        public ViewBox Grown(float share)
        {
            float dx = (MaxX - MinX) * share * 0.5f, dy = (MaxY - MinY) * share * 0.5f;
            return new ViewBox(MinX - dx, MinY - dy, MaxX + dx, MaxY + dy, Valid);
        }
    }
}
