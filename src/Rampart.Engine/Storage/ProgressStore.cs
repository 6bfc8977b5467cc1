using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Rampart.Engine.Core;

namespace Rampart.Engine.Storage;

/// <summary>
/// The player's progress: 32-bit integers under text keys. Writes are seen by every later read at once; <see cref="Flush"/>
/// commits them to a JSON file atomically (a temporary file beside it, then a rename), so a killed process leaves the
/// old file or the new one, never a mix. Syncing to the disk against a power cut happens off the frame (see
/// <see cref="DurableDelay"/>). A file that cannot be read is kept aside, never silently destroyed; a file with some
/// bad values keeps its good ones. A save that fails keeps everything in memory, says why in
/// <see cref="SaveProblem"/> and is tried again by the next flush.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "progress.json";

    /// <summary>Largest file the store reads (4 MiB); a real store is a few hundred bytes, so a bigger one is not a store.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// How long after the latest save its sync to the disk starts (0.5 s): a power cut loses at most the saves of this
    /// last half second and the time one sync takes. A scene change and quitting sync at once.
    /// </summary>
    public static readonly TimeSpan DurableDelay = TimeSpan.FromSeconds(0.5);

    // Most dropped key names quoted in the log and the notice, and how much of each name.
    private const int QuotedKeys = 12;
    private const int QuotedKeyLength = 48;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly string? _temporary;
    private readonly string? _folder;
    private readonly DurableSaves? _durable;
    private SaveFolderLock? _folderLock;
    private readonly List<string> _droppedKeys = new();

    // Set when an unreadable file could be neither read nor kept aside: saving over it would destroy it, so saves are held.
    private string? _savingHeldBecause;
    private string? _loggedProblem;

    private ProgressStore(string? path, Log? log, SaveFolderLock? folderLock)
    {
        FilePath = path;
        _log = log;
        _folderLock = folderLock;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        if (path != null)
        {
            _temporary = $"{path}.tmp-{Environment.ProcessId}";
            _folder = Path.GetDirectoryName(path);
            _durable = new DurableSaves(path, DurableDelay);
        }
    }

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the file read on opening was kept aside (wholly unreadable, or with values dropped), or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Keys of the file read on opening whose values were not 32-bit integers and were dropped.</summary>
    public IReadOnlyList<string> DroppedKeys => _droppedKeys;

    /// <summary>What the player should be told once about the file read on opening (kept aside, values dropped), or null.</summary>
    public string? OpeningNotice { get; private set; }

    /// <summary>Why progress cannot be saved, in the player's words, while the latest save failed; null once a save works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Whether every successful save has also been synced to the disk.</summary>
    public bool Durable => _durable?.AllSynced ?? true;

    /// <summary>How many keys the store holds.</summary>
    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static ProgressStore InMemory(Log? log = null) => new(null, log, null);

    /// <summary>
    /// Opens the store in a folder: reads its file when there is one; an unreadable file is kept aside and the store
    /// starts empty. With <paramref name="folderLock"/> (this copy's lock on the folder) the store owns the lock,
    /// releases it on <see cref="Dispose"/>, and clears every leftover temporary file, since no other copy can be saving.
    /// </summary>
    public static ProgressStore Open(string folder, Log? log = null, SaveFolderLock? folderLock = null)
    {
        var store = new ProgressStore(Path.Combine(folder, FileName), log, folderLock);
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

    /// <summary>
    /// Commits the whole store to its file: cheap enough for every coin (no wait for the disk; the sync follows off the
    /// frame). On failure the values stay in memory, <see cref="SaveProblem"/> says why and the next flush tries again;
    /// returns whether the file was written.
    /// </summary>
    public bool Flush()
    {
        if (FilePath == null) return true;
        if (_savingHeldBecause != null) return Failed(_savingHeldBecause, _savingHeldBecause);
        Serialise();
        try
        {
            WriteTemporary();
            File.Move(_temporary!, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_temporary!); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return Failed(Reason(e), $"{e.Message} ({FilePath})");
        }
        if (SaveProblem != null) _log?.Info($"progress saved again to {FilePath}");
        SaveProblem = null;
        _loggedProblem = null;
        _durable!.Saved();
        return true;
    }

    /// <summary>Starts syncing the saves to the disk now, without waiting for it (a scene change).</summary>
    public void SyncSoon() => _durable?.SyncSoon();

    /// <summary>Syncs every save to the disk on the calling thread (quitting); false, and logged, when the disk refused.</summary>
    public bool MakeDurable()
    {
        if (_durable == null || _durable.SyncNow()) return true;
        _log?.Warning($"progress saved to {FilePath} but not synced to the disk: {_durable.Problem}");
        return false;
    }

    /// <summary>Stops the background sync, syncs what is left and releases the folder's lock. Does not flush.</summary>
    public void Dispose()
    {
        _durable?.Dispose();
        MakeDurable();
        _folderLock?.Dispose();
        _folderLock = null;
    }

    private bool Failed(string reason, string detail)
    {
        SaveProblem = reason;
        // A full disk fails every coin of a burst: the log says it once per reason, and again once it is mended.
        if (_loggedProblem != reason)
        {
            _loggedProblem = reason;
            _log?.Error($"progress could not be saved: {detail}; it stays in memory and the next save tries again");
        }
        return false;
    }

    private void Serialise()
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        foreach (var (key, value) in _values) _json.WriteNumber(key, value);
        _json.WriteEndObject();
        _json.Flush();
    }

    private void WriteTemporary()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var handle = File.OpenHandle(_temporary!, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(handle, _buffer.WrittenSpan, 0);
                return;
            }
            catch (DirectoryNotFoundException) when (attempt == 0 && !string.IsNullOrEmpty(_folder))
            {
                // The folder was removed (or never made): make it and try once more.
                Directory.CreateDirectory(_folder!);
            }
        }
    }

    /// <summary>Why a save failed, in words a player understands.</summary>
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the save folder may not be written";
        return (e.HResult & 0xFFFF) switch
        {
            28 or 122 => "the disk is full",
            30 => "the save folder is read-only",
            13 or 1 => "the save folder may not be written",
            21 => "a folder stands where the progress file goes",
            20 => "a file stands where the save folder goes",
            _ => e.Message,
        };
    }

    private void Load()
    {
        if (FilePath == null) return;
        RemoveLeftoverTemporaries(FilePath);
        var (bytes, kind, problem) = ReadFile(FilePath);
        if (bytes == null && problem == null) return;
        if (problem == null)
        {
            problem = Parse(bytes!, _values, _droppedKeys);
            if (problem == null && _droppedKeys.Count == 0) return;
        }
        if (problem == null)
        {
            KeepCopyOfPartlyReadFile(bytes!);
            return;
        }
        _values.Clear();
        _droppedKeys.Clear();
        SetAside(problem, kind);
    }

    /// <summary>Reads the file whole: its bytes, or a problem when it is no store (not a regular file, too large, unreadable); both null when there is none.</summary>
    internal static (byte[]? Bytes, FileKind Kind, string? Problem) ReadFile(string path)
    {
        try
        {
            if (UnixFiles.Available)
            {
                // Opened without waiting, so a pipe in the file's place cannot hang the game; only a regular file is read.
                using var handle = UnixFiles.OpenWithoutWaiting(path, out int error);
                if (handle == null)
                {
                    // Missing, or a file where the folder should be (the save then fails and says so).
                    if (error is 2 or 20) return (null, FileKind.Regular, null);
                    return (null, FileKind.Regular, $"it cannot be opened: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)}");
                }
                var described = UnixFiles.Describe(handle);
                if (described is { } info)
                {
                    if (info.Kind == FileKind.Folder) return (null, info.Kind, "it is a folder");
                    if (info.Kind == FileKind.Other) return (null, info.Kind, "it is not a regular file (a pipe, a device or a socket)");
                    if (info.Size > MaxFileBytes) return (null, info.Kind, $"it is {info.Size} bytes, more than a store can be ({MaxFileBytes})");
                    return ReadAtMost(handle, info.Kind);
                }
            }
            if (Directory.Exists(path)) return (null, FileKind.Folder, "it is a folder");
            if (!File.Exists(path)) return (null, FileKind.Regular, null);
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadAtMost(file, FileKind.Regular);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileKind.Regular, $"it cannot be read: {e.Message}");
        }
    }

    /// <summary>Reads up to the size limit; a file that turns out longer (it grew, or lied about its size) is refused.</summary>
    private static (byte[]? Bytes, FileKind Kind, string? Problem) ReadAtMost(SafeFileHandle handle, FileKind kind)
    {
        var buffer = new byte[(int)MaxFileBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read <= 0) break;
            length += read;
        }
        if (length > MaxFileBytes) return (null, kind, $"it is more than a store can be ({MaxFileBytes} bytes)");
        return (buffer.AsSpan(0, length).ToArray(), kind, null);
    }

    /// <summary>Moves (or, for a regular file that cannot be moved, copies) an unreadable file aside and starts empty.</summary>
    private void SetAside(string problem, FileKind kind)
    {
        string? failure = null;
        string? aside = null;
        for (int attempt = 0; attempt < 5 && aside == null; attempt++)
        {
            var candidate = AsideName(attempt);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (kind == FileKind.Folder) Directory.Move(FilePath!, candidate);
                else File.Move(FilePath!, candidate);
                aside = candidate;
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                failure = move.Message;
                // Moving can fail where copying works (a file held open elsewhere); a copy keeps the player's data just
                // as well. Only a regular file is copied: copying a pipe or a device would hang or never end.
                if (kind != FileKind.Regular) break;
                try
                {
                    File.Copy(FilePath!, candidate);
                    aside = candidate;
                }
                catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
                {
                    failure = $"{move.Message}; {copy.Message}";
                    break;
                }
            }
        }
        if (aside != null)
        {
            KeptAsidePath = aside;
            OpeningNotice = $"Your progress file could not be read. It was kept as {aside} and a new one started.";
            _log?.Warning($"progress file unreadable ({problem}); kept as {aside}; starting empty");
        }
        else
        {
            _savingHeldBecause = "the unreadable progress file could not be kept aside, and saving would overwrite it";
            SaveProblem = _savingHeldBecause;
            _log?.Error($"progress file {FilePath} unreadable ({problem}) and could not be kept aside ({failure}); starting empty, and progress will not be saved over it this session");
        }
    }

    /// <summary>Keeps the original of a file whose bad values were dropped; the good ones are loaded and the next save writes them back.</summary>
    private void KeepCopyOfPartlyReadFile(byte[] original)
    {
        string quoted = QuoteKeys(_droppedKeys);
        string? aside = null;
        string? failure = null;
        for (int attempt = 0; attempt < 5 && aside == null; attempt++)
        {
            var candidate = AsideName(attempt);
            try
            {
                using var copy = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(original);
                aside = candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken by a copy made in the same millisecond: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                break;
            }
        }
        if (aside == null)
        {
            // Without a copy aside, saving the good values would lose the original: hold saves, as for a file not kept aside.
            _savingHeldBecause = "the progress file with unreadable values could not be kept aside, and saving would overwrite it";
            SaveProblem = _savingHeldBecause;
            _log?.Error($"progress file {FilePath}: dropped the values of {quoted} (not 32-bit integers) and could not keep the original aside ({failure}); progress will not be saved over it this session");
            return;
        }
        KeptAsidePath = aside;
        OpeningNotice = $"Some of your progress could not be read ({quoted}). The file was kept as {aside} and the rest was loaded.";
        _log?.Warning($"progress file {FilePath}: dropped the values of {quoted} (not 32-bit integers); kept the other {_values.Count} keys; the original is kept as {aside}");
    }

    private string AsideName(int attempt)
    {
        var name = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        return attempt == 0 ? name : $"{name}-{attempt + 1}";
    }

    private static string QuoteKeys(List<string> keys)
    {
        var text = new StringBuilder();
        for (int i = 0; i < keys.Count && i < QuotedKeys; i++)
        {
            if (i > 0) text.Append(", ");
            var key = keys[i];
            text.Append('"');
            foreach (char c in key.Length > QuotedKeyLength ? key[..QuotedKeyLength] + "…" : key)
                text.Append(char.IsControl(c) ? '?' : c);
            text.Append('"');
        }
        if (keys.Count > QuotedKeys) text.Append($" and {keys.Count - QuotedKeys} more");
        return text.ToString();
    }

    /// <summary>Removes temporary files left by a save that was cut short; the real file is never among them.</summary>
    private void RemoveLeftoverTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            // A copy of the game that holds the folder's lock may be saving right now: its temporary file is alive.
            // Without a lock of this store's own, one is taken for the moment of the clean-up; when another copy holds
            // it, only this process's own leftovers are certain to be dead.
            bool alone = _folderLock != null;
            if (!alone)
            {
                using var probe = SaveFolderLock.TryTake(folder, out bool inUse);
                alone = !inUse;
            }
            var pattern = Path.GetFileName(path) + (alone ? ".tmp-*" : $".tmp-{Environment.ProcessId}");
            foreach (var leftover in Directory.EnumerateFiles(folder, pattern))
                File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"a temporary progress file beside {path} could not be removed ({e.Message})");
        }
    }

    /// <summary>
    /// Reads a JSON object of key to 32-bit integer (a leading byte-order mark is allowed). Values that are not 32-bit
    /// integers are dropped and named in <paramref name="dropped"/>; returns what is wrong when nothing can be used.
    /// </summary>
    private static string? Parse(byte[] bytes, SortedDictionary<string, int> into, List<string> dropped)
    {
        ReadOnlyMemory<byte> content = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) content = content[3..];
        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    into[property.Name] = value;
                    dropped.Remove(property.Name);
                }
                else if (!into.ContainsKey(property.Name) && !dropped.Contains(property.Name))
                {
                    dropped.Add(property.Name);
                }
            }
            if (into.Count == 0 && dropped.Count > 0) return $"none of its values is a 32-bit integer ({QuoteKeys(dropped)})";
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        catch (InvalidOperationException)
        {
            // A key that is not UTF-8 text (the parser checks keys only when they are read).
            return "a key is not valid UTF-8 text";
        }
    }
}
