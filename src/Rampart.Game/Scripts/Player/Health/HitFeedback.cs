using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Player.Health;

/// <summary>
/// Makes a hit on the player felt: the screen's edges flash red and the health panel shakes. A hit the tower's top
/// block took is felt lighter than one on the player's own health. The flash and the shake run on real time, so they
/// fade on their own under a pause or the game-over panel.
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>The red edges of the screen, faded in and out as a whole; hidden while no flash shows.</summary>
    public CanvasGroup? edgeFlash;

    /// <summary>Optional: the panel that shakes on a hit (the health panel).</summary>
    public RectTransform? shakePanel;

    /// <summary>Seconds a flash takes to fade out.</summary>
    public float flashSeconds = 0.45f;

    /// <summary>Strength of the flash of a hit on the player's health, 0..1.</summary>
    public float healthFlash = 0.85f;

    /// <summary>Strength of the flash of a hit the tower's top block took, 0..1.</summary>
    public float blockFlash = 0.3f;

    /// <summary>Seconds the panel shakes.</summary>
    public float shakeSeconds = 0.35f;

    /// <summary>How far the panel swings on a hit on the health, in the canvas's reference pixels.</summary>
    public float healthShake = 16f;

    /// <summary>How far the panel swings on a hit the tower took, in the canvas's reference pixels.</summary>
    public float blockShake = 5f;

    /// <summary>Swings of the shake per second.</summary>
    public float shakeRate = 30f;

    private float _flash;
    private float _shake;
    private float _shakeLeft;
    private Vector2 _restPosition;
    private bool _restPortrait;

    /// <summary>How strong the edge flash is now, 0..1.</summary>
    public float Flash => _flash;

    /// <summary>Whether the panel is shaking now.</summary>
    public bool IsShaking => _shakeLeft > 0f;

    protected override void OnStart() => ShowFlash(0f);

    /// <summary>A hit landed; <paramref name="onTower"/> when the top block took it, which is felt lighter.</summary>
    public void Felt(bool onTower)
    {
        _flash = MathF.Max(_flash, onTower ? blockFlash : healthFlash);
        ShowFlash(_flash);
        float swing = onTower ? blockShake : healthShake;
        if (!shakePanel.Exists() || swing <= 0f) return;
        if (_shakeLeft <= 0f)
        {
            _restPosition = shakePanel!.AnchoredPosition;
            _restPortrait = Runtime.Screen.IsPortrait;
        }
        _shake = _shakeLeft > 0f ? MathF.Max(_shake, swing) : swing;
        _shakeLeft = shakeSeconds;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_flash > 0f)
        {
            _flash = flashSeconds > 0f ? MathF.Max(0f, _flash - dt / flashSeconds) : 0f;
            ShowFlash(_flash);
        }
        if (_shakeLeft > 0f) Shake(dt);
    }

    private void Shake(float dt)
    {
        _shakeLeft -= dt;
        if (!shakePanel.Exists()) return;
        // The screen turned during the shake: the panel has its new place, which the shake must not undo.
        bool turned = Runtime.Screen.IsPortrait != _restPortrait;
        if (_shakeLeft <= 0f || turned)
        {
            _shakeLeft = 0f;
            if (!turned) shakePanel!.AnchoredPosition = _restPosition;
            return;
        }
        // A swing that dies away: side to side, with a smaller bounce up and down.
        float left = shakeSeconds > 0f ? _shakeLeft / shakeSeconds : 0f;
        float phase = (shakeSeconds - _shakeLeft) * shakeRate * 2f * MathF.PI;
        var offset = new Vector2(MathF.Sin(phase), 0.5f * MathF.Sin(phase * 1.7f + 1f)) * (_shake * left);
        shakePanel!.AnchoredPosition = _restPosition + offset;
    }

    private void ShowFlash(float strength)
    {
        if (!edgeFlash.Exists()) return;
        edgeFlash!.Alpha = strength;
        bool shown = strength > 0f;
        if (edgeFlash.SceneObject.ActiveSelf != shown) edgeFlash.SceneObject.SetActive(shown);
    }
}
