using System.Runtime.InteropServices;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Hosting;

/// <summary>
/// Runs the game on a platform: owns the runtime with its engine modules and the frame loop (input, the runtime's
/// frame, drawing). Tests and benchmarks use it on the <see cref="HeadlessPlatform"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The log file's name inside the log folder (<see cref="DataFolder.LogFolder"/>).</summary>
    public const string LogFileName = "rampart.log";

    private bool _opened;
    private volatile bool _quitAsked;
    private bool _followsSignals;
    private ProgressStore? _ownStore;

    // The process's quit signals, taken once for the whole process (see ListenForQuitSignals).
    private static readonly List<PosixSignalRegistration> Signals = new();
    private static volatile string? _signalled;
    private static volatile bool _quitting;
    private static volatile GameHost? _listening;

    /// <param name="platform">Window, devices and drawing (headless in tests).</param>
    /// <param name="registerScenes">Adds the build's scenes, first scene first.</param>
    /// <param name="store">The progress store; an in-memory one when null.</param>
    /// <param name="seed">Seed of the random numbers; null for a different run each time.</param>
    public GameHost(IPlatform platform, Action<SceneManager> registerScenes, ProgressStore? store = null, int? seed = null)
    {
        Platform = platform;
        Runtime = new Runtime(store, seed);
        Runtime.AddModule(new Physics.PhysicsWorld());
        Runtime.AddModule(new Navigation.NavMesh());
        Runtime.AddModule(new UI.PointerRouter());
        Runtime.AddModule(new Storage.SettingsStore());
        Runtime.AddModule(new Audio.SoundModule());
        if (store == null) Runtime.Store = ProgressStore.InMemory(Runtime.Log);
        registerScenes(Runtime.Scenes);
        // A scene change is a moment the player does not feel: the saves so far start their way to the disk.
        Runtime.Scenes.SceneLoaded += (_, _) => Runtime.Store.SyncSoon();
    }

    /// <summary>A host on the headless platform with the given screen size.</summary>
    public static GameHost Headless(Action<SceneManager> registerScenes, int width = 1280, int height = 720, ProgressStore? store = null, int? seed = null) =>
        new(new HeadlessPlatform(width, height), registerScenes, store, seed);

    public IPlatform Platform { get; }

    /// <summary>Bytes a host's frames allocate between two young collections by default (see <see cref="YoungCollectionBytes"/>).</summary>
    public const long DefaultYoungCollectionBytes = 1 << 20;

    /// <summary>
    /// The host asks for a young collection at the end of a frame once its frames have allocated this much on its
    /// thread since the last collection; null leaves the collections to the runtime alone. (What is made between frames,
    /// by whoever calls them, is not counted.) The runtime waits for a budget sized by the
    /// processor's cache, tens of megabytes: in a fight of a thousand enemies that is a collection every minute or so,
    /// and each then held the frame 5 to 10 ms, most of it spent on what had changed since the one before. Asked for
    /// every megabyte, one takes about a millisecond (under the software renderer it overlaps the drawing). Hosts that
    /// run many to a process for their throughput alone (the balance table's) turn it off.
    /// </summary>
    public long? YoungCollectionBytes { get; set; } = DefaultYoungCollectionBytes;

    // What the frames allocated since the last young collection, and how many collections there had been then.
    private long _framesGarbage;
    private int _youngSeen = -1;

    /// <summary>
    /// Counts what the frame allocated since <paramref name="allocatedBefore"/> (its thread's count at its start) and
    /// asks for a young collection once the frames have allocated <see cref="YoungCollectionBytes"/> since the last one.
    /// </summary>
    private void CollectYoungWhenDue(long allocatedBefore)
    {
        if (YoungCollectionBytes is not long budget) return;
        int collections = GC.CollectionCount(0);
        if (collections != _youngSeen)
        {
            // The runtime collected meanwhile (or this is the first frame): the budget runs from its collection.
            _youngSeen = collections;
            _framesGarbage = 0;
        }
        _framesGarbage += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (_framesGarbage < budget) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        _youngSeen = GC.CollectionCount(0);
        _framesGarbage = 0;
    }

    public Runtime Runtime { get; }

    public InputState Input => Runtime.Input;

    public Log Log => Runtime.Log;

    public ProgressStore Store => Runtime.Store;

    /// <summary>The headless platform, when the host runs on one (tests set the screen size and input through it).</summary>
    public HeadlessPlatform? HeadlessScreen => Platform as HeadlessPlatform;

    /// <summary>
    /// Whether the frame loop is to stop: the player closed the window, <see cref="RequestQuit"/> was called, or (for a
    /// host that follows them) a quit signal came.
    /// </summary>
    public bool QuitRequested => _quitAsked || (_followsSignals && _signalled != null) || Platform.QuitRequested || Runtime.GetModule<TapeDeck>() is { QuitAsked: true };

    /// <summary>The quit signal the process received (such as "SIGTERM"), or null; see <see cref="ListenForQuitSignals"/>.</summary>
    public static string? QuitSignal => _signalled;

    /// <summary>Asks the frame loop to stop after the current frame (safe from any thread: a signal handler).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>
    /// Uses a folder for this copy's progress: takes the folder's lock (kept until <see cref="Dispose"/>), opens the
    /// store in it (unless <paramref name="openProgress"/> is false) and the log file in its log folder (<see cref="DataFolder.LogFolder"/>). Returns null, or one line saying why the folder cannot be used (another copy
    /// of the game has it), in which case nothing was opened. A folder that cannot be made or written is no refusal:
    /// the game runs, and the store says that progress cannot be saved.
    /// </summary>
    public string? UseSaveFolder(string folder, SaveFolderLock? folderLock = null, bool openProgress = true)
    {
        if (folderLock == null)
        {
            folderLock = TakeSaveFolder(folder, out var refusal);
            if (refusal != null) return refusal;
        }
        Log.OpenFile(Path.Combine(DataFolder.LogFolder(folder), LogFileName));
        // A replay leaves the progress file alone: not even opened, so nothing about it can change.
        if (!openProgress) return null;
        _ownStore = ProgressStore.Open(folder, Log, folderLock);
        Runtime.Store = _ownStore;
        return null;
    }

    /// <summary>Makes the folder when missing and takes its lock; the lock (null when the folder cannot be locked), or a refusal when another copy holds it.</summary>
    public static SaveFolderLock? TakeSaveFolder(string folder, out string? refusal)
    {
        refusal = null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var folderLock = SaveFolderLock.TryTake(folder, out bool inUse);
        if (inUse) refusal = $"the save folder {folder} is in use by another copy of the game; close that copy, or start this one with --save-dir naming another folder";
        return folderLock;
    }

    /// <summary>
    /// Takes SIGINT, SIGTERM and SIGHUP (a closed terminal) for the whole process, as early as the program can: from
    /// then on none of them ends it. A signal is only noted (<see cref="QuitSignal"/>); the program goes on to its
    /// normal way out, and a host that follows the signals (<see cref="QuitOnTerminationSignals"/>) stops its frame
    /// loop after the frame, so the caller saves. A second signal once the game is quitting ends the process at once
    /// (everything flushed so far is on disk already).
    /// </summary>
    public static void ListenForQuitSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        lock (Signals)
        {
            if (Signals.Count > 0) return;
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
                Signals.Add(PosixSignalRegistration.Create(signal, OnQuitSignal));
        }
    }

    /// <summary>
    /// Gives the quit signals back to the system's default (the process ends at once): for a command that runs no game
    /// and has nothing to save, which would otherwise never hear them.
    /// </summary>
    public static void StopListeningForQuitSignals()
    {
        lock (Signals)
        {
            foreach (var registration in Signals) registration.Dispose();
            Signals.Clear();
        }
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        if (_quitting && _signalled != null) return;
        context.Cancel = true;
        // The terminal is gone: what the log would print there could not be written.
        if (context.Signal == PosixSignal.SIGHUP && _listening is { } host) host.Log.WriteToConsole = false;
        _signalled ??= context.Signal switch
        {
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGTERM => "SIGTERM",
            _ => "SIGHUP",
        };
    }

    /// <summary>
    /// Turns SIGINT, SIGTERM and SIGHUP into a clean quit of this host: the frame loop stops after its frame and the
    /// caller saves. A signal that came before (while the program started) stops it before its first frame.
    /// </summary>
    public void QuitOnTerminationSignals()
    {
        ListenForQuitSignals();
        _followsSignals = true;
        _listening = this;
    }

    /// <summary>The last save when quitting: flushes the store and syncs it to the disk. Returns why it failed, or null.</summary>
    public string? SaveForQuit()
    {
        _quitting = true;
        // The player's own store, even while a replay plays on one in memory.
        var store = _ownStore ?? Store;
        store.Flush();
        bool saved = store.WaitForWrites();
        store.MakeDurable();
        return saved ? null : store.SaveProblem ?? "the progress file could not be written";
    }

    /// <summary>Loads a scene at once by name; false when the name is unknown or its build failed.</summary>
    public bool LoadScene(string name)
    {
        EnsureOpen();
        return Runtime.Scenes.LoadNow(name);
    }

    /// <summary>Loads a scene at once by build index.</summary>
    public bool LoadScene(int buildIndex)
    {
        EnsureOpen();
        return Runtime.Scenes.LoadNow(buildIndex);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (the platform's clock when null) and draws it.</summary>
    public void Frame(float? deltaSeconds = null)
    {
        EnsureOpen();
        var timings = Runtime.Timings;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long stamp = FrameTimings.Now();
        var deck = Runtime.GetModule<TapeDeck>();
        if (deck is { Playing: true })
        {
            PlayTape(deck, deltaSeconds, stamp);
        }
        else
        {
            Runtime.Input.BeginFrame();
            Platform.PollInput(Runtime.Screen, Runtime.Input);
            float seconds = deltaSeconds ?? Platform.FrameSeconds();
            if (deck is { Recording: true }) seconds = deck.RecordFrame(Runtime.Input, Runtime.Screen, seconds);
            timings.Add(FramePhase.Input, stamp);
            Runtime.RunFrame(seconds, closeTimings: false);
        }
        stamp = FrameTimings.Now();
        Platform.Present(Runtime);
        CollectYoungWhenDue(allocatedBefore);
        timings.Add(FramePhase.Drawing, stamp);
        timings.EndFrame();
        // What the store's writer found since the last frame reaches the log on this thread.
        Runtime.Store.ReportSaving();
    }

    /// <summary>
    /// A frame of the window while a tape plays: the window's input goes to the watcher, and the tape's frames due by
    /// now run, each with its own input and time (none while paused: the last one stays on the screen).
    /// </summary>
    private void PlayTape(TapeDeck deck, float? deltaSeconds, long stamp)
    {
        var watcher = deck.WatcherInput;
        watcher.BeginFrame();
        Platform.PollInput(Runtime.Screen, watcher);
        int frames = deck.FramesToPlay(deltaSeconds ?? Platform.FrameSeconds());
        Runtime.Timings.Add(FramePhase.Input, stamp);
        for (int i = 0; i < frames && deck.Playing && !deck.Finished; i++)
        {
            Runtime.Input.BeginFrame();
            Runtime.RunFrame(deck.PlayFrame(Runtime.Input, Runtime.Screen), closeTimings: false);
        }
    }

    /// <summary>Runs frames of a fixed length.</summary>
    public void RunFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(deltaSeconds);
    }

    /// <summary>Runs seconds of frames of a fixed length (rounded up to whole frames).</summary>
    public void RunSeconds(float seconds, float deltaSeconds = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / deltaSeconds - 1e-4f), deltaSeconds);

    /// <summary>Runs until the player quits or <paramref name="maxFrames"/> have run, on the platform's clock.</summary>
    public int Run(int? maxFrames = null, float? fixedDelta = null)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            Frame(fixedDelta);
            frames++;
        }
        if (QuitRequested) _quitting = true;
        return frames;
    }

    /// <summary>The first live object with the name in the loaded scenes.</summary>
    public SceneObject? Find(string name) => Runtime.FindByName(name);

    /// <summary>The first component of type T in the loaded scenes.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.FindFirst<T>(includeInactive);

    public void Dispose()
    {
        if (_listening == this) _listening = null;
        _ownStore?.Dispose();
        _ownStore = null;
        Platform.Dispose();
        Runtime.GetModule<Physics.PhysicsWorld>()?.Dispose();
        Runtime.Log.CloseFile();
    }

    private void EnsureOpen()
    {
        if (_opened) return;
        _opened = true;
        Platform.Open(Runtime);
    }
}
