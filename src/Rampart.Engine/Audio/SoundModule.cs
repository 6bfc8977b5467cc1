using Rampart.Engine.Core;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Audio;

/// <summary>
/// The runtime's sound: sounds registered by name, played by name, mixed by <see cref="Mixer"/>. With no device
/// attached it mixes each frame's length of sound into memory at the end of the frame (its headless self), handing it
/// to <see cref="Recorder"/> when one is set; a platform with a sound device sets <see cref="DrivenByDevice"/> and
/// asks for samples through <see cref="Fill"/> as the device needs them, from a thread of its own: the game's calls and
/// the mixing take turns on one lock, so a sound started in a frame is heard from the next buffer the device asks for.
/// The volume settings apply every frame.
/// </summary>
public sealed class SoundModule : RuntimeModule
{
    private sealed class Entry
    {
        public required int Id;
        public required SoundClip Clip;
        public required int VoiceLimit;
        public required float Volume;
        public required SoundBus Bus;
        public int Plays;
    }

    private readonly Dictionary<string, Entry> _sounds = new(StringComparer.Ordinal);
    private float[] _frameBuffer = new float[2048];
    private double _owed;
    // The game's thread plays and stops voices while a device's thread mixes them.
    private readonly object _gate = new();

    public SoundMixer Mixer { get; } = new();

    /// <summary>True while a sound device pulls the mix through <see cref="Fill"/>; false mixes at the frames' pace. Default false.</summary>
    public bool DrivenByDevice { get; set; }

    /// <summary>Receives everything mixed (an --audio-out file), or null.</summary>
    public Action<ReadOnlySpan<float>>? Recorder { get; set; }

    /// <summary>Adds a sound under a name (a second registration of the name replaces the first).</summary>
    /// <param name="voiceLimit">How many voices of this sound may sound at once; default 4.</param>
    /// <param name="volume">The sound's own gain, 0..4; default 1.</param>
    public void Register(string name, SoundClip clip, int voiceLimit = 4, float volume = 1f, SoundBus bus = SoundBus.Effects)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        int id = _sounds.TryGetValue(name, out var old) ? old.Id : _sounds.Count + 1;
        _sounds[name] = new Entry { Id = id, Clip = clip, VoiceLimit = Math.Max(1, voiceLimit), Volume = volume, Bus = bus };
    }

    /// <summary>Whether a sound of that name is registered.</summary>
    public bool Has(string name) => _sounds.ContainsKey(name);

    /// <summary>Plays a registered sound once. Returns the voice's handle, or 0 when the name is unknown.</summary>
    /// <param name="volume">Gain on top of the sound's own, 0..4; default 1.</param>
    /// <param name="pitch">Playback speed, 1 as made; default 1.</param>
    public int Play(string name, float volume = 1f, float pitch = 1f) => Start(name, volume, pitch, loop: false);

    /// <summary>Plays a registered sound over and over until stopped. Returns the voice's handle, or 0.</summary>
    public int PlayLoop(string name, float volume = 1f, float pitch = 1f) => Start(name, volume, pitch, loop: true);

    /// <summary>Changes a voice's gain (on top of its sound's own) and pitch.</summary>
    public void Set(int handle, string name, float volume, float pitch)
    {
        float own = _sounds.TryGetValue(name, out var entry) ? entry.Volume : 1f;
        lock (_gate) Mixer.Set(handle, volume * own, pitch);
    }

    public bool IsPlaying(int handle)
    {
        lock (_gate) return Mixer.IsPlaying(handle);
    }

    public void Stop(int handle)
    {
        lock (_gate) Mixer.Stop(handle);
    }

    /// <summary>How many times a sound has been started (for tests and the benchmark).</summary>
    public int PlayCount(string name) => _sounds.TryGetValue(name, out var entry) ? entry.Plays : 0;

    /// <summary>Voices of a sound sounding now.</summary>
    public int VoicesOf(string name)
    {
        if (!_sounds.TryGetValue(name, out var entry)) return 0;
        lock (_gate) return Mixer.VoicesOf(entry.Id);
    }

    /// <summary>
    /// Mixes the next samples into <paramref name="output"/> and hands them to the recorder. Safe to call from a sound
    /// device's own thread while the game plays and stops sounds.
    /// </summary>
    public void Fill(Span<float> output)
    {
        lock (_gate)
        {
            Mixer.Mix(output);
            Recorder?.Invoke(output);
        }
    }

    /// <summary>Milliseconds the last buffer a device asked for took to mix, smoothed over about twenty buffers (0 before any).</summary>
    public double FillMs => Volatile.Read(ref _fillMs);

    /// <summary>Samples in the last buffer a device asked for.</summary>
    public int FillSamples => Volatile.Read(ref _fillSamples);

    private double _fillMs;
    private int _fillSamples;

    /// <summary>Notes what one device buffer cost to mix (the device's thread calls it after each <see cref="Fill"/>), for the frame readout.</summary>
    public void StampFill(double milliseconds, int samples)
    {
        double smoothed = _fillSamples == 0 ? milliseconds : _fillMs + (milliseconds - _fillMs) * 0.05;
        Volatile.Write(ref _fillMs, smoothed);
        Volatile.Write(ref _fillSamples, samples);
    }

    public override void OnLateFrame()
    {
        if (Runtime.GetModule<SettingsStore>() is { } settings)
        {
            var current = settings.Current;
            lock (_gate)
            {
                Mixer.MasterVolume = current.MasterVolume;
                Mixer.MusicVolume = current.MusicVolume;
                Mixer.EffectsVolume = current.EffectsVolume;
            }
        }
        if (DrivenByDevice) return;
        _owed += Runtime.Time.UnscaledDeltaTime * (double)SoundMixer.SampleRate;
        int count = (int)_owed;
        if (count <= 0) return;
        _owed -= count;
        // A frame longer than a quarter of a second is mixed in pieces.
        while (count > 0)
        {
            int piece = Math.Min(count, SoundMixer.SampleRate / 4);
            if (_frameBuffer.Length < piece) _frameBuffer = new float[SoundMixer.SampleRate / 4];
            Fill(_frameBuffer.AsSpan(0, piece));
            count -= piece;
        }
    }

    private int Start(string name, float volume, float pitch, bool loop)
    {
        if (name == null || !_sounds.TryGetValue(name, out var entry)) return 0;
        entry.Plays++;
        lock (_gate) return Mixer.Start(entry.Clip, entry.Id, entry.VoiceLimit, volume * entry.Volume, pitch, entry.Bus, loop);
    }
}
