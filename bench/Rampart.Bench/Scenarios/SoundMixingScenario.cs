using Rampart.Engine.Audio;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The sound of a busy fight: 32 voices at once (music, the motor, a roar, and shots, hits and coins at many pitches)
/// mixed with the per-voice volume glide and the limiter, at the sizes the sound card asks for: one buffer of 2048
/// samples (about 46 ms of sound, the card's usual refill), and four at once (what a frame after a slow one refills).
/// Each against the same voices summed the plain way into the same buffers.
/// </summary>
public sealed class SoundMixingScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new SoundMixingScenario(1, new BenchGoal(MaxMs: 0.64, MaxP99Ms: 0.86, MaxPauseMs: 0, MaxBytes: 0));
        yield return new SoundMixingScenario(4, new BenchGoal(MaxMs: 2.15, MaxP99Ms: 2.4, MaxPauseMs: 0, MaxBytes: 0));
    }
}

public sealed class SoundMixingScenario(int buffers, BenchGoal? goal) : IBenchScenario
{
    public const int Voices = 32;

    /// <summary>Samples of one of the sound card's buffers, as the window's sound fills it.</summary>
    public const int BufferSamples = 2048;

    private readonly float[] _buffer = new float[BufferSamples];
    private SoundMixer? _mixer;
    private readonly List<int> _handles = new();
    private int _frame;

    public string Name => buffers == 1 ? "sound: 32 voices into one 2048-sample buffer" : $"sound: 32 voices into {buffers} 2048-sample buffers";

    public int Objects => Voices;

    /// <summary>The same voices summed by a plain loop with no glide, no voice bookkeeping and a hard clip instead of the limiter.</summary>
    public IBenchScenario? Anchor => new PlainMixing(buffers);

    public BenchGoal? Goal => goal;

    internal static SoundClip[] Clips()
    {
        var clips = new SoundClip[8];
        for (int c = 0; c < clips.Length; c++)
        {
            // Long enough that no voice ends inside the measurement: every buffer mixes all 32.
            var samples = SoundSynth.Silence(12f);
            SoundSynth.Tone(samples, 0f, 12f, 110f * (c + 1), 90f * (c + 1), 0.5f, SoundSynth.Wave.Saw, decay: 1e6f);
            clips[c] = new SoundClip($"clip{c}", samples);
        }
        return clips;
    }

    public void Setup()
    {
        _mixer = new SoundMixer();
        var clips = Clips();
        for (int v = 0; v < Voices; v++)
            _handles.Add(_mixer.Start(clips[v % clips.Length], v, 1, 0.3f, 0.5f + v * 0.05f, v % 4 == 0 ? SoundBus.Music : SoundBus.Effects, loop: true));
    }

    public void Frame()
    {
        // Every frame some voices change volume and pitch, as the motor and the flame do.
        _frame++;
        for (int v = 0; v < 4; v++) _mixer!.Set(_handles[(_frame + v) % Voices], 0.2f + (_frame % 10) * 0.02f, 0.5f + v * 0.1f);
        for (int b = 0; b < buffers; b++) _mixer!.Mix(_buffer);
    }

    public void Dispose()
    {
    }

    /// <summary>The anchor: 32 voices resampled and summed the plain way, into as many buffers.</summary>
    private sealed class PlainMixing(int buffers) : IBenchScenario
    {
        private readonly float[] _buffer = new float[BufferSamples];
        private SoundClip[] _clips = [];
        private readonly double[] _positions = new double[Voices];

        public string Name => $"sound: the same voices, plain sum into {buffers} buffer(s)";

        public int Objects => Voices;

        public void Setup() => _clips = Clips();

        public void Frame()
        {
            for (int b = 0; b < buffers; b++) Sum();
        }

        private void Sum()
        {
            Array.Clear(_buffer);
            for (int v = 0; v < Voices; v++)
            {
                var data = _clips[v % _clips.Length].Samples;
                double position = _positions[v], pitch = 0.5 + v * 0.05;
                for (int i = 0; i < _buffer.Length; i++)
                {
                    int index = (int)position;
                    float frac = (float)(position - index);
                    float a = data[index], b = data[index + 1 < data.Length ? index + 1 : 0];
                    _buffer[i] += (a + (b - a) * frac) * 0.3f;
                    position += pitch;
                    if (position >= data.Length) position -= data.Length;
                }
                _positions[v] = position;
            }
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = Math.Clamp(_buffer[i], -1f, 1f);
        }

        public void Dispose()
        {
        }
    }
}
