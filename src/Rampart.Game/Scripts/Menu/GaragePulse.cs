using System.Numerics;
using Rampart.Engine.Core;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>A short swell of an interface element, so the player sees where a purchase landed (the balance, the bought row).</summary>
public sealed class GaragePulse : Component
{
    /// <summary>Seconds one pulse lasts.</summary>
    public float duration = 0.35f;

    /// <summary>How much larger the element grows at the height of the pulse, as a share of its size.</summary>
    public float growth = 0.18f;

    private float _elapsed = -1f;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>Whether a pulse is running.</summary>
    public bool IsPulsing => _elapsed >= 0f;

    /// <summary>Starts a pulse (a running one starts again from the element's own size).</summary>
    public void Pulse()
    {
        if (!IsPulsing) _baseScale = Transform.LocalScale;
        _elapsed = 0f;
    }

    protected override void OnUpdate()
    {
        if (!IsPulsing) return;
        // Unscaled by the game's pauses: the garage never pauses, and a pulse should not freeze half-grown.
        _elapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / MathF.Max(duration, 1e-3f), 0f, 1f);
        float swell = 1f + growth * MathF.Sin(MathF.PI * t);
        Transform.LocalScale = new Vector3(_baseScale.X * swell, _baseScale.Y * swell, _baseScale.Z);
        if (t >= 1f)
        {
            Transform.LocalScale = _baseScale;
            _elapsed = -1f;
        }
    }

    protected override void OnDisable()
    {
        if (!IsPulsing) return;
        Transform.LocalScale = _baseScale;
        _elapsed = -1f;
    }
}
