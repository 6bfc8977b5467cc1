namespace Rampart.Engine.Audio;

/// <summary>
/// Small tools for making sounds in code: oscillators, noise, envelopes and filters writing into sample buffers at
/// <see cref="SoundMixer.SampleRate"/>. Everything is deterministic: noise comes from a seeded generator.
/// </summary>
public static class SoundSynth
{
    public const int Rate = SoundMixer.SampleRate;

    /// <summary>The shape of one oscillator cycle.</summary>
    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    /// <summary>A buffer of silence, <paramref name="seconds"/> long.</summary>
    public static float[] Silence(float seconds) => new float[Math.Max(2, (int)(seconds * Rate))];

    /// <summary>Samples of <paramref name="seconds"/> at the rate.</summary>
    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>
    /// Adds a tone into <paramref name="into"/> from <paramref name="start"/> seconds: the frequency slides from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially) over <paramref name="seconds"/>, with a
    /// short attack and an exponential decay; <paramref name="decay"/> is the fraction of the length it takes to fall by e.
    /// </summary>
    public static void Tone(float[] into, float start, float seconds, float fromHz, float toHz, float gain, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 0.35f, int seed = 1)
    {
        int first = Samples(start), count = Samples(seconds);
        int attackSamples = Math.Max(1, Samples(attack));
        double phase = 0;
        uint noise = (uint)seed * 2654435761u + 1u;
        float held = 0f;
        for (int i = 0; i < count && first + i < into.Length; i++)
        {
            if (first + i < 0) continue;
            float t = i / (float)count;
            double hz = fromHz == toHz ? fromHz : fromHz * Math.Pow(toHz / fromHz, t);
            double previous = phase;
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                // Noise held for one cycle of the frequency: a higher frequency gives a brighter hiss.
                Wave.Noise => phase < previous || i == 0 ? held = NextNoise(ref noise) : held,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            float envelope = Math.Min(1f, i / (float)attackSamples) * MathF.Exp(-t / Math.Max(0.01f, decay));
            // The last 5 ms fade to nothing so no sound ends on a click.
            int left = count - i;
            if (left < 220) envelope *= left / 220f;
            into[first + i] += s * envelope * gain;
        }
    }

    /// <summary>
    /// Adds a steady tone over the whole buffer with no envelope. A buffer that holds a whole number of cycles
    /// (frequency × seconds a whole number) loops without a seam.
    /// </summary>
    public static void Steady(float[] into, float hz, float gain, Wave wave = Wave.Sine)
    {
        double phase = 0;
        for (int i = 0; i < into.Length; i++)
        {
            float p = (float)phase;
            into[i] += gain * wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            phase += hz / Rate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer (cutoff in Hz): takes the edge off noise and square waves.</summary>
    public static void LowPass(float[] samples, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] samples, float peak = 0.8f)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++) max = Math.Max(max, MathF.Abs(samples[i]));
        if (max > 0f)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x800000 - 1f;
    }
}
