using System.Text.Json;
using Rampart.Engine.Core;

namespace Rampart.Engine.Storage;

/// <summary>
/// The player's settings in <c>settings.json</c> beside the progress file, apart from the progress store. Saved the
/// same way (a temporary file, then a rename); a file that cannot be read is kept aside and the defaults are used.
/// A runtime module, so the sound and the window can read the settings every frame.
/// </summary>
public sealed class SettingsStore : RuntimeModule
{
    /// <summary>The settings file's name inside the data folder.</summary>
    public const string FileName = "settings.json";

    private GameSettings _current = new();

    /// <summary>Settings that live in memory only (tests, benchmarks, a fresh host).</summary>
    public SettingsStore()
    {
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
        if (FilePath == null) return true;
        _pending = false;
        _lastSave = Now;
        string temporary = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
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

    private Log? LogOrNull => Runtime?.Log;

    private GameSettings Load(string path)
    {
        // Read as the progress file is: only a regular file of sensible size, never waiting on a pipe.
        var (bytes, kind, problem) = ProgressStore.ReadFile(path);
        GameSettings? settings = null;
        if (bytes == null && problem == null) return new GameSettings();
        if (bytes != null) problem = Parse(bytes, out settings);
        if (problem == null) return settings!;
        if (kind != FileKind.Regular)
        {
            // Nothing of the player's to keep: the next save puts a settings file in its place, or says why it cannot.
            LogOrNull?.Warning($"settings file unreadable ({problem}); using the default settings");
            return new GameSettings();
        }
        var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(path, aside);
            KeptAsidePath = aside;
            LogOrNull?.Warning($"settings file unreadable ({problem}); kept as {aside}; using the default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept aside: the next save replaces it, which loses nothing the player cannot set again.
            LogOrNull?.Warning($"settings file unreadable ({problem}) and not kept aside ({e.Message}); using the default settings");
        }
        return new GameSettings();
    }

    /// <summary>Reads the file's content; returns what is wrong with it, or null. Missing entries keep their defaults.</summary>
    internal static string? Parse(byte[] bytes, out GameSettings settings)
    {
        settings = new GameSettings();
        try
        {
            using var document = JsonDocument.Parse(bytes);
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
                    case "masterVolume" or "musicVolume" or "effectsVolume" or "fullscreen" or "vsync" or "showFrameTime":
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
    }

    private static bool IsBool(JsonElement value) => value.ValueKind is JsonValueKind.True or JsonValueKind.False;
}
