using Rampart.Engine.Audio;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Scripts.Audio;

/// <summary>
/// A scene's sound: makes sure the game's sounds are registered, plays the scene's music loop while the scene lives
/// (softer while game time stands still), gives every button click its sound, and plays coins in quick succession at
/// a rising pitch.
/// </summary>
public sealed class SceneAudio : Component
{
    /// <summary>The music loop of this scene (one of <see cref="Sounds"/>); none when empty.</summary>
    public string music = "";

    /// <summary>Coins closer together than this many seconds count as one series.</summary>
    public float coinSeriesGap = 0.6f;

    /// <summary>Semitones each coin of a series rises above the one before.</summary>
    public float coinStepSemitones = 1f;

    /// <summary>Highest rise of a series, in semitones.</summary>
    public float coinMaxSemitones = 12f;

    /// <summary>Share of the music's loudness kept while game time stands still (pause, game over).</summary>
    public float stillMusicLevel = 0.4f;

    /// <summary>How quickly the music follows (easing rate per real second).</summary>
    public float musicResponse = 4f;

    private int _musicVoice;
    private float _musicLevel = 1f;
    private int _coinSeries;
    private float _lastCoinTime = float.NegativeInfinity;
    private PointerRouter? _router;
    private Action<Button>? _onClick;

    private SoundModule? Sound => Runtime.GetModule<SoundModule>();

    protected override void OnCreate()
    {
        if (Sound is { } sound) Sounds.RegisterAll(sound);
    }

    protected override void OnEnable()
    {
        _router = Runtime.GetModule<PointerRouter>();
        _onClick ??= _ => this.PlaySound(Sounds.Button);
        if (_router != null) _router.ButtonClicked += _onClick;
    }

    protected override void OnDisable()
    {
        if (_router != null && _onClick != null) _router.ButtonClicked -= _onClick;
        _router = null;
    }

    protected override void OnStart()
    {
        if (music.Length > 0 && Sound is { } sound) _musicVoice = sound.PlayLoop(music);
    }

    protected override void OnUpdate()
    {
        if (_musicVoice == 0 || Sound is not { } sound) return;
        float target = Time.TimeScale > 0f ? 1f : stillMusicLevel;
        if (_musicLevel == target) return;
        _musicLevel += (target - _musicLevel) * Engine.Maths.Motion.EaseFactor(Time.UnscaledDeltaTime, musicResponse);
        if (MathF.Abs(target - _musicLevel) < 0.01f) _musicLevel = target;
        sound.Set(_musicVoice, music, _musicLevel, 1f);
    }

    protected override void OnDestroy()
    {
        if (_musicVoice != 0) Sound?.Stop(_musicVoice);
        _musicVoice = 0;
    }

    /// <summary>Share of the music's loudness now, 0..1.</summary>
    public float MusicLevel => _musicLevel;

    /// <summary>The scene's music voice, or 0.</summary>
    public int MusicVoice => _musicVoice;

    /// <summary>Plays a coin: each one within <see cref="coinSeriesGap"/> of the last sounds a step higher (game time). Returns the pitch.</summary>
    public float PlayCoin()
    {
        float now = Time.Time;
        _coinSeries = now - _lastCoinTime <= coinSeriesGap ? _coinSeries + 1 : 0;
        _lastCoinTime = now;
        float semitones = MathF.Min(_coinSeries * coinStepSemitones, coinMaxSemitones);
        float pitch = MathF.Pow(2f, semitones / 12f);
        this.PlaySound(Sounds.Coin, 1f, pitch);
        return pitch;
    }

    /// <summary>The coin sound of the scene's audio, wherever a coin is picked up.</summary>
    public static void Coin(Component from)
    {
        if (!from.Exists()) return;
        var audio = from.Runtime.FindFirst<SceneAudio>();
        if (audio != null) audio.PlayCoin();
        else from.PlaySound(Sounds.Coin);
    }
}
