namespace Rampart.Engine.Audio;

/// <summary>
/// Mixes the playing voices into one mono signal. Each sound has a voice limit: a new voice of a sound at its limit
/// takes over that sound's oldest voice, so a hundred shots in a second cost no more than a few. The sum goes through a
/// peak limiter (instant attack, 150 ms release) that keeps every sample within <see cref="Ceiling"/>, so overlapping
/// sounds grow quieter instead of clipping. Volumes change smoothly across one mixed block, so nothing clicks.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>Samples per second of every clip and of the mix.</summary>
    public const int SampleRate = 44100;

    /// <summary>Voices that can sound at once, all sounds together.</summary>
    public const int MaxVoices = 48;

    /// <summary>The limiter keeps the mix within ±0.89 (about -1 dB below full scale).</summary>
    public const float Ceiling = 0.89f;

    private static readonly float Release = MathF.Exp(-1f / (0.15f * SampleRate));

    private struct Voice
    {
        public SoundClip? Clip;
        public int Sound;
        public int Handle;
        public long Serial;
        public double Position;
        public float Pitch;
        public float Volume;
        public float AppliedGain;
        public SoundBus Bus;
        public bool Loop;
        public bool Fresh;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _nextHandle = 1;
    private long _serial;
    private float _envelope;

    /// <summary>Volume of everything, 0..1; default 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Volume of the music, 0..1; default 1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Volume of the effects, 0..1; default 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip != null) count++;
            return count;
        }
    }

    /// <summary>Voices of one sound (by the id it was started with) sounding now.</summary>
    public int VoicesOf(int sound)
    {
        int count = 0;
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip != null && _voices[i].Sound == sound) count++;
        return count;
    }

    /// <summary>Largest sample before the limiter since the last <see cref="ResetPeaks"/> (above 1 would have clipped).</summary>
    public float PeakBeforeLimiter { get; private set; }

    /// <summary>Largest sample that left the mixer since the last <see cref="ResetPeaks"/>.</summary>
    public float PeakOut { get; private set; }

    /// <summary>Samples mixed so far.</summary>
    public long SamplesMixed { get; private set; }

    public void ResetPeaks()
    {
        PeakBeforeLimiter = 0f;
        PeakOut = 0f;
    }

    /// <summary>
    /// Starts a voice of a clip. <paramref name="sound"/> groups the voices that share <paramref name="voiceLimit"/>.
    /// Returns the voice's handle (never 0), or 0 when every voice is a loop and none can be taken over.
    /// </summary>
    /// <param name="volume">Gain, 0..4; default 1.</param>
    /// <param name="pitch">Playback speed: 2 is an octave up, 0.5 an octave down; kept within 0.05..8.</param>
    public int Start(SoundClip clip, int sound, int voiceLimit, float volume, float pitch, SoundBus bus, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples.Length < 2) return 0;
        int slot = -1;
        int sameCount = 0, oldestSame = -1, free = -1, oldestOneShot = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip == null)
            {
                if (free < 0) free = i;
                continue;
            }
            if (v.Sound == sound)
            {
                sameCount++;
                if (oldestSame < 0 || v.Serial < _voices[oldestSame].Serial) oldestSame = i;
            }
            if (!v.Loop && (oldestOneShot < 0 || v.Serial < _voices[oldestOneShot].Serial)) oldestOneShot = i;
        }
        if (sameCount >= Math.Max(1, voiceLimit)) slot = oldestSame;
        else if (free >= 0) slot = free;
        else slot = oldestOneShot;
        if (slot < 0) return 0;

        int handle = _nextHandle++;
        if (_nextHandle == int.MaxValue) _nextHandle = 1;
        _voices[slot] = new Voice
        {
            Clip = clip,
            Sound = sound,
            Handle = handle,
            Serial = ++_serial,
            Position = 0,
            Pitch = ClampPitch(pitch),
            Volume = ClampVolume(volume),
            Bus = bus,
            Loop = loop,
            Fresh = true,
        };
        return handle;
    }

    /// <summary>Whether the voice still sounds.</summary>
    public bool IsPlaying(int handle) => Find(handle) >= 0;

    /// <summary>Changes a sounding voice's gain and pitch (eased over the next mixed block).</summary>
    public void Set(int handle, float volume, float pitch)
    {
        int i = Find(handle);
        if (i < 0) return;
        _voices[i].Volume = ClampVolume(volume);
        _voices[i].Pitch = ClampPitch(pitch);
    }

    /// <summary>Silences a voice at once.</summary>
    public void Stop(int handle)
    {
        int i = Find(handle);
        if (i >= 0) _voices[i].Clip = null;
    }

    /// <summary>Silences every voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i].Clip = null;
    }

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwriting it).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int count = output.Length;
        if (count == 0) return;
        float master = Clamp01(MasterVolume);
        float music = Clamp01(MusicVolume) * master;
        float effects = Clamp01(EffectsVolume) * master;
        float perSample = 1f / count;
        for (int v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Clip == null) continue;
            var data = voice.Clip.Samples;
            int last = data.Length - 1;
            float target = voice.Volume * (voice.Bus == SoundBus.Music ? music : effects);
            float gain = voice.Fresh ? target : voice.AppliedGain;
            voice.Fresh = false;
            float gainStep = (target - gain) * perSample;
            double position = voice.Position;
            double pitch = voice.Pitch;
            bool loop = voice.Loop;
            bool ended = false;
            for (int i = 0; i < count; i++)
            {
                int index = (int)position;
                float frac = (float)(position - index);
                float a = data[index];
                float b = index < last ? data[index + 1] : (loop ? data[0] : 0f);
                output[i] += (a + (b - a) * frac) * gain;
                gain += gainStep;
                position += pitch;
                if (position >= data.Length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    position %= data.Length;
                }
            }
            voice.Position = position;
            voice.AppliedGain = target;
            if (ended) voice.Clip = null;
        }

        float envelope = _envelope, peakIn = PeakBeforeLimiter, peakOut = PeakOut;
        for (int i = 0; i < count; i++)
        {
            float x = output[i];
            float level = MathF.Abs(x);
            if (!(level < 1e30f)) { x = 0f; level = 0f; }
            if (level > peakIn) peakIn = level;
            envelope = MathF.Max(level, envelope * Release);
            if (envelope > Ceiling) x *= Ceiling / envelope;
            output[i] = x;
            float outLevel = MathF.Abs(x);
            if (outLevel > peakOut) peakOut = outLevel;
        }
        _envelope = envelope;
        PeakBeforeLimiter = peakIn;
        PeakOut = peakOut;
        SamplesMixed += count;
    }

    private int Find(int handle)
    {
        if (handle == 0) return -1;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip != null && _voices[i].Handle == handle) return i;
        return -1;
    }

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    private static float ClampVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 4f) : 0f;

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
