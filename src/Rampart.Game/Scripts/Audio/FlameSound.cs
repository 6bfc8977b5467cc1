using Rampart.Engine.Audio;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Audio;

/// <summary>The roar of a flamethrower: sounds while its flame pours out, fades away when it stops or time stands still.</summary>
public sealed class FlameSound : Component
{
    /// <summary>The flame whose emission is heard.</summary>
    public ParticleEffect? flame;

    /// <summary>Seconds of silence after which the voice is let go.</summary>
    public float releaseSeconds = 0.15f;

    private int _voice;
    private float _quietFor;

    protected override void OnUpdate()
    {
        var sound = Runtime.GetModule<SoundModule>();
        if (sound == null) return;
        bool roaring = flame.Exists() && flame!.IsPlaying && flame.EmissionEnabled && Time.TimeScale > 0f;
        if (roaring)
        {
            _quietFor = 0f;
            if (_voice == 0 || !sound.IsPlaying(_voice)) _voice = sound.PlayLoop(Sounds.Flame, 0f);
            sound.Set(_voice, Sounds.Flame, 1f, 1f);
            return;
        }
        if (_voice == 0) return;
        // Faded over a frame first, then let go, so the roar never stops on a click.
        sound.Set(_voice, Sounds.Flame, 0f, 1f);
        _quietFor += Time.UnscaledDeltaTime;
        if (_quietFor >= releaseSeconds) StopVoice();
    }

    protected override void OnDisable() => StopVoice();

    protected override void OnDestroy() => StopVoice();

    private void StopVoice()
    {
        if (_voice != 0) Runtime.GetModule<SoundModule>()?.Stop(_voice);
        _voice = 0;
    }
}
