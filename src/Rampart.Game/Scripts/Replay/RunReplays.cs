using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Autoplay;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Replay;

/// <summary>
/// Every run is recorded: when the run's scene starts, its random numbers get a seed of their own, and the tape
/// (<see cref="InputTape"/>, through the engine's <see cref="TapeDeck"/>) takes the build's version, that seed, the
/// progress as the store holds it and each frame's input; when the run's scene gives way, or the game quits, the tape
/// goes into "replays" in the data folder (the last <see cref="KeptRuns"/> are kept), and into the --record file for the
/// first run. A replay plays a tape back on a store in memory filled from the tape, so it never writes progress; the
/// window's keys go to the <see cref="ReplayViewer"/> meanwhile.
/// </summary>
public sealed class RunReplays : RuntimeModule
{
    /// <summary>The folder of the data folder the runs' tapes go into.</summary>
    public const string FolderName = "replays";

    /// <summary>The ending of a tape's name.</summary>
    public const string Extension = ".replay";

    /// <summary>How many runs' tapes are kept (the newest).</summary>
    public const int KeptRuns = 20;

    private InputTape? _pending;
    private ProgressStore? _playerStore;
    private RunWeaponFigures? _playerFigures;
    private SceneObject? _viewerRoot;
    private string? _notice;
    private GameSettings? _settingsBefore;

    public RunReplays(string version, string? dataFolder)
    {
        Version = version;
        DataFolder = dataFolder;
    }

    /// <summary>The build's version, written on every tape and asked of every tape played.</summary>
    public string Version { get; }

    /// <summary>The data folder ("replays" goes inside), or null to keep no files.</summary>
    public string? DataFolder { get; }

    /// <summary>The file the next run's tape also goes to (--record); used once.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Leaving a replay quits the game (a replay named on the command line), instead of going to the garage.</summary>
    public bool QuitWhenLeft { get; set; }

    /// <summary>The file the last tape went to, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The tape of the run that ended last (kept after it was saved), or null.</summary>
    public InputTape? LastTape { get; private set; }

    /// <summary>Whether a tape is being played.</summary>
    public bool Watching => Deck.Playing;

    /// <summary>The engine's deck this records and plays on.</summary>
    public TapeDeck Deck => Runtime.GetModule<TapeDeck>()!;

    /// <summary>The "replays" folder of a data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The runtime's recorder, or null when the game records nothing (tests, the balance table).</summary>
    public static RunReplays? Of(Runtime runtime) => runtime.GetModule<RunReplays>();

    /// <summary>
    /// Puts the recorder on a runtime (with the engine's deck and the mark that ticks after the pilots). From then on
    /// every run is recorded into <paramref name="dataFolder"/>'s "replays" (none when null).
    /// </summary>
    public static RunReplays Attach(Runtime runtime, string version, string? dataFolder)
    {
        if (runtime.GetModule<TapeDeck>() == null) runtime.AddModule(new TapeDeck());
        var replays = runtime.AddModule(new RunReplays(version, dataFolder));
        var mark = new SceneObject("ReplayInputMark");
        mark.AddComponent<ReplayInputMark>();
        runtime.Spawn(mark);
        runtime.Scenes.KeepAcrossLoads(mark);
        return replays;
    }

    // The runs' files.

    /// <summary>The tapes in the folder, oldest first (by the number in their names).</summary>
    public static List<string> SavedRuns(string dataFolder)
    {
        var found = new List<(long Number, string Path)>();
        try
        {
            var folder = FolderIn(dataFolder);
            if (!Directory.Exists(folder)) return new List<string>();
            foreach (var path in Directory.EnumerateFiles(folder, "run-*" + Extension))
                if (RunNumber(path) is long n) found.Add((n, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string>();
        }
        found.Sort((a, b) => a.Number.CompareTo(b.Number));
        return found.ConvertAll(f => f.Path);
    }

    /// <summary>The newest tape in the folder, or null.</summary>
    public static string? LastRun(string dataFolder) => SavedRuns(dataFolder) is { Count: > 0 } runs ? runs[^1] : null;

    private static long? RunNumber(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return name.StartsWith("run-", StringComparison.Ordinal) && long.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    private void Save(InputTape? tape)
    {
        if (tape == null || tape.Length == 0) return;
        LastTape = tape;
        if (RecordPath is { } named)
        {
            RecordPath = null;
            TrySave(tape, named);
        }
        if (DataFolder == null) return;
        var runs = SavedRuns(DataFolder);
        long next = runs.Count > 0 ? (RunNumber(runs[^1]) ?? 0) + 1 : 1;
        var path = Path.Combine(FolderIn(DataFolder), "run-" + next.ToString("000000", CultureInfo.InvariantCulture) + Extension);
        if (!TrySave(tape, path)) return;
        runs.Add(path);
        for (int i = 0; i < runs.Count - KeptRuns; i++)
        {
            try
            {
                File.Delete(runs[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning($"an old replay could not be removed ({runs[i]}): {e.Message}");
            }
        }
    }

    private bool TrySave(InputTape tape, string path)
    {
        try
        {
            tape.Save(path);
            LastSaved = path;
            Runtime.Log.Info($"run recorded: {path} ({tape.Length} frames, {InputTape.Clock(tape.Seconds)}, {new FileInfo(path).Length} bytes)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"the run's replay could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>At quit: the run under way is saved as it stands, closed with the state it reached.</summary>
    public void Close()
    {
        var deck = Deck;
        if (deck.Recording) Save(deck.StopRecording("quit", AutoPlayer.StateHash(Runtime), dropLastFrame: false));
    }

    // Watching.

    /// <summary>Reads a tape for watching; null with one line when it cannot be played (a cut one plays, with its line).</summary>
    public InputTape? Read(string path, out string? problem) => InputTape.Load(path, Version, out _, out problem);

    /// <summary>Plays a tape from the end of this frame: its scene is loaded on a store in memory filled from it.</summary>
    public void Watch(InputTape tape, string? notice = null)
    {
        _pending = tape;
        _notice = notice;
        Runtime.Scenes.Load(tape.Scene);
    }

    /// <summary>Plays a tape now (before any frame: a replay named on the command line). False when its scene cannot be opened.</summary>
    public bool WatchNow(InputTape tape, string? notice = null)
    {
        _pending = tape;
        _notice = notice;
        if (Runtime.Scenes.LoadNow(tape.Scene)) return true;
        _pending = null;
        EndWatching();
        return false;
    }

    /// <summary>Leaves the replay: back to the garage on the player's own store (or, for a replay named on the command line, quits).</summary>
    public void Leave()
    {
        if (!Deck.Playing) return;
        EndWatching();
        if (QuitWhenLeft) Deck.QuitAsked = true;
        else Runtime.Scenes.LoadNow(GameScenes.MainMenu);
    }

    private void EndWatching()
    {
        if (Runtime.GetModule<SettingsStore>() is { } settings && _settingsBefore != null)
        {
            settings.Change(_settingsBefore);
            settings.SavingHeld = false;
        }
        _settingsBefore = null;
        Deck.StopPlayback();
        Deck.Watcher = null;
        if (_playerStore != null) Runtime.Store = _playerStore;
        _playerStore = null;
        LastRunWeapons.Of(Runtime).Figures = _playerFigures;
        Runtime.Input.Clear();
        if (_viewerRoot.Exists()) Runtime.DestroyNow(_viewerRoot!);
        _viewerRoot = null;
    }

    public override void OnSceneStarting(Scene scene)
    {
        var deck = Deck;
        // The frame that leaves a run's scene is not on its tape: a replay must not leave its scene again.
        if (deck.Recording) Save(deck.StopRecording("left", null, dropLastFrame: true));
        if (_pending is { } tape && tape.Scene == scene.Name)
        {
            _pending = null;
            StartWatching(tape);
            return;
        }
        if (deck.Playing) EndWatching();
        if (scene.Name != GameScenes.GameScene) return;
        int seed = Runtime.Random.Range(int.MinValue, int.MaxValue);
        Runtime.Random.Reseed(seed);
        var store = Runtime.Store;
        var progress = new List<KeyValuePair<string, int>>();
        foreach (var key in store.Keys) progress.Add(new KeyValuePair<string, int>(key, store.Read(key)));
        deck.StartRecording(Version, scene.Name, seed, progress, ControlsOf(Runtime.GetModule<SettingsStore>()?.Current.Controls));
    }

    private static List<KeyValuePair<string, int>> ControlsOf(ControlBindings? controls)
    {
        var list = new List<KeyValuePair<string, int>>();
        if (controls == null) return list;
        foreach (var direction in ControlBindings.Directions)
        {
            list.Add(new KeyValuePair<string, int>(direction + "Key", (int)controls.KeyFor(direction)));
            list.Add(new KeyValuePair<string, int>(direction + "Button", controls.ButtonFor(direction) is { } button ? (int)button : -1));
        }
        return list;
    }

    /// <summary>The driving controls a tape was recorded with, over <paramref name="now"/> (what it does not name, or names wrongly, stays).</summary>
    private static ControlBindings ControlsFrom(List<KeyValuePair<string, int>> saved, ControlBindings now)
    {
        var controls = now;
        foreach (var (name, value) in saved)
            foreach (var direction in ControlBindings.Directions)
            {
                if (name == direction + "Key" && Enum.IsDefined((Key)value) && (Key)value != Key.None) controls = controls.WithKey(direction, (Key)value);
                if (name == direction + "Button") controls = controls.WithButton(direction, value >= 0 && Enum.IsDefined((GamepadButton)value) ? (GamepadButton)value : null);
            }
        return controls;
    }

    private void StartWatching(InputTape tape)
    {
        // The run is read with the keys it was played with; nothing the replayed run does to the settings is saved.
        if (Runtime.GetModule<SettingsStore>() is { } settings)
        {
            _settingsBefore ??= settings.Current;
            settings.SavingHeld = true;
            settings.Change(settings.Current with { Controls = ControlsFrom(tape.Controls, settings.Current.Controls) });
        }
        _playerStore ??= Runtime.Store;
        _playerFigures = LastRunWeapons.Of(Runtime).Figures;
        var store = ProgressStore.InMemory(Runtime.Log);
        foreach (var (key, value) in tape.Progress) store.Write(key, value);
        Runtime.Store = store;
        Runtime.Random.Reseed(tape.Seed);
        Deck.StartPlayback(tape);
        Runtime.Log.Info($"replay of a run of {InputTape.Clock(tape.Seconds)} ({tape.Length} frames); the store is kept in memory until it ends");
    }

    public override void OnSceneLoaded(Scene scene)
    {
        if (!Deck.Playing || _viewerRoot.Exists()) return;
        // The controls live beside the scene, not in it: the run's own objects are as they were when it was recorded.
        var viewer = ReplayBar.Build(out var root);
        viewer.replays = this;
        viewer.notice = _notice != null ? "THIS REPLAY IS CUT SHORT: IT PLAYS UP TO WHERE ITS FILE BREAKS OFF" : "";
        Deck.SpawnApart(root);
        _viewerRoot = root;
        Deck.Watcher = viewer;
    }
}
