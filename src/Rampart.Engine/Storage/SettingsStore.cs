using System.Text.Json;
using Rampart.Engine.Core;
using Rampart.Engine.Input;

namespace Rampart.Engine.Storage;

/// <summary>
/// The player's settings in <c>settings.json</c> beside the progress file, apart from the progress store. Saved the
/// same way (a temporary file, then a rename); a file that cannot be read follows the progress file's rule: it is kept
/// aside, the defaults are used and the garage says so once (<see cref="OpeningNotice"/>).
/// A runtime module, so the sound and the window can read the settings every frame.
/// </summary>
public sealed class SettingsStore : RuntimeModule
{
    /// <summary>The settings file's name inside the data folder.</summary>
    public const string FileName = "settings.json";

    private GameSettings _current = new();

    /// <summary>Settings that live in memory only (tests, benchmarks, a fresh host); <paramref name="log"/> is used outside a runtime.</summary>
    public SettingsStore(Log? log = null)
    {
        _log = log;
    }

    /// <summary>The file behind the settings, or null when they live in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where an unreadable file was kept aside on opening, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The settings in force.</summary>
    public GameSettings Current => _current;

    /// <summary>Counts changes, so readers can tell when to apply them again.</summary>
    public int Version { get; private set; }

    /// <summary>Least real time between two saves; a bar dragged across the screen is saved a few times, not every frame. 0.5 s.</summary>
    public const float SaveGapSeconds = 0.5f;

    private bool _pending;
    private float _lastSave = float.NegativeInfinity;

    /// <summary>Whether a change waits to be saved.</summary>
    public bool SavePending => _pending;

    /// <summary>
    /// Replaces the settings (volumes bounded), in force at once, and saves them when they changed: now, or within
    /// <see cref="SaveGapSeconds"/> of the last save. Returns false only when a save was tried and failed.
    /// </summary>
    public bool Change(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var bounded = settings.Bounded();
        if (bounded == _current) return true;
        _current = bounded;
        Version++;
        if (FilePath == null) return true;
        _pending = true;
        return Now - _lastSave < SaveGapSeconds || Save();
    }

    /// <summary>While set (a replay plays, and the run it plays may open the settings), changes are in force but wait to be saved.</summary>
    public bool SavingHeld { get; set; }

    /// <summary>Saves a change that is waiting (at the end of the frame it is due, and when the game quits).</summary>
    public bool SavePendingNow() => !_pending || Save();

    public override void OnLateFrame()
    {
        if (_pending && Now - _lastSave >= SaveGapSeconds) Save();
    }

    // Real time of the runtime, so saving goes on while the game is paused; outside a runtime every change saves at once.
    private float Now => Runtime?.Time.UnscaledTime ?? float.PositiveInfinity;

    /// <summary>Reads the file in <paramref name="folder"/>; from then on every change is saved there.</summary>
    public void Open(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        KeptAsidePath = null;
        OpeningNotice = null;
        _savingHeldBecause = null;
        var loaded = Load(FilePath);
        if (loaded != _current)
        {
            _current = loaded;
            Version++;
        }
    }

    /// <summary>Writes the settings to their file atomically; a failure is logged and they stay in force. Returns whether the file was written.</summary>
    public bool Save()
    {
        if (FilePath == null || SavingHeld) return true;
        _pending = false;
        _lastSave = Now;
        if (_savingHeldBecause != null)
        {
            LogOrNull?.Warning($"settings not saved to {FilePath}: the unreadable file there could not be kept aside ({_savingHeldBecause}); they stay in force");
            return false;
        }
        string temporary = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                // A save folder deleted while the game runs is made again only under the progress store's lock on it.
                if (Runtime?.Store is { FilePath: { } progress } store && Path.GetDirectoryName(progress) == folder)
                {
                    if (!store.MakeFolderAgain()) throw new IOException("the save folder was deleted, and it is not made again while another copy of the game may be using it");
                }
                else Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    var s = _current;
                    writer.WriteStartObject();
                    writer.WriteNumber("masterVolume", Math.Round(s.MasterVolume, 3));
                    writer.WriteNumber("musicVolume", Math.Round(s.MusicVolume, 3));
                    writer.WriteNumber("effectsVolume", Math.Round(s.EffectsVolume, 3));
                    writer.WriteBoolean("fullscreen", s.Fullscreen);
                    writer.WriteBoolean("vsync", s.VSync);
                    writer.WriteBoolean("showFrameTime", s.ShowFrameTime);
                    WriteControls(writer, s.Controls);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOrNull?.Error($"settings could not be saved to {FilePath} ({e.Message}); they stay in force and the next change tries again");
            try { File.Delete(temporary); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private Log? LogOrNull => Runtime?.Log ?? _log;

    private readonly Log? _log;

    // Set when an unreadable file could not be kept aside: saving over it would destroy it, so saves are held.
    private string? _savingHeldBecause;

    /// <summary>What the player should be told once about the file read on opening (not read and kept aside), or null.</summary>
    public string? OpeningNotice { get; private set; }

    /// <summary>
    /// Reads the file as the progress store reads its own: only a regular file within the same size limit, never
    /// waiting on a pipe, a byte-order mark allowed. Anything else in its place (bad JSON, bad text, a wrong type, a
    /// folder, a pipe, a link to a device) is moved aside, a regular file that cannot be moved is copied aside, and the
    /// defaults are used; when it cannot be kept aside at all, no save replaces it this session.
    /// </summary>
    private GameSettings Load(string path)
    {
        var (bytes, kind, problem) = ProgressStore.ReadFile(path);
        GameSettings? settings = null;
        if (bytes == null && problem == null) return new GameSettings();
        if (bytes != null) problem = Parse(bytes, out settings);
        if (problem == null) return settings!;
        var aside = KeptAside.SetAside(path, kind, out var failure);
        if (aside != null)
        {
            KeptAsidePath = aside;
            OpeningNotice = $"Your settings could not be read. The file was kept as {aside} and the default settings are used.";
            LogOrNull?.Warning($"settings file unreadable ({problem}); kept as {aside}; using the default settings");
        }
        else
        {
            _savingHeldBecause = failure;
            OpeningNotice = $"Your settings could not be read, and the file {path} could not be kept aside. The default settings are used and not saved over it.";
            LogOrNull?.Error($"settings file {path} unreadable ({problem}) and could not be kept aside ({failure}); using the default settings, and they will not be saved over it this session");
        }
        return new GameSettings();
    }

    /// <summary>Reads the file's content; returns what is wrong with it, or null. Missing entries keep their defaults.</summary>
    internal static string? Parse(byte[] bytes, out GameSettings settings)
    {
        settings = new GameSettings();
        try
        {
            using var document = JsonDocument.Parse(KeptAside.WithoutByteOrderMark(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold an object";
            var s = settings;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name)
                {
                    case "masterVolume" when value.ValueKind == JsonValueKind.Number: s = s with { MasterVolume = value.GetSingle() }; break;
                    case "musicVolume" when value.ValueKind == JsonValueKind.Number: s = s with { MusicVolume = value.GetSingle() }; break;
                    case "effectsVolume" when value.ValueKind == JsonValueKind.Number: s = s with { EffectsVolume = value.GetSingle() }; break;
                    case "fullscreen" when IsBool(value): s = s with { Fullscreen = value.GetBoolean() }; break;
                    case "vsync" when IsBool(value): s = s with { VSync = value.GetBoolean() }; break;
                    case "showFrameTime" when IsBool(value): s = s with { ShowFrameTime = value.GetBoolean() }; break;
                    case "controls" when value.ValueKind == JsonValueKind.Object:
                        var problem = ParseControls(value, out var controls);
                        if (problem != null) return problem;
                        s = s with { Controls = controls };
                        break;
                    case "masterVolume" or "musicVolume" or "effectsVolume" or "fullscreen" or "vsync" or "showFrameTime" or "controls":
                        return $"'{property.Name}' holds {value.ValueKind}";
                    default:
                        // An entry of a later version of the game: ignored, so going back a version keeps the rest.
                        break;
                }
            }
            settings = s.Bounded();
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON: {e.Message}";
        }
        catch (InvalidOperationException)
        {
            // Text that is not UTF-8 (the parser checks names and strings only when they are read).
            return "it holds text that is not valid UTF-8";
        }
    }

    // The names of the controls' entries: a key ("W", "UpArrow"; "None" for no key) and a gamepad button ("DpadUp"; null for none) per direction.
    private static string KeyEntry(DriveDirection d) => d switch
    {
        DriveDirection.Up => "upKey",
        DriveDirection.Down => "downKey",
        DriveDirection.Left => "leftKey",
        _ => "rightKey",
    };

    private static string ButtonEntry(DriveDirection d) => d switch
    {
        DriveDirection.Up => "upButton",
        DriveDirection.Down => "downButton",
        DriveDirection.Left => "leftButton",
        _ => "rightButton",
    };

    private static string? ParseControls(JsonElement entries, out ControlBindings controls)
    {
        controls = new ControlBindings();
        foreach (var d in ControlBindings.Directions)
        {
            if (entries.TryGetProperty(KeyEntry(d), out var key))
            {
                if (key.ValueKind != JsonValueKind.String || !TryName(key.GetString(), out Key bound)) return $"'controls.{KeyEntry(d)}' is no key";
                controls = controls.WithKey(d, bound);
            }
            if (entries.TryGetProperty(ButtonEntry(d), out var button))
            {
                if (button.ValueKind == JsonValueKind.Null) controls = controls.WithButton(d, null);
                else if (button.ValueKind == JsonValueKind.String && TryName(button.GetString(), out GamepadButton pressed)) controls = controls.WithButton(d, pressed);
                else return $"'controls.{ButtonEntry(d)}' is no gamepad button";
            }
        }
        return null;
    }

    // Only a name the game writes counts: no numbers, no lists of flags.
    private static bool TryName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        return text != null && Enum.GetNames<T>().Contains(text, StringComparer.OrdinalIgnoreCase) && Enum.TryParse(text, ignoreCase: true, out value);
    }

    private static void WriteControls(Utf8JsonWriter writer, ControlBindings controls)
    {
        writer.WriteStartObject("controls");
        foreach (var d in ControlBindings.Directions)
        {
            writer.WriteString(KeyEntry(d), controls.KeyFor(d).ToString());
            if (controls.ButtonFor(d) is { } button) writer.WriteString(ButtonEntry(d), button.ToString());
            else writer.WriteNull(ButtonEntry(d));
        }
        writer.WriteEndObject();
    }

    private static bool IsBool(JsonElement value) => value.ValueKind is JsonValueKind.True or JsonValueKind.False;
}
