using System.Text.Json;
using Rampart.Engine.Core;

namespace Rampart.Engine.Storage;

/// <summary>
/// The player's progress: 32-bit integers under text keys. Writes are seen by every later read at once; <see cref="Flush"/>
/// commits them to a JSON file atomically (a temporary file beside it, then a rename), so a crash leaves the old file
/// or the new one, never a mix. A file that cannot be read is kept aside, never silently destroyed.
/// </summary>
public sealed class ProgressStore
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "progress.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;

    // Set when an unreadable file could be neither read nor kept aside: saving over it would destroy it, so saves are held.
    private string? _savingHeldBecause;

    private ProgressStore(string? path, Log? log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was kept aside on opening, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>How many keys the store holds.</summary>
    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static ProgressStore InMemory(Log? log = null) => new(null, log);

    /// <summary>Opens the store in a folder: reads its file when there is one; an unreadable file is kept aside and the store starts empty.</summary>
    public static ProgressStore Open(string folder, Log? log = null)
    {
        var store = new ProgressStore(Path.Combine(folder, FileName), log);
        store.Load();
        return store;
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public int Read(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores a value; every later read sees it at once, before any flush.</summary>
    public void Write(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    /// <summary>Removes every key (the file keeps its old content until the next flush).</summary>
    public void DeleteAll() => _values.Clear();

    /// <summary>Whether the key is present (for tests and tools; the game itself reads with defaults).</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Commits the whole store to its file. A failure is logged and the values stay in memory; returns whether the file was written.</summary>
    public bool Flush()
    {
        if (FilePath == null) return true;
        if (_savingHeldBecause != null)
        {
            _log?.Error($"progress not saved: {_savingHeldBecause}");
            return false;
        }
        string temporary = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values) writer.WriteNumber(key, value);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"progress could not be saved to {FilePath} ({e.Message}); it stays in memory and the next save tries again");
            try { File.Delete(temporary); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        if (FilePath == null) return;
        RemoveLeftoverTemporaries(FilePath);
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = Parse(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {e.Message}";
        }
        if (problem == null) return;
        _values.Clear();
        var aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        string? failure = null;
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            // Moving can fail where copying works (a file held open elsewhere); a copy keeps the player's data just as well.
            try
            {
                File.Copy(FilePath, aside);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                failure = $"{move.Message}; {copy.Message}";
            }
        }
        if (failure == null)
        {
            KeptAsidePath = aside;
            _log?.Warning($"progress file unreadable ({problem}); kept as {aside}; starting empty");
        }
        else
        {
            _savingHeldBecause = $"the unreadable progress file {FilePath} could not be kept aside, and saving would overwrite it";
            _log?.Error($"progress file unreadable ({problem}) and could not be kept aside ({failure}); starting empty, and progress will not be saved over it this session");
        }
    }

    /// <summary>Removes temporary files left by a save that was cut short; the real file is never among them.</summary>
    private void RemoveLeftoverTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".tmp-*"))
                File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"a temporary progress file beside {path} could not be removed ({e.Message})");
        }
    }

    /// <summary>Reads a JSON object of key to 32-bit integer; returns what is wrong, or null when the whole file is good.</summary>
    private static string? Parse(byte[] bytes, SortedDictionary<string, int> into)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                    return $"the value of \"{property.Name}\" is not a 32-bit integer";
                into[property.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }
}
