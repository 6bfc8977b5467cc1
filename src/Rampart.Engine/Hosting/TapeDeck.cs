using Rampart.Engine.Core;
using Rampart.Engine.Input;

namespace Rampart.Engine.Hosting;

/// <summary>
/// Whoever watches a tape being played: called once for each frame the window shows, with what the watcher's own
/// devices say, before the tape's frames of that moment run. It sets <see cref="TapeDeck.Paused"/> and
/// <see cref="TapeDeck.Speed"/>, or stops the playback.
/// </summary>
public interface ITapeWatcher
{
    void Watch(TapeDeck deck, InputState watcher, float realSeconds);
}

/// <summary>
/// Records the input of a stretch of play onto an <see cref="InputTape"/>, and plays one back, at the input boundary:
/// after the window's events are turned into the input state (<see cref="GameHost.Frame"/>), and again where the
/// pilots have written theirs (<see cref="AtPilotMark"/>, called by a component that ticks right after them). While
/// it records, frame times and the state's sticks, pointer and wheel are rounded to the tape's steps in place, so the
/// run played is the one the tape holds. While it plays, the window's input goes to <see cref="WatcherInput"/>
/// and the game's comes from the tape; a frame of the window runs as many of the tape's frames as the speed and
/// the time that passed ask (none while paused).
/// </summary>
public sealed class TapeDeck : RuntimeModule
{
    private InputTape? _recording;
    private MemoryStream? _frames;
    private readonly MemoryStream _scratch = new();
    private readonly InputSnapshot _before = new();
    private readonly InputSnapshot _device = new();
    private readonly InputSnapshot _pilot = new();
    private bool _pending;
    private int _pendingStep;
    private int _lastStep;

    private InputTape? _playing;
    private int _readAt;
    private int _played;
    private double _playedSeconds;
    private double _budget;
    private bool _hasPilot;
    private (float Time, float Unscaled, float Fixed, int Frames, float Scale, float Step, double Accumulator) _clockBefore;
    private long _creationsBefore;
    private long _apart = 1L << 60;

    /// <summary>Whether a recording is under way.</summary>
    public bool Recording => _recording != null;

    /// <summary>Whether a tape is being played (also once its frames are all played, until <see cref="StopPlayback"/>).</summary>
    public bool Playing => _playing != null;

    /// <summary>The tape being played, or null.</summary>
    public InputTape? Tape => _playing;

    /// <summary>Whether every frame of the tape being played has been played.</summary>
    public bool Finished => _playing != null && _played >= _playing.Length;

    /// <summary>Frames of the tape played so far.</summary>
    public int Played => _played;

    /// <summary>Game seconds of the tape played so far.</summary>
    public double PlayedSeconds => _playedSeconds;

    /// <summary>Whether the playback stands still.</summary>
    public bool Paused { get; set; }

    /// <summary>How many times faster than it was played the tape runs: 1, 2 or 4 (others are taken as the nearest).</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    private int _speed = 1;

    /// <summary>One tape frame for every frame of the host, whatever time passed (headless: the run's own pace).</summary>
    public bool OneFramePerFrame { get; set; }

    /// <summary>Whether the tape's screen size is given to the game (headless, where no window has its own).</summary>
    public bool PlaysScreenSize { get; set; }

    /// <summary>Set when the watcher is done and the game is to quit (a replay named on the command line).</summary>
    public bool QuitAsked { get; set; }

    /// <summary>Who watches the playback (the controls), or null.</summary>
    public ITapeWatcher? Watcher { get; set; }

    /// <summary>What the window's devices say while a tape plays (the game's input comes from the tape then).</summary>
    public InputState WatcherInput { get; } = new();

    // Recording.

    /// <summary>
    /// Starts a tape with the runtime's clock, input state and screen size as they are now (the input rounded in
    /// place), and the given version, scene, seed, progress and driving controls. A recording under way is dropped.
    /// </summary>
    public void StartRecording(string version, string scene, int seed, IEnumerable<KeyValuePair<string, int>> progress, IEnumerable<KeyValuePair<string, int>>? controls = null)
    {
        var time = Runtime.Time;
        var tape = new InputTape
        {
            Version = version,
            Scene = scene,
            Seed = seed,
            Time = time.Time,
            UnscaledTime = time.UnscaledTime,
            FixedTime = time.FixedTime,
            FrameCount = time.FrameCount,
            TimeScale = time.TimeScale,
            FixedDeltaTime = time.FixedDeltaTime,
            FixedAccumulator = Runtime.FixedAccumulator,
            CreationCounter = Runtime.CreationCounter,
        };
        tape.Progress.AddRange(progress);
        if (controls != null) tape.Controls.AddRange(controls);
        InputTapeCodec.Round(Runtime.Input);
        tape.Start.CopyFrom(Runtime.Input, Runtime.Screen.Width, Runtime.Screen.Height);
        _before.CopyFrom(tape.Start);
        _recording = tape;
        _frames = new MemoryStream(64 * 1024);
        _pending = false;
        _lastStep = 0;
    }

    /// <summary>
    /// Notes a frame's input as the window gave it (rounded in place) and returns the frame's time rounded to the
    /// tape's steps. Called by the host before the frame runs.
    /// </summary>
    public float RecordFrame(InputState input, ScreenSize screen, float seconds)
    {
        if (_recording == null) return seconds;
        WritePending();
        InputTapeCodec.Round(input);
        _device.CopyFrom(input, screen.Width, screen.Height);
        _pilot.CopyFrom(_device);
        _pendingStep = InputTapeCodec.TimeStep(seconds);
        _pending = true;
        return _pendingStep / InputTapeCodec.TimeUnits;
    }

    /// <summary>
    /// Where the pilots have written their input this frame: while recording, notes it (rounded in place); while
    /// playing, gives the game what the pilot gave it then.
    /// </summary>
    public void AtPilotMark()
    {
        var input = Runtime.Input;
        if (_recording != null && _pending)
        {
            InputTapeCodec.Round(input);
            _pilot.CopyFrom(input, Runtime.Screen.Width, Runtime.Screen.Height);
        }
        else if (_playing != null && _hasPilot)
        {
            _pilot.ApplyTo(input);
            _hasPilot = false;
        }
    }

    /// <summary>
    /// Ends the recording and returns its tape. <paramref name="dropLastFrame"/> leaves out the frame that ran last
    /// (the one that left the scene, which a playback must not repeat).
    /// </summary>
    public InputTape? StopRecording(string ending, string? note, bool dropLastFrame)
    {
        var tape = _recording;
        if (tape == null || _frames == null) return null;
        if (!dropLastFrame) WritePending();
        _pending = false;
        tape.Frames = _frames.ToArray();
        tape.Ending = ending;
        tape.EndNote = note;
        _recording = null;
        _frames = null;
        return tape;
    }

    /// <summary>Frames recorded so far (the one running now included).</summary>
    public int RecordedFrames => _recording == null ? 0 : _recording.Length + (_pending ? 1 : 0);

    private void WritePending()
    {
        if (!_pending || _recording == null || _frames == null) return;
        _pending = false;
        var tape = _recording;
        _scratch.SetLength(0);
        InputTapeCodec.Write(_scratch, _device, _pilot, null, 0, pilot: false);
        bool pilot = _scratch.Length > 1;
        if (tape.Length > 0 && tape.Length % InputTape.FramesPerBlock == 0) tape.BlockStarts.Add((int)_frames.Length);
        _before.BeginFrame();
        InputTapeCodec.Write(_frames, _before, _device, _pendingStep, _lastStep, pilot);
        if (pilot) _frames.Write(_scratch.GetBuffer(), 0, (int)_scratch.Length);
        _lastStep = _pendingStep;
        _before.CopyFrom(_pilot);
        tape.Length++;
        tape.Seconds += _pendingStep / InputTapeCodec.TimeUnits;
    }

    // Playback.

    /// <summary>
    /// Starts playing a tape: the clock and the input state are put back as they were when it was recorded. The caller
    /// sees to the rest (the random numbers, a store in memory with the tape's progress, loading its scene).
    /// </summary>
    public void StartPlayback(InputTape tape)
    {
        _recording = null;
        _frames = null;
        _pending = false;
        _playing = tape;
        _readAt = 0;
        _played = 0;
        _playedSeconds = 0;
        _budget = 0;
        _lastStep = 0;
        _hasPilot = false;
        Paused = false;
        var time = Runtime.Time;
        _clockBefore = (time.Time, time.UnscaledTime, time.FixedTime, time.FrameCount, time.TimeScale, time.FixedDeltaTime, Runtime.FixedAccumulator);
        time.Time = tape.Time;
        time.UnscaledTime = tape.UnscaledTime;
        time.FixedTime = tape.FixedTime;
        time.FrameCount = tape.FrameCount;
        time.TimeScale = tape.TimeScale;
        time.FixedDeltaTime = tape.FixedDeltaTime;
        Runtime.FixedAccumulator = tape.FixedAccumulator;
        _creationsBefore = Runtime.CreationCounter;
        Runtime.CreationCounter = tape.CreationCounter;
        var input = Runtime.Input;
        input.BeginFrame();
        input.Clear();
        tape.Start.ApplyTo(input);
        _before.CopyFrom(tape.Start);
        if (PlaysScreenSize) (Runtime.Screen.Width, Runtime.Screen.Height) = (tape.Start.ScreenWidth, tape.Start.ScreenHeight);
    }

    /// <summary>
    /// Brings an object to life, kept across loads, with creation numbers far apart from the tape's (a replay's own
    /// controls): the run's objects get the numbers they had when it was recorded.
    /// </summary>
    public void SpawnApart(SceneObject root)
    {
        long own = Runtime.CreationCounter;
        Runtime.CreationCounter = _apart;
        Runtime.Spawn(root);
        Runtime.Scenes.KeepAcrossLoads(root);
        _apart = Runtime.CreationCounter;
        Runtime.CreationCounter = own;
    }

    /// <summary>Stops the playback and puts the clock back as it was before it (the caller sees to the rest).</summary>
    public void StopPlayback()
    {
        if (_playing != null)
        {
            var time = Runtime.Time;
            (time.Time, time.UnscaledTime, time.FixedTime, time.FrameCount, time.TimeScale, time.FixedDeltaTime, Runtime.FixedAccumulator) = _clockBefore;
            Runtime.CreationCounter = Math.Max(Runtime.CreationCounter, _creationsBefore);
        }
        _playing = null;
        _hasPilot = false;
        Paused = false;
        Speed = 1;
    }

    /// <summary>How many of the tape's frames this frame of the host runs, after the watcher has had its say.</summary>
    internal int FramesToPlay(float realSeconds)
    {
        Watcher?.Watch(this, WatcherInput, realSeconds);
        var tape = _playing;
        if (tape == null || Finished || Paused)
        {
            _budget = 0;
            return 0;
        }
        if (OneFramePerFrame) return 1;
        _budget = Math.Min(_budget + Math.Max(0f, realSeconds) * Speed, 0.25 * Speed);
        int frames = 0;
        int at = _readAt, step = _lastStep;
        var peek = _device;
        peek.CopyFrom(_before);
        while (frames < 8 * Speed && _played + frames < tape.Length)
        {
            peek.BeginFrame();
            if (!InputTapeCodec.Read(tape.Frames, ref at, peek, ref step, out bool pilot)) break;
            if (pilot && !InputTapeCodec.Read(tape.Frames, ref at, peek, ref step, out _)) break;
            double seconds = step / (double)InputTapeCodec.TimeUnits;
            // A frame due within two milliseconds runs now: the window's frames wobble about the tape's.
            if (seconds > _budget + 0.002) break;
            _budget -= seconds;
            frames++;
        }
        return frames;
    }

    /// <summary>Gives the game the input of the tape's next frame; returns its time.</summary>
    internal float PlayFrame(InputState input, ScreenSize screen)
    {
        var tape = _playing!;
        _before.BeginFrame();
        int step = _lastStep;
        if (!InputTapeCodec.Read(tape.Frames, ref _readAt, _before, ref step, out bool pilot))
        {
            // The tape was checked when it was read; this is only a guard.
            _played = tape.Length;
            return 0f;
        }
        _lastStep = step;
        _before.ApplyTo(input);
        if (pilot)
        {
            _pilot.CopyFrom(_before);
            InputTapeCodec.Read(tape.Frames, ref _readAt, _pilot, ref step, out _);
            _before.CopyFrom(_pilot);
        }
        _hasPilot = pilot;
        if (PlaysScreenSize) (screen.Width, screen.Height) = (_before.ScreenWidth, _before.ScreenHeight);
        _played++;
        float seconds = step / InputTapeCodec.TimeUnits;
        _playedSeconds += seconds;
        return seconds;
    }
}
