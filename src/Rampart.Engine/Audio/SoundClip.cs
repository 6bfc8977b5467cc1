namespace Rampart.Engine.Audio;

/// <summary>A sound held in memory: mono samples between -1 and 1 at <see cref="SoundMixer.SampleRate"/>.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>The samples, one per 1/44100 second.</summary>
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Seconds => Samples.Length / (float)SoundMixer.SampleRate;
}

/// <summary>Which volume setting a sound answers to besides the master volume.</summary>
public enum SoundBus
{
    Effects,
    Music,
}
