using System.Diagnostics;
using Raylib_cs;
using Rampart.Engine.Audio;

namespace Rampart.Desktop.Audio;

/// <summary>
/// The sound card: one mono stream of 32-bit samples that the engine's mixer fills whenever the device has played a
/// buffer. A thread of its own ("Sound") does the filling, so a frame never waits for the mix and a slow frame never
/// starves the device; the module keeps the game's calls and the mixing apart. Two buffers of 2048 samples (about
/// 46 ms each) ride out a late wake-up without a gap.
/// </summary>
internal sealed unsafe class DeviceSound : IDisposable
{
    private const int BufferSamples = 2048;

    /// <summary>How long the sound thread rests between two looks at the device: well inside one buffer's length.</summary>
    private const int RestMilliseconds = 8;

    /// <summary>
    /// Longest a quitting game waits for the device to be let go. With the sound server gone the library waits for its
    /// device thread forever (that thread polls a server that will never answer); the game then quits without it.
    /// </summary>
    internal static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    private readonly SoundModule _module;
    private readonly Action<string> _log;
    private readonly float[] _buffer = new float[BufferSamples];
    private readonly ManualResetEventSlim _stop = new(false);
    private AudioStream _stream;
    private Thread? _thread;
    private bool _open;

    private DeviceSound(SoundModule module, AudioStream stream, Action<string> log)
    {
        _module = module;
        _log = log;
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
        var sound = new DeviceSound(module, stream, log);
        module.DrivenByDevice = true;
        sound.Refill();
        Raylib.PlayAudioStream(stream);
        sound.StartThread();
        return sound;
    }

    /// <summary>Buffers filled so far (the first ones before the device started, then the sound thread's).</summary>
    public long BuffersFilled { get; private set; }

    private void StartThread()
    {
        _thread = new Thread(Run) { Name = "Sound", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run()
    {
        while (!_stop.Wait(RestMilliseconds)) Refill();
    }

    /// <summary>Refills every buffer the device has finished playing (at most its two, and a guard against a device that says more).</summary>
    private void Refill()
    {
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            long start = Stopwatch.GetTimestamp();
            _module.Fill(_buffer);
            _module.StampFill(Stopwatch.GetElapsedTime(start).TotalMilliseconds, _buffer.Length);
            fixed (float* samples = _buffer) Raylib.UpdateAudioStream(_stream, samples, _buffer.Length);
            BuffersFilled++;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _stop.Set();
        bool stopped = _thread?.Join(CloseWait) ?? true;
        _thread = null;
        if (stopped) _stop.Dispose();
        _module.DrivenByDevice = false;
        var stream = _stream;
        bool closed = stopped && LetGo(() =>
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }, CloseWait);
        if (!closed) _log($"the sound device did not close within {CloseWait.TotalSeconds:0.#} s (its server is gone?); quitting without it");
    }

    /// <summary>
    /// Runs the closing on a thread of its own and waits for it at most <paramref name="within"/>: true when it ended
    /// in time. A closing still stuck after that is left to the process's exit (its thread never keeps the process).
    /// </summary>
    internal static bool LetGo(Action close, TimeSpan within)
    {
        var closing = new Thread(() => close()) { Name = "Sound closing", IsBackground = true };
        closing.Start();
        return closing.Join(within);
    }
}
