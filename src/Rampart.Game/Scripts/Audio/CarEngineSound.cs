using Rampart.Engine.Audio;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Audio;

/// <summary>The car's motor: a hum that rises in pitch and loudness with the car's speed, quiet while time stands still.</summary>
public sealed class CarEngineSound : Component
{
    /// <summary>Speed in world units per second at which the motor sounds highest.</summary>
    public float topSpeed = 12f;

    /// <summary>Pitch standing still and at top speed.</summary>
    public float idlePitch = 0.8f, topPitch = 2.1f;

    /// <summary>Loudness standing still and at top speed.</summary>
    public float idleVolume = 0.35f, topVolume = 1f;

    /// <summary>How quickly the sound follows the speed (easing rate per second).</summary>
    public float response = 6f;

    private RigidBody? _body;
    private int _voice;
    private float _level;
    private bool _began;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _began = true;
        _voice = Runtime.GetModule<SoundModule>()?.PlayLoop(Sounds.Engine, idleVolume, idlePitch) ?? 0;
    }

    protected override void OnUpdate()
    {
        var sound = Runtime.GetModule<SoundModule>();
        if (sound == null || _voice == 0) return;
        float speed = _body.Exists() ? new System.Numerics.Vector2(_body!.Velocity.X, _body.Velocity.Z).Length() : 0f;
        float target = topSpeed > 0f ? Math.Clamp(speed / topSpeed, 0f, 1f) : 0f;
        _level += (target - _level) * Motion.EaseFactor(Time.DeltaTime, response);
        bool still = Time.TimeScale <= 0f;
        sound.Set(_voice, Sounds.Engine, still ? 0f : idleVolume + (topVolume - idleVolume) * _level, idlePitch + (topPitch - idlePitch) * _level);
    }

    protected override void OnDisable() => StopVoice();

    protected override void OnDestroy() => StopVoice();

    protected override void OnEnable()
    {
        // Back after being switched off: the motor starts again on the next frame.
        if (_voice == 0 && _began) _voice = Runtime.GetModule<SoundModule>()?.PlayLoop(Sounds.Engine, idleVolume, idlePitch) ?? 0;
    }

    private void StopVoice()
    {
        if (_voice != 0) Runtime.GetModule<SoundModule>()?.Stop(_voice);
        _voice = 0;
    }
}
