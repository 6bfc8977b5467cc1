using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Makes the scenery between the camera and the car see-through: every frame a ray from the camera to the car fades
/// the renderers it meets towards a low opacity, and fades them back once they no longer block the view.
/// </summary>
public sealed class CameraObstructionFader : Component
{
    /// <summary>One renderer that is faded or fading back.</summary>
    public sealed class FadedObject
    {
        /// <summary>The faded scenery piece.</summary>
        public MeshRenderer? renderer;

        /// <summary>Opacity last written to its materials.</summary>
        public float currentAlpha = 1f;

        /// <summary>True while it blocks the view (fading towards the faded opacity), false while fading back to 1.</summary>
        public bool isFadingOut = true;
    }

    /// <summary>The car.</summary>
    public Transform? playerTransform;

    /// <summary>Layers whose colliders can be faded.</summary>
    public int obstacleLayer;

    /// <summary>Opacity of a blocking object.</summary>
    public float fadedAlpha = 0.3f;

    /// <summary>Interpolation factor per second of the fades.</summary>
    public float fadeSpeed = 10f;

    private readonly List<FadedObject> _fadedObjects = new();
    private readonly List<RayHit> _hits = new();
    private readonly HashSet<MeshRenderer> _blocking = new();

    /// <summary>The records of the renderers faded or fading back, in the order they were first hit.</summary>
    public IReadOnlyList<FadedObject> FadedObjects => _fadedObjects;

    protected override void OnUpdate()
    {
        if (!playerTransform.Exists()) return;
        var origin = Transform.Position;
        var dir = playerTransform!.Position - origin;
        float dist = dir.Length();
        // The set of blocking renderers is made afresh each frame; the one set is reused so that nothing is allocated.
        _blocking.Clear();
        Physics.RaycastAll(origin, dir, _hits, dist, obstacleLayer);
        var player = playerTransform.SceneObject;
        for (int i = 0; i < _hits.Count; i++)
        {
            var hitObject = _hits[i].Collider.SceneObject;
            var r = hitObject.GetComponent<MeshRenderer>();
            if (r == null || hitObject == player) continue;
            _blocking.Add(r);
            AddToFadedList(r);
        }
        _hits.Clear();
        CleanUpOldFades(_blocking);
        UpdateFadeEffect();
    }

    private void AddToFadedList(MeshRenderer r)
    {
        for (int i = 0; i < _fadedObjects.Count; i++)
            if (_fadedObjects[i].renderer == r) return;
        _fadedObjects.Add(new FadedObject { renderer = r });
    }

    private void CleanUpOldFades(HashSet<MeshRenderer> blocking)
    {
        for (int i = _fadedObjects.Count - 1; i >= 0; i--)
        {
            var record = _fadedObjects[i];
            if (record.renderer != null && blocking.Contains(record.renderer))
            {
                record.isFadingOut = true;
                continue;
            }
            record.isFadingOut = false;
            if (record.currentAlpha >= 0.99f)
            {
                SetAlpha(record.renderer, 1f);
                _fadedObjects.RemoveAt(i);
            }
        }
    }

    private void UpdateFadeEffect()
    {
        float k = Math.Clamp(Time.DeltaTime * fadeSpeed, 0f, 1f);
        for (int i = 0; i < _fadedObjects.Count; i++)
        {
            var record = _fadedObjects[i];
            float goal = record.isFadingOut ? fadedAlpha : 1f;
            record.currentAlpha += (goal - record.currentAlpha) * k;
            SetAlpha(record.renderer, record.currentAlpha);
        }
    }

    private static void SetAlpha(MeshRenderer? r, float alpha)
    {
        if (!r.Exists()) return;
        var materials = r!.Materials;
        for (int i = 0; i < materials.Count; i++)
        {
            var material = materials[i];
            if (!material.HasProperty(Material.ColorProperty)) continue;
            material.SetColor(Material.ColorProperty, material.GetColor(Material.ColorProperty).WithAlpha(alpha));
        }
    }
}
