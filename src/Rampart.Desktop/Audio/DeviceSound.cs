using Raylib_cs;
using Rampart.Engine.Audio;

namespace Rampart.Desktop.Audio;

/// <summary>
/// The sound card: one mono stream of 32-bit samples that the engine's mixer fills whenever the device has played a
/// buffer. Filled from the main thread after each frame, so the game's sounds need no locking; two buffers of 2048
/// samples (about 46 ms each) ride out a slow frame without a gap.
/// </summary>
internal sealed unsafe class DeviceSound : IDisposable
{
    private const int BufferSamples = 2048;

    private readonly SoundModule _module;
    private readonly float[] _buffer = new float[BufferSamples];
    private AudioStream _stream;
    private bool _open;

    private DeviceSound(SoundModule module, AudioStream stream)
    {
        _module = module;
        _stream = stream;
        _open = true;
    }

    /// <summary>Opens the default sound device; null (and one log line) when there is none, and the game plays silently.</summary>
    public static DeviceSound? Open(SoundModule module, Action<string> log)
    {
        // The library's own warning would be a second line for the same news; the game says it once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log("no sound device could be opened; the game plays silently");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        var stream = Raylib.LoadAudioStream(SoundMixer.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log("the sound device took no stream; the game plays silently");
            return null;
        }
        var sound = new DeviceSound(module, stream);
        sound.Pump();
        Raylib.PlayAudioStream(stream);
        module.DrivenByDevice = true;
        return sound;
    }

    /// <summary>Refills every buffer the device has finished playing.</summary>
    public void Pump()
    {
        if (!_open) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _module.Fill(_buffer);
            fixed (float* samples = _buffer) Raylib.UpdateAudioStream(_stream, samples, _buffer.Length);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _module.DrivenByDevice = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
